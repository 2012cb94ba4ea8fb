/*
 * Checks ColorText in both directions: ToHex turns a colour into eight upper-case digits in the
 * order red, green, blue, alpha, and TryParseHtml and FromHexOrClear read text back. Writing
 * clamps and rounds, so it can lose precision, but a colour made from bytes must survive the trip
 * exactly. Reading is strict about length, digits and spaces, and text that fails gives
 * transparent black.
 */
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game.Tests.SaveData;

public class ColorTextTests
{
    /// <summary>
    /// Values outside 0 to 1 are clamped before conversion, infinities included, and NaN becomes
    /// 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, "FF000000")]
    [InlineData(0f, 1f, 0f, 0f, "00FF0000")]
    [InlineData(0f, 0f, 1f, 0f, "0000FF00")]
    [InlineData(0f, 0f, 0f, 1f, "000000FF")]
    [InlineData(0.5f, 0.25f, 0.75f, 1f, "8040BFFF")] // 127.5 → 128, 63.75 → 64, 191.25 → 191
    [InlineData(-0.2f, 1.7f, -100f, 100f, "00FF00FF")]
    [InlineData(float.NegativeInfinity, float.PositiveInfinity, float.NaN, 1f, "00FF00FF")]
    public void ToHexWritesEachChannelAsAClampedByte(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, ColorText.ToHex(new Color(r, g, b, a)));

    [Theory]
    [InlineData(0, "00")]
    [InlineData(1, "02")]
    [InlineData(2, "02")]
    [InlineData(127, "80")]
    [InlineData(128, "80")]
    [InlineData(253, "FE")]
    [InlineData(254, "FE")]
    public void HalvesRoundToEven(int k, string channelHex)
    {
        // Equals (k + 0.5) / 255, so scaling by 255 lands exactly between two bytes. Ties go to
        // the even one: 127.5 and 128.5 both become 128, which is 80 in hex.
        float channel = (2 * k + 1) / 510f;
        Assert.Equal(k + 0.5f, channel * 255f); // the channel really is a half
        string expected = channelHex + channelHex + channelHex + channelHex;
        Assert.Equal(expected, ColorText.ToHex(new Color(channel, channel, channel, channel)));
    }

    [Fact]
    public void EveryByteRoundTripsThroughHex()
    {
        for (int i = 0; i < 256; i++)
        {
            // Green runs against red and blue, and i never equals 255 - i, so swapped channels
            // show up. For i = 16 the text is 10EF107F.
            string hex = i.ToString("X2") + (255 - i).ToString("X2") + i.ToString("X2") + "7F";
            Assert.True(ColorText.TryParseHtml("#" + hex, out var color));
            Assert.Equal(i / 255f, color.r);
            Assert.Equal((255 - i) / 255f, color.g);
            Assert.Equal(hex, ColorText.ToHex(color));
        }
    }

    /// <summary>
    /// In the short forms each digit is doubled: #f80 reads as FF8800, giving 136 for green, and
    /// the 4 in #F804 becomes 44, or 68. Missing alpha means 255, and letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#Ff800040", 255, 128, 0, 64)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("#F804", 255, 136, 0, 68)]
    [InlineData("#000", 0, 0, 0, 255)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Navy", 0, 0, 128, 255)]
    [InlineData("darkblue", 0, 0, 139, 255)]
    [InlineData("lightblue", 173, 216, 230, 255)]
    [InlineData("silver", 192, 192, 192, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("gray", 128, 128, 128, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("brown", 165, 42, 42, 255)]
    [InlineData("aqua", 0, 255, 255, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("fuchsia", 255, 0, 255, 255)]
    [InlineData("lime", 0, 255, 0, 255)]
    [InlineData("green", 0, 128, 0, 255)]
    [InlineData("olive", 128, 128, 0, 255)]
    [InlineData("teal", 0, 128, 128, 255)]
    [InlineData("maroon", 128, 0, 0, 255)]
    [InlineData("purple", 128, 0, 128, 255)]
    public void TryParseHtmlReadsHexAndNames(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorText.TryParseHtml(text, out var color));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), color);
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 hex digits after a single # are accepted. Nothing is trimmed, and bare hex
    /// without the # is looked up as a name and fails.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#F")]
    [InlineData("#FF")]
    [InlineData("#FFFFF")]
    [InlineData("#FFFFFFF")]
    [InlineData("#FFFFFFFFF")]
    [InlineData("#GG0000")]
    [InlineData("# FFFFFF")]
    [InlineData("#FFFFFF ")]
    [InlineData(" red")]
    [InlineData("FF0000")]
    [InlineData("##FF0000")]
    [InlineData("#+FFFFF")]
    [InlineData("#۱۲۳")] // Persian digits are not hex digits
    [InlineData("rojo")]
    [InlineData("darkgreen")]
    public void TryParseHtmlFailsWithTransparentBlack(string? text)
    {
        Assert.False(ColorText.TryParseHtml(text, out var color));
        Assert.Equal(Color.clear, color);
    }

    /// <summary>
    /// Takes the digits without #, short forms included. \"nothex!!\" has a valid length, so its
    /// characters are what make it fail.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("fff", 1f, 1f, 1f, 1f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("nothex!!", 0f, 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    public void FromHexOrClear(string? hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), ColorText.FromHexOrClear(hex));
}
