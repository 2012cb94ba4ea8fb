/*
 * Checks the text form of a PaintFinish: seven fields joined by colons, two hex colours followed
 * by metallic, smoothness, clearCoat, clearCoatSmoothness and fresnelPower. MaterialString.Write
 * produces it and TryRead takes it apart. The two kinds of field fail differently: an unreadable
 * colour silently becomes transparent black and the read goes on, while an unreadable number or
 * too few fields makes the read fail with a warning. Numbers follow the invariant culture in both
 * directions.
 */
using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.SaveData;

public class MaterialStringTests
{
    /// <summary>
    /// Takes the values in the order in which the text holds them, so a row's text and its
    /// arguments can be compared from left to right.
    /// </summary>
    private static PaintFinish Paint(Color body, Color tint, float metallic, float smoothness, float clearCoat,
        float clearCoatSmoothness, float fresnelPower) => new()
    {
        bodyColor = body,
        tintColor = tint,
        metallic = metallic,
        smoothness = smoothness,
        clearCoat = clearCoat,
        clearCoatSmoothness = clearCoatSmoothness,
        fresnelPower = fresnelPower,
    };

    /// <summary>
    /// The last row shows that numbers are not clamped to 0 .. 1 and that very small or large ones
    /// are written with an exponent. Its body channels of 0.5 become 127.5, rounded to 128, or 80
    /// in hex.
    /// </summary>
    public static TheoryData<string, PaintFinish> KnownPaints => new()
    {
        { "FFFFFFFF:00000000:0.5:1:0:0.25:5", Paint(Color.white, Color.clear, 0.5f, 1f, 0f, 0.25f, 5f) },
        { "FF0000FF:0000FF80:0.1:0.9:1:0.333:2.5",
            Paint(Color.red, new Color(0f, 0f, 1f, 128 / 255f), 0.1f, 0.9f, 1f, 0.333f, 2.5f) },
        { "80808080:FFFFFFFF:-1:1234567:1E-07:0.1234567:1E+10",
            Paint(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.white, -1f, 1234567f, 1e-7f, 0.1234567f, 1e10f) },
    };

    [Theory]
    [MemberData(nameof(KnownPaints))]
    public void WritesTheKnownTextAndReadsItBack(string text, PaintFinish paint)
    {
        Assert.Equal(text, MaterialString.Write(paint));
        Assert.True(MaterialString.TryRead(text, out var read));
        // Colours are compared through their text, not their values: 0.5 comes back as 128 / 255,
        // which is not the same float. The five numbers lose nothing and are compared exactly
        // below.
        Assert.Equal(text, MaterialString.Write(read));
        Assert.Equal(paint.metallic, read.metallic);
        Assert.Equal(paint.smoothness, read.smoothness);
        Assert.Equal(paint.clearCoat, read.clearCoat);
        Assert.Equal(paint.clearCoatSmoothness, read.clearCoatSmoothness);
        Assert.Equal(paint.fresnelPower, read.fresnelPower);
    }

