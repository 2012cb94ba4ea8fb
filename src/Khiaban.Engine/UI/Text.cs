using System.Numerics;
using Khiaban.Engine.Typography;

namespace Khiaban.Engine.UI;

/// <summary>
/// A text label, shaped with HarfBuzz from the game's font (Vazirmatn). A right-to-left label
/// (the default: the game speaks Persian) lays each line out right to left and keeps digits and
/// Latin words left to right (the rule of <see cref="TextRuns"/>: "345.12" shows as 12.345); a
/// left-to-right label does the mirror. Lines break at "\n", and at spaces when
/// <see cref="wrap"/> is on. Each line is placed in the rectangle by <see cref="alignment"/>.
/// <see cref="fontSize"/> is the em size in reference pixels; the glyphs are rasterised at the
/// size they appear on screen. The shaping is kept until the text or its settings change.
/// </summary>
public sealed class Text : Graphic
{
    public const float MaxFontSize = 512f;

    public string text = "";
    public float fontSize = 24f;
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>A font of its own; none uses the game's font of <see cref="fontStyle"/>.</summary>
    public Font? font;

    public TextAnchor alignment = TextAnchor.UpperRight;
    public bool rightToLeft = true;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap;

    /// <summary>Line distance as a multiple of the font's own.</summary>
    public float lineSpacing = 1f;

    // shaping, kept while its inputs stay the same
    private TextLayout? _layout;
    private string? _layoutText;
    private Font? _layoutFont;
    private float _layoutSize, _layoutWrap, _layoutSpacing;
    private bool _layoutRtl;
    private bool _warnedSize;

    // glyph places in pixels from the rectangle's top-left, kept while the layout and scale stay
    private GlyphQuad[]? _quads;
    private TextLayout? _quadsLayout;
    private GlyphAtlas? _quadsAtlas;
    private int _quadsGeneration;
    private float _quadsScaleX, _quadsScaleY, _quadsWidth, _quadsHeight;
    private TextAnchor _quadsAlign;

    private readonly record struct GlyphQuad(AtlasGlyph glyph, int dx, int dy);

    /// <summary>The font used: <see cref="font"/>, else the game's font of the style (null when it is missing).</summary>
    public Font? usedFont => font ?? FontLibrary.Get(fontStyle);

    private float SafeSize()
    {
        float s = fontSize;
        if (float.IsFinite(s) && s > 0f && s <= MaxFontSize) return s;
        if (!_warnedSize)
        {
            _warnedSize = true;
            Log.Warning($"ui: label '{name}' has font size {s}; it must be above 0 and at most {MaxFontSize}" +
                        (float.IsFinite(s) && s > MaxFontSize ? $", so {MaxFontSize} is used" : ", so it draws nothing"));
        }
        return float.IsFinite(s) && s > MaxFontSize ? MaxFontSize : 0f;
    }

    /// <summary>The text shaped for a rectangle of the given width (the width matters only when wrapping).</summary>
    public TextLayout GetLayout(float width)
    {
        var f = usedFont;
        float size = SafeSize();
        float wrapWidth = wrap && float.IsFinite(width) && width > 0f ? width : float.PositiveInfinity;
        string t = text ?? "";
        if (_layout is not null && _layoutText == t && _layoutFont == f && _layoutSize == size &&
            _layoutWrap.Equals(wrapWidth) && _layoutRtl == rightToLeft && _layoutSpacing.Equals(lineSpacing))
            return _layout;
        _layout = TextShaper.Layout(f, t, size, rightToLeft, wrapWidth, lineSpacing);
        _layoutText = t;
        _layoutFont = f;
        _layoutSize = size;
        _layoutWrap = wrapWidth;
        _layoutRtl = rightToLeft;
        _layoutSpacing = lineSpacing;
        return _layout;
    }

    /// <summary>The shaped text at the label's current width.</summary>
    public TextLayout layout => GetLayout(rectTransform.rect.width);

    /// <summary>The width the text needs on one line per line break (no wrapping).</summary>
    public float preferredWidth => GetLayout(float.PositiveInfinity).width;

    /// <summary>The height the text needs at the label's width.</summary>
    public float preferredHeight => layout.height;

    private static float VerticalShare(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        _ => 1f,
    };

