namespace Khiaban.Engine.Typography;

/// <summary>One rasterised glyph: an 8-bit coverage mask; (offsetX, offsetY) is its top-left
/// relative to the pen on the baseline, in pixels, y down.</summary>
public readonly record struct GlyphBitmap(int width, int height, int offsetX, int offsetY, byte[] pixels)
{
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, Array.Empty<byte>());

    public bool isEmpty => width == 0 || height == 0;
}
