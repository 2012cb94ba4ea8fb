namespace Khiaban.Engine.Typography;

/// <summary>One laid-out line: its glyphs in left-to-right screen order, its width, and where its
/// text starts in the label's whole text.</summary>
public sealed class TextLine
{
    public required string text { get; init; }

    /// <summary>Index of the line's first character in the label's text (line breaks removed from the line).</summary>
    public required int textStart { get; init; }

    public required ShapedGlyph[] glyphs { get; init; }

    /// <summary>The line's advance width in the layout's units.</summary>
    public required float width { get; init; }

    public required TextRun[] runs { get; init; }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> (0 .. text length) of the line sits,
    /// from the line's left end: at the leading edge of that character's glyphs in its run's
    /// direction, or after the last one.
    /// </summary>
    public float CaretX(int index, bool rightToLeft)
    {
        if (glyphs.Length == 0) return rightToLeft ? width : 0f;
        index = Math.Clamp(index, 0, text.Length);
        if (index < text.Length)
        {
            // The glyph whose cluster is the largest one not after the index.
            int best = -1;
            for (int i = 0; i < glyphs.Length; i++)
                if (glyphs[i].cluster <= index && (best < 0 || glyphs[i].cluster > glyphs[best].cluster)) best = i;
            if (best >= 0)
            {
                var g = glyphs[best];
                float left = float.MaxValue, right = float.MinValue;
                for (int i = 0; i < glyphs.Length; i++)
                {
                    if (glyphs[i].cluster != g.cluster) continue;
                    left = MathF.Min(left, glyphs[i].x);
                    right = MathF.Max(right, glyphs[i].x + glyphs[i].advance);
                }
                return g.rightToLeft ? right : left;
            }
        }
        // After the last character: the trailing edge of the last logical character.
        int last = 0;
        for (int i = 1; i < glyphs.Length; i++) if (glyphs[i].cluster > glyphs[last].cluster) last = i;
        var l = glyphs[last];
        return l.rightToLeft ? l.x : l.x + l.advance;
    }
}