    private static float HorizontalShare(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    /// <summary>Line <paramref name="line"/>'s pen origin (left end of its baseline) in the element's space (y up).</summary>
    public Vector2 LineOrigin(TextLayout l, Rect rect, int line)
    {
        float top = rect.yMax - (rect.height - l.height) * VerticalShare(alignment);
        float x = rect.xMin + (rect.width - l.lines[line].width) * HorizontalShare(alignment);
        return new Vector2(x, top - l.ascent - line * l.lineHeight);
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of <see cref="text"/> sits in the
    /// element's space: the x, and the bottom and top of its line.
    /// </summary>
    public (float x, float bottom, float top) GetCaret(int index)
    {
        var rect = rectTransform.rect;
        var l = GetLayout(rect.width);
        if (l.lines.Length == 0)
        {
            float share = HorizontalShare(alignment);
            float x = rect.xMin + rect.width * share;
            float size = SafeSize();
            float top = rect.yMax - (rect.height - size) * VerticalShare(alignment);
            return (x, top - size, top);
        }
        var (line, at) = l.LineOf(index);
        var o = LineOrigin(l, rect, line);
        float cx = o.X + l.lines[line].CaretX(at, rightToLeft);
        return (cx, o.Y - l.descent, o.Y + l.ascent);
    }

    internal override void Populate(UiDrawList list, Rect rect, in Matrix3x2 m)
    {
        var l = GetLayout(rect.width);
        var f = l.font;
        if (l.lines.Length == 0 || f is null) return;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx < 1e-4f || sy < 1e-4f) return;
        float pixelSize = l.size * sy;
        var color = drawColor;
        var atlas = list.atlas;
        float inv = 1f / atlas.pageSize;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 < 0f;

        if (axisAligned)
        {
            var quads = Quads(l, rect, sx, sy, pixelSize, atlas);
            var origin = Vector2.Transform(new Vector2(rect.xMin, rect.yMax), m);
            int ox = (int)MathF.Round(origin.X), oy = (int)MathF.Round(origin.Y);
            foreach (var q in quads)
            {
                var g = q.glyph;
                float x0 = ox + q.dx, y0 = oy + q.dy, x1 = x0 + g.width, y1 = y0 + g.height;
                float u0 = g.x * inv, v0 = g.y * inv, u1 = (g.x + g.width) * inv, v1 = (g.y + g.height) * inv;
                list.AddQuad(UiTexture.Atlas(g.page),
                    UiDrawList.Vertex(new Vector2(x0, y0), u0, v0, color), UiDrawList.Vertex(new Vector2(x0, y1), u0, v1, color),
                    UiDrawList.Vertex(new Vector2(x1, y1), u1, v1, color), UiDrawList.Vertex(new Vector2(x1, y0), u1, v0, color));
            }
            return;
        }

        // Turned or mirrored: place each glyph's box in the element's space and turn its corners.
        float toLocal = 1f / sy;
        for (int li = 0; li < l.lines.Length; li++)
        {
            var o = LineOrigin(l, rect, li);
            foreach (var sg in l.lines[li].glyphs)
            {
                var g = atlas.Get(f, sg.glyph, pixelSize, 0);
                if (g.isEmpty) continue;
                float px = o.X + sg.x, py = o.Y + sg.y;
                float lx0 = px + g.offsetX * toLocal, ly0 = py - g.offsetY * toLocal;
                float lx1 = lx0 + g.width * toLocal, ly1 = ly0 - g.height * toLocal;
                float u0 = g.x * inv, v0 = g.y * inv, u1 = (g.x + g.width) * inv, v1 = (g.y + g.height) * inv;
                list.AddQuad(UiTexture.Atlas(g.page),
                    UiDrawList.Vertex(Vector2.Transform(new Vector2(lx0, ly0), m), u0, v0, color),
                    UiDrawList.Vertex(Vector2.Transform(new Vector2(lx0, ly1), m), u0, v1, color),
                    UiDrawList.Vertex(Vector2.Transform(new Vector2(lx1, ly1), m), u1, v1, color),
                    UiDrawList.Vertex(Vector2.Transform(new Vector2(lx1, ly0), m), u1, v0, color));
            }
        }
    }

    /// <summary>The glyphs' atlas places and pixel offsets from the rectangle's (rounded) top-left.</summary>
    private GlyphQuad[] Quads(TextLayout l, Rect rect, float sx, float sy, float pixelSize, GlyphAtlas atlas)
    {
        if (_quads is not null && ReferenceEquals(_quadsLayout, l) && ReferenceEquals(_quadsAtlas, atlas) &&
            _quadsGeneration == atlas.generation && _quadsScaleX == sx && _quadsScaleY == sy &&
            _quadsWidth == rect.width && _quadsHeight == rect.height && _quadsAlign == alignment)
            return _quads;

        var f = l.font!;
        int generation = atlas.generation;
        var quads = Place();
        if (atlas.generation != generation) quads = Place(); // the atlas started again meanwhile

        List<GlyphQuad> Place()
        {
            var placed = new List<GlyphQuad>(l.glyphCount);
            for (int li = 0; li < l.lines.Length; li++)
            {
                var o = LineOrigin(l, rect, li);
                float lineX = (o.X - rect.xMin) * sx;
                foreach (var sg in l.lines[li].glyphs)
                {
                    float fx = lineX + sg.x * sx;
                    float fy = (rect.yMax - o.Y - sg.y) * sy;
                    int ix = (int)MathF.Floor(fx);
                    int phase = (int)((fx - ix) * GlyphAtlas.SubpixelPhases);
                    int iy = (int)MathF.Round(fy);
                    var g = atlas.Get(f, sg.glyph, pixelSize, phase);
                    if (g.isEmpty) continue;
                    placed.Add(new GlyphQuad(g, ix + g.offsetX, iy + g.offsetY));
                }
            }
            return placed;
        }
        _quads = quads.ToArray();
        _quadsLayout = l;
        _quadsAtlas = atlas;
        _quadsGeneration = atlas.generation;
        _quadsScaleX = sx;
        _quadsScaleY = sy;
        _quadsWidth = rect.width;
        _quadsHeight = rect.height;
        _quadsAlign = alignment;
        return _quads;
    }
}
