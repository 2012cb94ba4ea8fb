namespace Khiaban.Engine.Typography;

/// <summary>
/// Glyphs rasterised once and packed on shelves into square pages, keyed by (font, glyph, size in
/// quarter pixels, quarter-pixel x phase): a number that changes every frame costs only look-ups.
/// Page 0 starts with a small white square (<see cref="white"/>) so solid rectangles draw from the
/// same texture as text. When every page is full the atlas starts again empty (a warning) and
/// <see cref="generation"/> moves on, so whoever kept glyph places knows to ask again.
/// CPU only; the UI drawer uploads the pages. Not thread-safe: one atlas per drawer.
/// </summary>
public sealed class GlyphAtlas
{
    public const int SubpixelPhases = 4;

    private readonly Dictionary<(int font, uint glyph, int quarterPx, int phase), AtlasGlyph> _entries = new();
    private readonly List<GlyphAtlasPage> _pages = new();
    private readonly int _pageSize;
    private readonly int _maxPages;

    /// <summary>Moves on when the atlas was emptied; glyph places from before are void.</summary>
    public int generation { get; private set; }

    /// <summary>A 4 × 4 white square on page 0 (sample its middle for solid colour).</summary>
    public AtlasGlyph white { get; private set; }

    public int glyphCount => _entries.Count;

    public int pageCount => _pages.Count;

    public int pageSize => _pageSize;

    public GlyphAtlasPage GetPage(int index) => _pages[index];

    public GlyphAtlas(int pageSize = 1024, int maxPages = 4)
    {
        _pageSize = Math.Clamp(pageSize, 64, 4096);
        _maxPages = Math.Max(1, maxPages);
        Reset();
    }

    private void Reset()
    {
        _entries.Clear();
        if (_pages.Count == 0) _pages.Add(new GlyphAtlasPage(_pageSize));
        else
        {
            _pages.RemoveRange(1, _pages.Count - 1);
            _pages[0].Clear();
        }
        var page = _pages[0];
        for (int y = 1; y < 5; y++)
            for (int x = 1; x < 5; x++) page.pixels[(y * _pageSize + x) * 2 + 1] = 255;
        white = new AtlasGlyph(0, 1, 1, 4, 4, 0, 0);
        page.shelfX = 6;
        page.shelfHeight = 4;
    }

    /// <summary>The glyph at an em size of <paramref name="sizePx"/> pixels and x phase
    /// (0 .. <see cref="SubpixelPhases"/> − 1), rasterised on first use. Empty for blank glyphs.</summary>
    public AtlasGlyph Get(Font font, uint glyph, float sizePx, int phase)
    {
        int quarter = (int)MathF.Round(sizePx * 4f);
        phase = Math.Clamp(phase, 0, SubpixelPhases - 1);
        var key = (font.id, glyph, quarter, phase);
        if (_entries.TryGetValue(key, out var found)) return found;

        var bmp = font.RenderGlyph(glyph, quarter / 4f, phase / (float)SubpixelPhases);
        AtlasGlyph entry = bmp.isEmpty ? default : Place(bmp);
        _entries[key] = entry;
        return entry;
    }

    private AtlasGlyph Place(GlyphBitmap bmp)
    {
        if (bmp.width + 2 > _pageSize || bmp.height + 2 > _pageSize) return default;
        var page = _pages[^1];
        if (page.shelfX + bmp.width + 1 > _pageSize)
        {
            page.shelfX = 1;
            page.shelfY += page.shelfHeight + 1;
            page.shelfHeight = 0;
        }
        if (page.shelfY + bmp.height + 1 > _pageSize)
        {
            if (_pages.Count < _maxPages)
            {
                page = new GlyphAtlasPage(_pageSize);
                _pages.Add(page);
            }
            else
            {
                Log.Warning($"text: the glyph atlas is full ({_pages.Count} pages of {_pageSize}²); starting it again");
                Reset();
                generation++;
                page = _pages[0];
            }
        }
        int px = page.shelfX, py = page.shelfY;
        for (int y = 0; y < bmp.height; y++)
        {
            int row = ((py + y) * _pageSize + px) * 2 + 1;
            for (int x = 0; x < bmp.width; x++) page.pixels[row + x * 2] = bmp.pixels[y * bmp.width + x];
        }
        page.MarkDirty(px, py, bmp.width, bmp.height);
        page.shelfX += bmp.width + 1;
        page.shelfHeight = Math.Max(page.shelfHeight, bmp.height);
        return new AtlasGlyph(_pages.IndexOf(page), px, py, bmp.width, bmp.height, bmp.offsetX, bmp.offsetY);
    }
}