    [Fact]
    public void ReadsEachFieldIntoItsPlace()
    {
        // Each field has a value of its own, so two fields read into each other's place cannot go
        // unnoticed.
        Assert.True(MaterialString.TryRead("10203040:50607080:0.1:0.2:0.3:0.4:0.5", out var paint));
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 0x40 / 255f), paint.bodyColor);
        Assert.Equal(new Color(0x50 / 255f, 0x60 / 255f, 0x70 / 255f, 0x80 / 255f), paint.tintColor);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f },
            new[] { paint.metallic, paint.smoothness, paint.clearCoat, paint.clearCoatSmoothness, paint.fresnelPower });
    }

    [Fact]
    public void TextIsTheSameWhateverTheLocale()
    {
        // A locale that writes "0,5" and groups thousands with ".".
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Possible because the culture is a clone; the invariant culture itself is read-only.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            var paint = Paint(Color.white, Color.clear, 0.5f, 1f, 0f, 0.25f, 5f);
            Assert.Equal("FFFFFFFF:00000000:0.5:1:0:0.25:5", MaterialString.Write(paint));
            Assert.True(MaterialString.TryRead("FFFFFFFF:00000000:0.5:1:0:0.25:5", out var read));
            // Under the comma locale's rules the dot would be a grouping sign, and \"0.25\" would
            // not come back as 0.25.
            Assert.Equal(0.25f, read.clearCoatSmoothness);
            Assert.Equal(0.5f, read.metallic);
        }
        finally
        {
            // Restored even after a failed check, so that the comma locale does not leak into code
            // that runs later.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The count of fields has a lower limit but no upper one. The NaN row can be checked because
    /// Assert.Equal treats NaN as equal to NaN.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF:00000000:0.5:1:0:0.25:5:", 0.5f, 5f)] // extra empty field
    [InlineData("FFFFFFFF:00000000:0.5:1:0:0.25:5:extra:fields", 0.5f, 5f)]
    [InlineData("FFFFFFFF:00000000:NaN:1:0:0.25:Infinity", float.NaN, float.PositiveInfinity)]
    [InlineData("FFFFFFFF:00000000:5e-1:1:0:0.25:-0", 0.5f, -0f)]
    public void ExtraFieldsAreIgnoredAndAnyInvariantNumberReads(string text, float metallic, float fresnelPower)
    {
        Assert.True(MaterialString.TryRead(text, out var paint));
        Assert.Equal(Color.white, paint.bodyColor);
        Assert.Equal(metallic, paint.metallic);
        Assert.Equal(fresnelPower, paint.fresnelPower);
    }

    /// <summary>
    /// Short hex is widened as in \"0F08\", which reads as 00FF0088. A colour that fails costs only
    /// that field: the numbers after it still have to arrive, and no warning is logged.
    /// </summary>
    [Theory]
    [InlineData(":FF0000FF:0.5:1:0:0.25:5", "00000000", "FF0000FF")]
    [InlineData("FFFFFFFF::0.5:1:0:0.25:5", "FFFFFFFF", "00000000")]
    [InlineData("#FFFFFFF:FF0000FF:0.5:1:0:0.25:5", "00000000", "FF0000FF")]
    [InlineData("FFFFFFFF:red:0.5:1:0:0.25:5", "FFFFFFFF", "00000000")] // "#red" is not a colour
    [InlineData("FFFFFFFF:not a colour:0.5:1:0:0.25:5", "FFFFFFFF", "00000000")]
    [InlineData("FFFFFFF:FF0000FF:0.5:1:0:0.25:5", "00000000", "FF0000FF")] // seven digits
    [InlineData("F00:0F08:0.5:1:0:0.25:5", "FF0000FF", "00FF0088")] // short hex reads
    public void ColourFieldThatDoesNotReadIsTransparentBlack(string text, string body, string tint)
    {
        using var test = new TestDevice();
        Assert.True(MaterialString.TryRead(text, out var paint));
        Assert.Equal(body, ColorText.ToHex(paint.bodyColor));
        Assert.Equal(tint, ColorText.ToHex(paint.tintColor));
        Assert.Equal(0.5f, paint.metallic);
        Assert.Equal(5f, paint.fresnelPower);
        Assert.Equal(0, test.device.log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Grouping is not accepted either, so \"1,000\" fails instead of reading as 1000. \"::::::\"
    /// does have seven fields, all empty; it passes the count, its colours turn clear, and the
    /// first number is the one reported.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF:00000000:0,5:1:0:0.25:5", "metallic")]
    [InlineData("FFFFFFFF:00000000:0.5::0:0.25:5", "smoothness")]
    [InlineData("FFFFFFFF:00000000:0.5:1:zero:0.25:5", "clearCoat")]
    [InlineData("FFFFFFFF:00000000:0.5:1:0:1,000:5", "clearCoatSmoothness")]
    [InlineData("FFFFFFFF:00000000:0.5:1:0:0.25:۵", "fresnelPower")] // Persian digit
    [InlineData("::::::", "metallic")]
    public void NumberFieldThatDoesNotReadFailsWithAWarning(string text, string field)
    {
        using var test = new TestDevice();
        Assert.False(MaterialString.TryRead(text, out _));
        // The warning has to name the field that failed, followed by its quoted text. The last
        // argument shows that name when the check itself fails.
        Assert.True(test.Logged(LogLevel.Warning, field + " '"), field);
    }

    /// <summary>
    /// Five colons make six empty fields, one too few. Null is handled like short text: one warning
    /// and a default result, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FFFFFFFF")]
    [InlineData("FFFFFFFF:00000000:0.5:1:0:0.25")]
    [InlineData(":::::")]
    [InlineData(null)]
    public void FewerThanSevenFieldsFailWithAWarning(string? text)
    {
        using var test = new TestDevice();
        Assert.False(MaterialString.TryRead(text, out var paint));
        Assert.Equal(default, paint);
        Assert.Equal(1, test.device.log.Count(LogLevel.Warning));
    }
}
