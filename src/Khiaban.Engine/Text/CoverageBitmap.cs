namespace Khiaban.Engine.Typography;

/// <summary>
/// A laid-out text rasterised into one 8-bit coverage mask on the CPU (for checks and for
/// pictures made without a window). (originX, originY) is where the layout block's top-left lies
/// in the bitmap; ink that overhangs the block (a final yeh's swash, descenders) is kept.
/// </summary>
public sealed class CoverageBitmap
{
    public required int width { get; init; }
    public required int height { get; init; }
    public required byte[] alpha { get; init; }
    public required int originX { get; init; }
    public required int originY { get; init; }

    public byte this[int x, int y] => alpha[y * width + x];

    /// <summary>Columns holding ink at or above the threshold.</summary>
    public bool[] InkColumns(byte threshold = 64)
    {
        var cols = new bool[width];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (alpha[y * width + x] >= threshold) cols[x] = true;
        return cols;
    }

    /// <summary>Rasterises a layout at its own size (one unit = one pixel), lines right-aligned
    /// for a right-to-left layout and left-aligned otherwise.</summary>
    public static CoverageBitmap Render(TextLayout layout)
    {
        var font = layout.font;
        var placed = new List<(GlyphBitmap bmp, int px, int py)>();
        float minX = 0, minY = 0, maxX = layout.width, maxY = layout.height;
        for (int li = 0; li < layout.lines.Length; li++)
        {
            var line = layout.lines[li];
            float lx = layout.rightToLeft ? layout.width - line.width : 0f;
            float baseline = layout.ascent + li * layout.lineHeight;
            if (font is null) continue;
            foreach (var g in line.glyphs)
            {
                float gx = lx + g.x, gy = baseline - g.y;
                int px = (int)MathF.Floor(gx), py = (int)MathF.Round(gy);
                var bmp = font.RenderGlyph(g.glyph, layout.size, gx - px);
                if (bmp.isEmpty) continue;
                placed.Add((bmp, px, py));
                minX = MathF.Min(minX, px + bmp.offsetX); minY = MathF.Min(minY, py + bmp.offsetY);
                maxX = MathF.Max(maxX, px + bmp.offsetX + bmp.width); maxY = MathF.Max(maxY, py + bmp.offsetY + bmp.height);
            }
        }
        int ox = (int)MathF.Ceiling(-minX) + 1, oy = (int)MathF.Ceiling(-minY) + 1;
        int w = Math.Max(1, (int)MathF.Ceiling(maxX) + ox + 1), h = Math.Max(1, (int)MathF.Ceiling(maxY) + oy + 1);
        var alpha = new byte[w * h];
        foreach (var (bmp, px, py) in placed)
        {
            int bx = px + bmp.offsetX + ox, by = py + bmp.offsetY + oy;
            for (int y = 0; y < bmp.height; y++)
            {
                int row = (by + y) * w + bx;
                for (int x = 0; x < bmp.width; x++)
                {
                    int s = bmp.pixels[y * bmp.width + x];
                    if (s == 0) continue;
                    int d = alpha[row + x];
                    alpha[row + x] = (byte)(d + s - d * s / 255); // joined letters overlap: union of coverage
                }
            }
        }
        return new CoverageBitmap { width = w, height = h, alpha = alpha, originX = ox, originY = oy };
    }
}
