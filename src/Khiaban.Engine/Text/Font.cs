using System.Runtime.InteropServices;
using HarfBuzzSharp;
using static StbTrueTypeSharp.StbTrueType;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Khiaban.Engine.Typography;

/// <summary>
/// A TrueType font the labels are set in: HarfBuzz shapes with it (one HarfBuzz font at a scale of
/// one unit per font unit serves every size) and stb_truetype rasterises its glyphs. The shaping
/// and text layout live in Khiaban.Engine.Typography (the folder Text/), apart from the UI's
/// <c>Text</c> label that uses them. A font may be used from several threads; each call takes the
/// font's lock.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    private static int _nextId;

    private readonly object _lock = new();
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly HbBuffer _buffer = new();
    private readonly Language _language = new("fa");
    private readonly byte* _data;           // stb keeps a raw pointer: the bytes must never move
    private readonly stbtt_fontinfo _info = new();
    private readonly HashSet<int> _missingReported = new();
    private bool _disposed;

    /// <summary>A number of its own, part of the glyph atlas's key.</summary>
    public int id { get; }

    /// <summary>The name it was loaded under (the file name without its folder).</summary>
    public string name { get; }

    public int unitsPerEm { get; }

    /// <summary>Font units above the baseline.</summary>
    public int ascender { get; }

    /// <summary>Font units below the baseline (positive).</summary>
    public int descender { get; }

    public int lineGap { get; }

    private Font(string name, byte[] bytes)
    {
        this.name = name;
        id = Interlocked.Increment(ref _nextId);
        var problem = CheckTables(bytes);
        if (problem is not null) throw new InvalidDataException(problem);
        _data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(_data, bytes.Length));
        if (stbtt_InitFont(_info, _data, 0) == 0)
        {
            NativeMemory.Free(_data);
            throw new InvalidDataException("not a TrueType font");
        }
        var mem = (IntPtr)_data;
        _blob = new Blob(mem, bytes.Length, MemoryMode.ReadOnly);
        _face = new Face(_blob, 0);
        _font = new HbFont(_face);
        _font.SetFunctionsOpenType();
        unitsPerEm = _face.UnitsPerEm;
        if (unitsPerEm <= 0)
        {
            Dispose();
            throw new InvalidDataException("the font has no units per em");
        }
        _font.SetScale(unitsPerEm, unitsPerEm);
        _font.TryGetHorizontalFontExtents(out var ext);
        ascender = ext.Ascender;
        descender = -ext.Descender;
        lineGap = ext.LineGap;
    }

    /// <summary>
    /// The font file's table directory, checked before stb_truetype (which trusts every offset)
    /// reads it: a TrueType or OpenType font whose tables all lie inside the file and that has the
    /// tables text needs. Null when it is fine, else what is wrong.
    /// </summary>
    private static string? CheckTables(byte[] b)
    {
        static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        uint version = U32(b, 0);
        if (version == 0x74746366) return "font collections (.ttc) are not supported";
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) return "not a TrueType or OpenType font";
        int count = b[4] << 8 | b[5];
        if (count == 0 || 12 + 16L * count > b.Length) return "its table directory is cut short";
        var tags = new HashSet<string>();
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            long offset = U32(b, at + 8), length = U32(b, at + 12);
            if (offset + length > b.Length) return "a table lies outside the file";
            tags.Add(System.Text.Encoding.ASCII.GetString(b, at, 4));
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tags.Contains(need)) return $"it has no '{need}' table";
        if (!(tags.Contains("glyf") && tags.Contains("loca")) && !tags.Contains("CFF ")) return "it has no glyph outlines";
        return null;
    }

    /// <summary>Reads a font from its bytes; a clear error and null when they are not a font.</summary>
    public static Font? FromBytes(byte[]? bytes, string name)
    {
        if (bytes is null || bytes.Length < 12)
        {
            Log.Error($"font: '{name}' is empty or too short to be a font; labels set in it draw nothing");
            return null;
        }
        try
        {
            return new Font(name, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Error($"font: '{name}' could not be read ({e.Message}); labels set in it draw nothing");
            return null;
        }
    }

    /// <summary>Reads a font file; a clear error and null when it is missing or not a font.</summary>
    public static Font? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font: cannot read {path}: {e.Message}; labels set in it draw nothing");
            return null;
        }
        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Pixels per font unit at an em size of <paramref name="sizePx"/>.</summary>
    public float Scale(float sizePx) => sizePx / unitsPerEm;

    public bool HasGlyph(int codepoint)
    {
        lock (_lock) return !_disposed && _font.TryGetNominalGlyph((uint)codepoint, out _);
    }

    /// <summary>The glyph of a character on its own (its isolated form), 0 when the font lacks it.</summary>
    public uint NominalGlyph(int codepoint)
    {
        lock (_lock) return !_disposed && _font.TryGetNominalGlyph((uint)codepoint, out var g) ? g : 0;
    }

    public string GlyphName(uint glyph)
    {
        lock (_lock) return !_disposed && _font.TryGetGlyphName(glyph, out var n) ? n : $"gid{glyph}";
    }

    /// <summary>
    /// Shapes <paramref name="length"/> characters of <paramref name="line"/> from
    /// <paramref name="start"/> in one direction, with the whole line as context (so letters join
    /// across the run's edges), and appends the glyphs in left-to-right screen order with pen
    /// positions in font units from the run's left end. Returns the run's advance in font units.
    /// </summary>
    internal int ShapeRun(string line, int start, int length, TextDirection direction, bool latin, List<ShapedGlyph> into, float scale, float penX)
    {
        lock (_lock)
        {
            if (_disposed) return 0;
            _buffer.ClearContents();
            _buffer.AddUtf16(line.AsSpan(), start, length);
            _buffer.Direction = direction == TextDirection.RightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
            _buffer.Script = latin ? Script.Latin : Script.Arabic;
            _buffer.Language = _language;
            _font.Shape(_buffer);
            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            int pen = 0;
            for (int i = 0; i < infos.Length; i++)
            {
                uint glyph = infos[i].Codepoint;
                int cluster = (int)infos[i].Cluster;
                if (glyph == 0) ReportMissing(line, cluster);
                into.Add(new ShapedGlyph
                {
                    glyph = glyph,
                    x = penX + (pen + positions[i].XOffset) * scale,
                    y = positions[i].YOffset * scale,
                    advance = positions[i].XAdvance * scale,
                    cluster = cluster,
                    rightToLeft = direction == TextDirection.RightToLeft,
                });
                pen += positions[i].XAdvance;
            }
            return pen;
        }
    }

    private void ReportMissing(string line, int cluster)
    {
        if ((uint)cluster >= (uint)line.Length) return;
        int cp = char.IsSurrogatePair(line, cluster) ? char.ConvertToUtf32(line, cluster) : line[cluster];
        if (_missingReported.Count < 256 && _missingReported.Add(cp))
            Log.Warning($"font: {name} has no glyph for U+{cp:X4}; it shows as the font's empty box");
    }

    /// <summary>
    /// Rasterises one glyph at an em size of <paramref name="sizePx"/> pixels, shifted right by
    /// <paramref name="shiftX"/> of a pixel: an 8-bit coverage mask whose top-left lies at
    /// (<see cref="GlyphBitmap.offsetX"/>, <see cref="GlyphBitmap.offsetY"/>) from the pen on the
    /// baseline, y down. Empty for spaces and for sizes that are not a number or not positive.
    /// </summary>
    public GlyphBitmap RenderGlyph(uint glyph, float sizePx, float shiftX = 0f)
    {
        if (!float.IsFinite(sizePx) || sizePx <= 0f || sizePx > 2048f) return GlyphBitmap.Empty;
        lock (_lock)
        {
            if (_disposed) return GlyphBitmap.Empty;
            float scale = stbtt_ScaleForMappingEmToPixels(_info, sizePx);
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBoxSubpixel(_info, (int)glyph, scale, scale, shiftX, 0f, &x0, &y0, &x1, &y1);
            int w = x1 - x0, h = y1 - y0;
            if (w <= 0 || h <= 0) return GlyphBitmap.Empty;
            var pixels = new byte[w * h];
            fixed (byte* p = pixels)
                stbtt_MakeGlyphBitmapSubpixel(_info, p, w, h, w, scale, scale, shiftX, 0f, (int)glyph);
            return new GlyphBitmap(w, h, x0, y0, pixels);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _buffer.Dispose();
            _font?.Dispose();
            _face?.Dispose();
            _blob?.Dispose();
            NativeMemory.Free(_data);
        }
    }

    public override string ToString() => $"font {name}";
}
