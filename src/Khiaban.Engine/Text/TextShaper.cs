namespace Khiaban.Engine.Typography;

/// <summary>
/// Lays a label's text out: splits it at line breaks ("\n", "\r\n"), breaks long lines at spaces
/// when a width is given, splits each line into runs by the direction rule of <see cref="TextRuns"/>,
/// shapes every run with HarfBuzz in its own direction (the whole line as context, so letters join
/// across run edges) and places the runs: right to left for a right-to-left label, left to right
/// otherwise. HarfBuzz itself does no bidi; this is the only place the rule is applied.
/// </summary>
public static class TextShaper
{
    [ThreadStatic] private static List<TextRun>? _runs;
    [ThreadStatic] private static List<ShapedGlyph>? _glyphs;

    /// <summary>
    /// Shapes <paramref name="text"/> at an em size of <paramref name="size"/> units. With a
    /// <paramref name="wrapWidth"/> (finite and positive) lines longer than it break at spaces (a word
    /// longer than the width stays whole). No font or no text gives an empty layout.
    /// </summary>
    public static TextLayout Layout(Font? font, string? text, float size, bool rightToLeft = true,
        float wrapWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        if (!float.IsFinite(size) || size <= 0f) size = 0f;
        if (!float.IsFinite(lineSpacing)) lineSpacing = 1f;
        if (font is null || size == 0f)
            return new TextLayout { lines = Array.Empty<TextLine>(), size = size, ascent = 0, descent = 0, lineHeight = 0, rightToLeft = rightToLeft, font = font };

        float k = font.Scale(size);
        var lines = new List<TextLine>();
        text ??= "";
        int pos = 0;
        bool wrap = float.IsFinite(wrapWidth) && wrapWidth > 0f;
        while (true)
        {
            int nl = text.IndexOf('\n', pos);
            int end = nl < 0 ? text.Length : nl;
            int lineEnd = end > pos && text[end - 1] == '\r' ? end - 1 : end;
            string hard = text.Substring(pos, lineEnd - pos);
            if (!wrap) lines.Add(ShapeLine(font, hard, pos, rightToLeft, k));
            else Wrap(font, hard, pos, rightToLeft, k, wrapWidth, lines);
            if (nl < 0) break;
            pos = nl + 1;
        }
        return new TextLayout
        {
            lines = lines.ToArray(),
            size = size,
            ascent = font.ascender * k,
            descent = font.descender * k,
            lineHeight = (font.ascender + font.descender + font.lineGap) * k * lineSpacing,
            rightToLeft = rightToLeft,
            font = font,
        };
    }

    private static TextLine ShapeLine(Font font, string line, int textStart, bool rightToLeft, float k)
    {
        var runs = _runs ??= new List<TextRun>();
        var glyphs = _glyphs ??= new List<ShapedGlyph>();
        TextRuns.Split(line, rightToLeft, runs);
        glyphs.Clear();

        // Shape each run from x = 0, then move the runs into place: in a right-to-left line the
        // first logical run is the rightmost, so walking them backwards goes left to right.
        var runWidth = new float[runs.Count];
        var runFirst = new int[runs.Count + 1];
        for (int r = 0; r < runs.Count; r++)
        {
            runFirst[r] = glyphs.Count;
            var run = runs[r];
            runWidth[r] = font.ShapeRun(line, run.start, run.length, run.direction, run.latin, glyphs, k, 0f) * k;
        }
        runFirst[runs.Count] = glyphs.Count;

        var placed = new ShapedGlyph[glyphs.Count];
        int n = 0;
        float x = 0f;
        for (int step = 0; step < runs.Count; step++)
        {
            int r = rightToLeft ? runs.Count - 1 - step : step;
            for (int g = runFirst[r]; g < runFirst[r + 1]; g++)
            {
                var sg = glyphs[g];
                sg.x += x;
                placed[n++] = sg;
            }
            x += runWidth[r];
        }
        return new TextLine { text = line, textStart = textStart, glyphs = placed, width = x, runs = runs.ToArray() };
    }

    /// <summary>Greedy breaking at spaces, measured from one shaping of the whole line.</summary>
    private static void Wrap(Font font, string line, int textStart, bool rightToLeft, float k, float maxWidth, List<TextLine> into)
    {
        var whole = ShapeLine(font, line, textStart, rightToLeft, k);
        if (whole.width <= maxWidth || line.IndexOf(' ') < 0)
        {
            into.Add(whole);
            return;
        }
        // Advance of each character (a cluster's advance is booked on its first character).
        var advance = new float[line.Length + 1];
        foreach (var g in whole.glyphs)
            if ((uint)g.cluster < (uint)line.Length) advance[g.cluster] += g.advance;

        int lineStart = 0;
        float width = 0f;      // of line[lineStart .. cursor) without trailing spaces
        float pending = 0f;    // spaces after the last word
        int i = 0;
        while (i < line.Length)
        {
            // next word: non-spaces, then the spaces after it
            int wordEnd = i;
            float wordWidth = 0f;
            while (wordEnd < line.Length && line[wordEnd] != ' ') wordWidth += advance[wordEnd++];
            int spaceEnd = wordEnd;
            float spaceWidth = 0f;
            while (spaceEnd < line.Length && line[spaceEnd] == ' ') spaceWidth += advance[spaceEnd++];

            if (i > lineStart && width + pending + wordWidth > maxWidth)
            {
                into.Add(ShapeLine(font, line.Substring(lineStart, TrimEnd(line, lineStart, i) - lineStart), textStart + lineStart, rightToLeft, k));
                lineStart = i;
                width = 0f;
                pending = 0f;
            }
            width += pending + wordWidth;
            pending = spaceWidth;
            i = spaceEnd;
        }
        into.Add(ShapeLine(font, line.Substring(lineStart, TrimEnd(line, lineStart, line.Length) - lineStart), textStart + lineStart, rightToLeft, k));
    }

    private static int TrimEnd(string line, int start, int end)
    {
        while (end > start && line[end - 1] == ' ') end--;
        return end;
    }
}
