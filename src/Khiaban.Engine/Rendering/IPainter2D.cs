using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Draws on the screen in pixels, top-left origin, y down, over the finished 3-D picture (after
/// post-processing), in the order of the calls. The UI draws through this; so does the debug
/// overlay. Textures are CPU images (<see cref="ITexturePixels"/>), uploaded as needed, or pictures cameras drew
/// (<see cref="RenderTexture"/>); colours tint them (straight alpha). <see cref="RecordingPainter"/> is a painter that only writes the calls down, for tests.
/// </summary>
public interface IPainter2D
{
    int width { get; }
    int height { get; }

    void FillRect(float x, float y, float w, float h, Color color);

    /// <summary>A rectangle turned clockwise by <paramref name="degrees"/> about <paramref name="pivot"/>
    /// (pixels from the rectangle's top-left corner).</summary>
    void FillRect(float x, float y, float w, float h, Color color, float degrees, Vector2 pivot);

    /// <summary>Part of a texture (source in its pixels) into a screen rectangle, tinted, turned
    /// clockwise by <paramref name="degrees"/> about <paramref name="pivot"/> (pixels from the
    /// destination's top-left corner).</summary>
    void DrawTexture(ITexture texture, float sx, float sy, float sw, float sh, float x, float y, float w, float h,
        Color tint, float degrees = 0f, Vector2 pivot = default);

    /// <summary>Triangles, three vertices each, textured (or plain colour when null).</summary>
    void DrawTriangles(ITexture? texture, ReadOnlySpan<Vertex2D> vertices);

    /// <summary>Quads, four vertices each going round the quad, textured (or plain colour when null).</summary>
    void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex2D> vertices);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Plain ASCII text in the built-in pixel font (debug displays; the UI has its own text).</summary>
    void DrawDebugText(string text, float x, float y, int size, Color color);

    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(float x, float y, float w, float h);

    void PopClip();
}
