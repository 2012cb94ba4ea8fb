using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.Typography;

/// <summary>
/// One square page of the glyph atlas in CPU memory: white with the coverage in alpha, two bytes a
/// pixel (gray, alpha), which raylib takes as-is with straight alpha; the colour is the draw tint.
/// The region touched since the last upload is kept so the drawer sends only that.
/// </summary>
public sealed class GlyphAtlasPage : ITexturePixels
{
    public readonly int size;

    /// <summary>Gray-alpha pixels, row by row, 2 × size × size bytes.</summary>
    public readonly byte[] pixels;

    /// <summary>Bumped whenever pixels change; the renderer uploads the page again then.</summary>
    public int version { get; private set; }

    public int width => size;
    public int height => size;
    public TexturePixelFormat format => TexturePixelFormat.GrayAlpha16;
    public ReadOnlySpan<byte> pixelData => pixels;

    internal int dirtyX0, dirtyY0, dirtyX1, dirtyY1;
    internal int shelfX = 1, shelfY = 1, shelfHeight;

    internal GlyphAtlasPage(int size)
    {
        this.size = size;
        pixels = new byte[size * size * 2];
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        MarkDirty(0, 0, size, size);
    }

    public bool hasDirtyRegion => dirtyX1 > dirtyX0 && dirtyY1 > dirtyY0;

    /// <summary>The region changed since <see cref="ClearDirty"/>: x, y, width, height.</summary>
    public (int x, int y, int width, int height) dirtyRegion => (dirtyX0, dirtyY0, dirtyX1 - dirtyX0, dirtyY1 - dirtyY0);

    public void ClearDirty() => dirtyX0 = dirtyY0 = dirtyX1 = dirtyY1 = 0;

    /// <summary>Coverage (alpha) at a pixel.</summary>
    public byte AlphaAt(int x, int y) => pixels[(y * size + x) * 2 + 1];

    internal void MarkDirty(int x, int y, int w, int h)
    {
        if (!hasDirtyRegion)
        {
            dirtyX0 = x; dirtyY0 = y; dirtyX1 = x + w; dirtyY1 = y + h;
        }
        else
        {
            dirtyX0 = Math.Min(dirtyX0, x); dirtyY0 = Math.Min(dirtyY0, y);
            dirtyX1 = Math.Max(dirtyX1, x + w); dirtyY1 = Math.Max(dirtyY1, y + h);
        }
        version++;
    }

    internal void Clear()
    {
        for (int i = 1; i < pixels.Length; i += 2) pixels[i] = 0;
        shelfX = 1; shelfY = 1; shelfHeight = 0;
        MarkDirty(0, 0, size, size);
    }
}
