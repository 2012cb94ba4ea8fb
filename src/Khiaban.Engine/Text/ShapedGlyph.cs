namespace Khiaban.Engine.Typography;

/// <summary>
/// One glyph of a shaped line: its id in the font, its pen position from the line's left end
/// (x right; <see cref="y"/> up from the baseline), its advance, all in the layout's units, and the
/// index of the first character of its cluster in the line.
/// </summary>
public struct ShapedGlyph
{
    public uint glyph;
    public float x;
    public float y;
    public float advance;
    public int cluster;
    public bool rightToLeft;

    public override readonly string ToString() => $"glyph {glyph} at {x:0.##} (char {cluster})";
}
