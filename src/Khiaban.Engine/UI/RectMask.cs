using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Cuts the object's descendants to its rectangle: what lies outside is neither drawn nor hit by the
/// pointer (a scroll view's viewport). The cut is the screen rectangle around the object's corners;
/// masks inside masks cut to the overlap. The object's own graphics are not cut.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The screen rectangle (pixels, y down) around a rectangle of an element's space.</summary>
    internal static Rect ScreenBounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>The overlap of two rectangles (empty, at the first one's corner, when they miss).</summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
