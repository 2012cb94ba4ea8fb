using System.Globalization;

namespace Khiaban.Engine.Mathematics;

/// <summary>Colours as text: eight hex digits for saved data, HTML colours for content.</summary>
public static class ColorText
{
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF,
        ["cyan"] = 0x00FFFFFF,
        ["aqua"] = 0x00FFFFFF,
        ["blue"] = 0x0000FFFF,
        ["darkblue"] = 0x00008BFF,
        ["lightblue"] = 0xADD8E6FF,
        ["purple"] = 0x800080FF,
        ["yellow"] = 0xFFFF00FF,
        ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF,
        ["magenta"] = 0xFF00FFFF,
        ["white"] = 0xFFFFFFFF,
        ["silver"] = 0xC0C0C0FF,
        ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF,
        ["black"] = 0x000000FF,
        ["orange"] = 0xFFA500FF,
        ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF,
        ["green"] = 0x008000FF,
        ["olive"] = 0x808000FF,
        ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF,
    };

    /// <summary>"RRGGBBAA": each channel × 255, rounded to the nearest integer (halves to even) and
    /// clamped to 0 .. 255. A NaN channel writes as 00.</summary>
    public static string ToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
            ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));

    private static int ToByte(float channel)
    {
        float scaled = MathF.Round(channel * 255f, MidpointRounding.ToEven);
        if (float.IsNaN(scaled)) return 0;
        return scaled <= 0f ? 0 : scaled >= 255f ? 255 : (int)scaled;
    }

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (hex digits in either case, alpha 1 when
    /// left out) or a basic HTML colour name (red, navy, silver…, in any case). No spaces around it.
    /// Fails with transparent black.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Color.clear;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out uint rgba)) return false;
            color = FromBytes((int)(rgba >> 24), (int)(rgba >> 16) & 0xFF, (int)(rgba >> 8) & 0xFF, (int)rgba & 0xFF);
            return true;
        }

        var digits = text.AsSpan(1);
        Span<int> bytes = stackalloc int[4];
        bytes[3] = 255;
        switch (digits.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < digits.Length; i++)
                {
                    int n = Nibble(digits[i]);
                    if (n < 0) return false;
                    bytes[i] = n * 17;
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < digits.Length / 2; i++)
                {
                    int hi = Nibble(digits[2 * i]), lo = Nibble(digits[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    bytes[i] = hi * 16 + lo;
                }
                break;
            default:
                return false;
        }
        color = FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
        return true;
    }

    /// <summary>The colour of eight hex digits "RRGGBBAA" (any HTML colour form after a "#"), or
    /// transparent black when the text is not one.</summary>
    public static Color FromHexOrClear(string? hex8) =>
        TryParseHtml("#" + hex8, out var color) ? color : Color.clear;

    private static Color FromBytes(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private static int Nibble(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
