using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.UI;

/// <summary>
/// Shows a whole texture (a <see cref="RenderTexture"/> a camera draws, such as the minimap, or a
/// <see cref="Texture2D"/>) stretched over its rectangle, tinted by <see cref="Graphic.color"/>.
/// <see cref="uvRect"/> picks the part shown; with <see cref="circular"/> only the ellipse inside the
/// rectangle is drawn (and hit), for a round map. Without a texture it draws its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    private const int CircleSegments = 64;

    public ITexture? texture;

    /// <summary>The part of the texture shown: x, y from its top-left corner, width and height, as fractions.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>Draw only the ellipse inside the rectangle (a circle in a square one).</summary>
    public bool circular;

    internal override bool HitTest(Rect rect, Vector2 local)
    {
        if (!circular) return rect.Contains(local);
        if (rect.width <= 0f || rect.height <= 0f) return false;
        float dx = (local.X - rect.center.X) / (rect.width * 0.5f), dy = (local.Y - rect.center.Y) / (rect.height * 0.5f);
        return dx * dx + dy * dy <= 1f;
    }

    internal override void Populate(UiDrawList list, Rect rect, in Matrix3x2 toScreen)
    {
        if (rect.width <= 0f || rect.height <= 0f) return;
        var c = drawColor;
        var tex = texture is null ? UiTexture.Atlas(0) : UiTexture.Of(texture);
        var uv = texture is null ? new Rect(list.whiteUv.X, list.whiteUv.Y, 0f, 0f) : uvRect;
        if (!circular)
        {
            list.AddTexturedRect(rect, toScreen, c, tex, uv);
            return;
        }

        // a fan round the middle; each point samples the texture where it lies in the rectangle
        var m = toScreen;
        var center = V(0.5f, 0.5f);
        var previous = V(1f, 0.5f);
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = MathF.Tau * i / CircleSegments;
            var next = V(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            list.AddTriangle(tex, center, previous, next);
            previous = next;
        }

        // a point of the unit square (0 .. 1, y up) as a vertex
        Vertex2D V(float ux, float uy)
        {
            var local = new Vector2(rect.xMin + ux * rect.width, rect.yMin + uy * rect.height);
            return UiDrawList.Vertex(Vector2.Transform(local, m), uv.x + ux * uv.width, uv.y + (1f - uy) * uv.height, c);
        }
    }
}
