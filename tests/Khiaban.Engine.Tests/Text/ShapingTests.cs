/*
 * Lays out Persian and mixed text with the regular font and checks the glyphs by cluster, the
 * index in the source text of the character a glyph stands for. Line shapes one unwrapped line at
 * size 32, and ClustersLeftToRight sorts its glyphs by x so that logical order can be compared
 * with screen order. Gaps works on rendered pixels instead and looks for blank columns. xUnit
 * builds a new instance for each test, so each gets its own device, which Dispose releases.
 */
using Khiaban.Engine.Typography;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Text;

/// Shaping with the game's real font (Vazirmatn): letters join, ZWNJ breaks the join, the runs
/// land on screen in the rule's order, lines stack and wrap.
public sealed class ShapingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the device exists before the font is fetched.
    /// </summary>
    private readonly TestDevice _t = new();
    private readonly Font _font = TestFonts.Regular;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Single throws when the text yields no line or several, so callers must pass text without
    /// line breaks.
    /// </summary>
    private TextLine Line(string text, bool rtl = true) => TextShaper.Layout(_font, text, 32, rtl).lines.Single();

    private int[] ClustersLeftToRight(string text, bool rtl = true) => Line(text, rtl).glyphs.OrderBy(g => g.x).Select(g => g.cluster).ToArray();

    /// <summary>
    /// Counts steps from an inked column to a blank one between the first and last ink: ink, ink,
    /// blank, blank, ink gives 1. Margins are left out. A bitmap without ink also gives 0, since
    /// both indices are -1 and the loop never runs.
    /// </summary>
    private static int Gaps(CoverageBitmap m)
    {
        var cols = m.InkColumns();
        int first = Array.IndexOf(cols, true), last = Array.LastIndexOf(cols, true), gaps = 0;
        for (int x = first + 1; x <= last; x++) if (!cols[x] && cols[x - 1]) gaps++;
        return gaps;
    }

    [Fact]
    public void Letters_of_a_word_take_their_joined_forms_and_lam_alef_becomes_one_glyph()
    {
        // ToDictionary throws on a repeated key, so this also demands one glyph per letter here.
        var byCluster = Line("شما").glyphs.ToDictionary(g => g.cluster, g => _font.GlyphName(g.glyph));
        Assert.Equal("uniFEB7", byCluster[0]); // initial sheen
        Assert.Equal("uniFEE4", byCluster[1]); // medial meem
        Assert.Equal("uniFE8E", byCluster[2]); // final alef
        // The nominal glyph is the unjoined letter straight from the character map, so a shaper
        // that skipped joining would return it.
        Assert.NotEqual(_font.NominalGlyph('ش'), Line("شما").glyphs.Single(g => g.cluster == 0).glyph);

        const string word = "سلام"; // seen, lam, alef, meem: lam and alef join into one glyph
        Assert.True(Line(word).glyphs.Length < word.Length, "a joined word has fewer glyphs than letters");
    }

    [Fact]
    public void A_joined_word_rasterises_as_one_unbroken_stroke_and_spaced_letters_do_not()
    {
        Assert.Equal(0, Gaps(CoverageBitmap.Render(TextShaper.Layout(_font, "شما", 32))));
        Assert.True(Gaps(CoverageBitmap.Render(TextShaper.Layout(_font, "ش م ا", 32))) >= 2);
    }

    [Fact]
    public void Zwnj_breaks_the_join_and_takes_no_room()
    {
        var g = Line("می\u200cخواهم").glyphs;
        Assert.Equal("uniFBFD", _font.GlyphName(g.Single(x => x.cluster == 1).glyph)); // final yeh, not medial
        Assert.Equal("uniFEA7", _font.GlyphName(g.Single(x => x.cluster == 3).glyph)); // initial khah, not medial
        // The sum passes whether the shaper drops the ZWNJ or keeps it as a glyph with zero
        // advance.
        Assert.Equal(0f, g.Where(x => x.cluster == 2).Sum(x => x.advance), 3);
        var joined = Line("میخواهم").glyphs;
        Assert.NotEqual("uniFBFD", _font.GlyphName(joined.Single(x => x.cluster == 1).glyph)); // without ZWNJ the yeh is medial
    }

    /// <summary>
    /// The arrays hold clusters from left to right. In "345.12" the digits 345 are 0 to 2, the
    /// point is 3 and 12 is 4 and 5, so right to left gives 4, 5, 3, 0, 1, 2: the parts swap while
    /// the digits inside each keep their order.
    /// </summary>
    [Theory]
    [InlineData("345.12", true, new[] { 4, 5, 3, 0, 1, 2 })]
    [InlineData("3456.12", true, new[] { 5, 6, 4, 0, 1, 2, 3 })]
    [InlineData("قیمت 1500", true, new[] { 5, 6, 7, 8, 4, 3, 2, 1, 0 })]
    [InlineData("124 KM/H", true, new[] { 4, 5, 6, 7, 3, 0, 1, 2 })]
    [InlineData("345.12", false, new[] { 0, 1, 2, 3, 4, 5 })]
    public void Glyphs_appear_on_screen_in_the_rule_order(string text, bool rtl, int[] clustersLeftToRight)
        => Assert.Equal(clustersLeftToRight, ClustersLeftToRight(text, rtl));

    [Fact]
    public void Runs_do_not_overlap_and_add_up_to_the_line_width()
    {
        var line = Line("مصرف سوخت خودرو به ازای هر لیتر : 20 کیلومتر");
        // Only the number runs left to right in this line, so direction alone picks out its
        // glyphs; the text after it must then lie to its left and the text before it to its right.
        var digits = line.glyphs.Where(g => !g.rightToLeft).ToArray();
        var left = line.glyphs.Where(g => g.cluster > digits.Max(d => d.cluster)).ToArray();   // کیلومتر
        var right = line.glyphs.Where(g => g.cluster < digits.Min(d => d.cluster)).ToArray();  // the words before the number
        Assert.True(left.Max(g => g.x + g.advance) <= digits.Min(g => g.x) + 0.01f);
        Assert.True(digits.Max(g => g.x + g.advance) <= right.Min(g => g.x) + 0.01f);
        Assert.Equal(line.width, line.glyphs.Sum(g => g.advance), 2);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Two_lines_stack_one_line_height_apart_with_their_own_text(string newline)
    {
        var text = "قیمت 1500" + newline + "حجم باک : 20 لیتر";
        var layout = TextShaper.Layout(_font, text, 30);
        Assert.Equal(2, layout.lines.Length);
        Assert.Equal("قیمت 1500", layout.lines[0].text);
        Assert.Equal("حجم باک : 20 لیتر", layout.lines[1].text);
        // The first line has no such letter, so IndexOf finds the start of the second: 10 after
        // "\n", 11 after "\r\n". textStart thus counts both newline characters.
        Assert.Equal(text.IndexOf('ح'), layout.lines[1].textStart);
        // Only the step between the two baselines adds a lineHeight; the outer edges add one
        // ascent and one descent.
        Assert.Equal(layout.ascent + layout.descent + layout.lineHeight, layout.height, 3);
        Assert.True(layout.lineHeight >= layout.ascent + layout.descent - 0.01f);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_so_no_line_is_wider_than_the_width()
    {
        const string text = "مصرف سوخت خودرو به ازای هر لیتر : 20 کیلومتر";
        float one = TextShaper.Layout(_font, text, 24).width;
        var wrapped = TextShaper.Layout(_font, text, 24, true, one / 2.5f);
        // Text 2.5 times as wide as the limit needs at least 3 lines; up to 5 are allowed because
        // breaking at spaces leaves lines partly empty.
        Assert.InRange(wrapped.lines.Length, 3, 5);
        Assert.All(wrapped.lines, l => Assert.True(l.width <= one / 2.5f + 0.01f, $"'{l.text}' is {l.width} wide"));
        // Spaces are dropped on both sides because those at a break vanish from the lines; what
        // remains shows that no letter is lost, repeated or moved.
        Assert.Equal(text.Replace(" ", ""), string.Concat(wrapped.lines.Select(l => l.text)).Replace(" ", ""));
        Assert.All(wrapped.lines, l => Assert.False(l.text.StartsWith(' ') || l.text.EndsWith(' ')));
    }

    [Fact]
    public void A_character_the_font_lacks_is_a_warning_and_the_empty_box_not_a_crash()
    {
        var line = Line("قیمت \u4E2D 1500");
        // Glyph 0 is the font's missing-glyph box.
        Assert.Contains(line.glyphs, g => g.glyph == 0);
        Assert.True(_t.Logged(LogLevel.Warning, "no glyph for U+4E2D"));
    }

    [Fact]
    public void Bytes_that_are_not_a_font_give_an_error_and_no_font()
    {
        // Expected errors are registered before the loads that log them.
        _t.ExpectError("could not be read");
        _t.ExpectError("too short");
        Assert.Null(Font.FromBytes(Enumerable.Repeat((byte)7, 4000).ToArray(), "junk"));
        Assert.Null(Font.FromBytes(new byte[3], "tiny"));
        var cut = File.ReadAllBytes(TestFonts.RegularPath)[..4000]; // a real header whose tables run past the end
        Assert.Null(Font.FromBytes(cut, "cut"));
        Assert.True(_t.Logged(LogLevel.Error, "a table lies outside the file"));
        Assert.Empty(TextShaper.Layout(null, "قیمت", 24).lines);
    }
}
