namespace Khiaban.Engine.Typography;

/// <summary>Where a rasterised glyph sits in the atlas: page, source rectangle in pixels, and the
/// offset of that rectangle's top-left from the pen on the baseline (pixels, y down).</summary>
public readonly record struct AtlasGlyph(int page, int x, int y, int width, int height, int offsetX, int offsetY)
{
    public bool isEmpty => width == 0 || height == 0;
}
