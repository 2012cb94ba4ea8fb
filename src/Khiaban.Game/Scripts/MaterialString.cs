using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>
/// A <see cref="PaintFinish"/> as one line of saved text:
/// <c>body:tint:metallic:smoothness:clearCoat:clearCoatSmoothness:fresnelPower</c>, colours as
/// "RRGGBBAA" hex and numbers with at most 7 significant digits, e.g.
/// <c>FFFFFFFF:00000000:0.5:1:0:0.25:5</c>.
/// </summary>
/// <remarks>Numbers in saved text always use the invariant culture ("0.5", never "0,5"), whatever
/// the player's locale, so a save reads back the same on every machine.</remarks>
public static class MaterialString
{
    private const int FieldCount = 7;

    private static readonly string[] FloatFields =
        { "metallic", "smoothness", "clearCoat", "clearCoatSmoothness", "fresnelPower" };

    public static string Write(PaintFinish finish) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}:{4}:{5}:{6}",
            ColorText.ToHex(finish.bodyColor), ColorText.ToHex(finish.tintColor),
            Number(finish.metallic), Number(finish.smoothness), Number(finish.clearCoat),
            Number(finish.clearCoatSmoothness), Number(finish.fresnelPower));

    /// <summary>
    /// Reads a saved paint. A colour field that is not a colour reads as transparent black; too few
    /// fields or a number that does not read fail with a warning (the car keeps its own paint).
    /// Fields after the seventh are ignored.
    /// </summary>
    public static bool TryRead(string? text, out PaintFinish finish)
    {
        finish = default;
        if (text is null)
        {
            Log.Warning("paint text is missing");
            return false;
        }
        string[] fields = text.Split(':');
        if (fields.Length < FieldCount)
        {
            Log.Warning($"paint text '{text}' has {fields.Length} field(s), expected {FieldCount}");
            return false;
        }

        Span<float> numbers = stackalloc float[FloatFields.Length];
        for (int i = 0; i < FloatFields.Length; i++)
        {
            if (!float.TryParse(fields[2 + i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]))
            {
                Log.Warning($"paint text '{text}': {FloatFields[i]} '{fields[2 + i]}' is not a number");
                return false;
            }
        }

        ColorText.TryParseHtml("#" + fields[0], out finish.bodyColor);
        ColorText.TryParseHtml("#" + fields[1], out finish.tintColor);
        finish.metallic = numbers[0];
        finish.smoothness = numbers[1];
        finish.clearCoat = numbers[2];
        finish.clearCoatSmoothness = numbers[3];
        finish.fresnelPower = numbers[4];
        return true;
    }

    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
