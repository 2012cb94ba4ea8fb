using Khiaban.Engine.Typography;

namespace Khiaban.Engine.Tests.Text;

/// The direction rule for labels: what a line looks like on screen, read left to right.
public class TextRunsTests
{
    [Theory]
    [InlineData("345.12", "12.345")]                       // the HUD's swapped numbers read right
    [InlineData("3456.12", "12.3456")]
    [InlineData("1,500", "500,1")]
    [InlineData("3:45", "45:3")]
    [InlineData("1500", "1500")]
    [InlineData("124 KM/H", "KM/H 124")]                   // right to left: 124, then KM/H
    [InlineData("قیمت 1500", "1500 تمیق")]                 // Persian with digits
    [InlineData("حجم باک : 20 لیتر", "رتیل 20 : کاب مجح")]
    [InlineData("سرعت 124 KM/H", "KM/H 124 تعرس")]
    [InlineData("Hello World 2", "2 Hello World")]        // the space between two Latin words stays in the word run
    [InlineData("ماشین BMW M3", "BMW M3 نیشام")]           // a digit touching Latin letters stays with them
    [InlineData("(12)", ")12(")]                           // brackets take the line's direction (the shaper mirrors them)
    [InlineData("۳۴۵٫۱۲", "۱۲٫۳۴۵")]                       // Persian digits and the Persian decimal mark
    [InlineData("٣٤٥.١٢", "١٢.٣٤٥")]                       // Arabic-Indic digits
    [InlineData("", "")]
    public void Right_to_left_lines_keep_only_digits_and_latin_words_left_to_right(string logical, string onScreen)
        => Assert.Equal(onScreen, TextRuns.VisualString(logical, rightToLeft: true));

    [Theory]
    [InlineData("Speed: 120", "Speed: 120")]
    [InlineData("12.5 km", "12.5 km")]
    [InlineData("قیمت 1500", "تمیق 1500")]                 // a Persian word inside a left-to-right line still reads right to left
    [InlineData("Car خودرو شما 2", "Car امش وردوخ 2")]   // the space between two Persian words goes with them
    public void Left_to_right_lines_are_the_mirror(string logical, string onScreen)
        => Assert.Equal(onScreen, TextRuns.VisualString(logical, rightToLeft: false));

    public static TheoryData<string, bool> Samples() => new()
    {
        { "مصرف سوخت خودرو به ازای هر لیتر : 20 کیلومتر", true },
        { "124 KM/H", true }, { "Hello, World 2", true }, { "a", true }, { " ", true }, { "قیمت 1500", false },
        { "می\u200cخواهم 3.5 GB", true },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Runs_cover_the_line_exactly_and_neighbours_differ_in_direction_or_kind(string line, bool rtl)
    {
        var runs = TextRuns.Split(line, rtl);
        int next = 0;
        foreach (var r in runs)
        {
            Assert.Equal(next, r.start);
            Assert.True(r.length > 0);
            next = r.end;
        }
        Assert.Equal(line.Length, next);
        for (int i = 1; i < runs.Count; i++) Assert.NotEqual(runs[i - 1].direction, runs[i].direction);
    }

    [Fact]
    public void A_persian_sentence_with_a_number_is_three_runs_with_the_number_alone()
    {
        const string line = "مصرف سوخت خودرو به ازای هر لیتر : 20 کیلومتر";
        var runs = TextRuns.Split(line, rightToLeft: true);
        Assert.Equal(new[] { TextDirection.RightToLeft, TextDirection.LeftToRight, TextDirection.RightToLeft }, runs.Select(r => r.direction));
        Assert.Equal("20", line.Substring(runs[1].start, runs[1].length));
        Assert.False(runs[1].latin);
        Assert.True(TextRuns.Split("124 KM/H", true)[^1].latin);
    }
}
