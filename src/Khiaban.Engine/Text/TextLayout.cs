namespace Khiaban.Engine.Typography;

/// <summary>
/// A label's text shaped and broken into lines at one size. Units are the caller's (a canvas's
/// reference pixels): the em size is <see cref="size"/>. Lines stack downwards,
/// <see cref="lineHeight"/> apart; line i's baseline lies <see cref="ascent"/> + i × lineHeight
/// below the top of the block.
/// </summary>
public sealed class TextLayout
{
    public static readonly TextLayout Empty = new()
    {
        lines = Array.Empty<TextLine>(), size = 0, ascent = 0, descent = 0, lineHeight = 0, rightToLeft = true, font = null,
    };

    public required TextLine[] lines { get; init; }
    public required float size { get; init; }
    public required float ascent { get; init; }
    public required float descent { get; init; }
    public required float lineHeight { get; init; }
    public required bool rightToLeft { get; init; }
    public required Font? font { get; init; }

    /// <summary>The widest line's width.</summary>
    public float width
    {
        get
        {
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, l.width);
            return w;
        }
    }

    /// <summary>From the first line's ascent to the last line's descent.</summary>
    public float height => lines.Length == 0 ? 0 : ascent + descent + (lines.Length - 1) * lineHeight;

    public int glyphCount
    {
        get
        {
            int n = 0;
            foreach (var l in lines) n += l.glyphs.Length;
            return n;
        }
    }

    /// <summary>The line holding character <paramref name="index"/> of the whole text, and the index within it.</summary>
    public (int line, int indexInLine) LineOf(int index)
    {
        for (int i = lines.Length - 1; i >= 0; i--)
            if (index >= lines[i].textStart) return (i, Math.Min(index - lines[i].textStart, lines[i].text.Length));
        return (0, 0);
    }
}
