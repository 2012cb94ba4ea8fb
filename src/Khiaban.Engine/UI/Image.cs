using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.UI;

/// <summary>
/// A coloured rectangle, or a sprite tinted by <see cref="Graphic.color"/>. Filled images show
/// only <see cref="fillAmount"/> of themselves (fuel bars, gauges), growing from
/// <see cref="fillOrigin"/> by <see cref="fillMethod"/>. Turning the object about z (its
/// transform's rotation, or <see cref="RectTransform.rotationZ"/>) turns the image about its pivot
/// (the engine-speed needle).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; none draws a solid colour.</summary>
    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise unless this is false.</summary>
    public bool fillClockwise = true;

    /// <summary>Keep the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    private float _fillAmount = 1f;

    /// <summary>0 .. 1 (values outside are clamped; not a number counts as 0).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    private Rect DrawnRect(Rect rect)
    {
        if (!preserveAspect || sprite is null || sprite.width <= 0 || sprite.height <= 0 || rect.width <= 0 || rect.height <= 0) return rect;
        float aspect = sprite.width / (float)sprite.height;
        if (rect.width / rect.height > aspect)
        {
            float w = rect.height * aspect;
            return new Rect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height);
        }
        float h = rect.width / aspect;
        return new Rect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h);
    }

    internal override bool HitTest(Rect rect, Vector2 local) => DrawnRect(rect).Contains(local);

    internal override void Populate(UiDrawList list, Rect rect, in Matrix3x2 toScreen)
    {
        var r = DrawnRect(rect);
        var c = drawColor;
        if (type == ImageType.Simple || _fillAmount >= 1f)
        {
            list.AddRect(r, toScreen, c, sprite, new Rect(0, 0, 1, 1));
            return;
        }
        if (_fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * _fillAmount;
                var part = fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                list.AddRect(part, toScreen, c, sprite, UvOf(part, r));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * _fillAmount;
                var part = fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                list.AddRect(part, toScreen, c, sprite, UvOf(part, r));
                break;
            }
            default:
                AddRadial(list, r, toScreen, c);
                break;
        }
    }

    /// <summary>Texture coordinates of a part of the whole rectangle (v runs down the picture).</summary>
    private static Rect UvOf(Rect part, Rect whole) => new(
        (part.xMin - whole.xMin) / whole.width, (whole.yMax - part.yMax) / whole.height,
        part.width / whole.width, part.height / whole.height);

    /// <summary>A fan from the centre to the rectangle's edge. The sweep is measured as if the
    /// rectangle were square (so a quarter fill always reaches the next edge's middle), and every
    /// corner it passes is one of the fan's points, so the fan is exact.</summary>
    private void AddRadial(UiDrawList list, Rect r, Matrix3x2 m, Color color)
    {
        float start = (fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        float sweep = 360f * _fillAmount * (fillClockwise ? -1f : 1f);
        var angles = new List<float> { start };
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        for (float a = 45f - 720f; a <= hi; a += 90f)
            if (a > lo && a < hi) angles.Add(a);
        angles.Add(start + sweep);
        angles.Sort();
        if (sweep < 0) angles.Reverse();

        var tex = sprite is null ? UiTexture.Atlas(0) : UiTexture.Of(sprite);
        var white = list.whiteUv;
        var center = V(new Vector2(0.5f, 0.5f));
        for (int i = 0; i + 1 < angles.Count; i++)
            list.AddTriangle(tex, center, V(Edge(angles[i])), V(Edge(angles[i + 1])));

        // a point of the unit square (0 .. 1, y up) as a vertex
        Vertex2D V(Vector2 unit)
        {
            var local = new Vector2(r.xMin + unit.X * r.width, r.yMin + unit.Y * r.height);
            var uv = sprite is null ? white : new Vector2(unit.X, 1f - unit.Y);
            return UiDrawList.Vertex(Vector2.Transform(local, m), uv.X, uv.Y, color);
        }

        static Vector2 Edge(float degrees)
        {
            float rad = degrees * (MathF.PI / 180f);
            float cx = MathF.Cos(rad), sy = MathF.Sin(rad);
            float t = 0.5f / MathF.Max(MathF.Abs(cx), MathF.Abs(sy));
            return new Vector2(0.5f + cx * t, 0.5f + sy * t);
        }
    }
}
