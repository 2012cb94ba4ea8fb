using System.Globalization;

namespace Khiaban.Game;

/// <summary>
/// The game's web server's answer to the version check, read from its plain text: at least three
/// fields separated by ","; each field is a label, ":", and a value (the text after the first ":" and
/// before any second one; the labels are not read). Field 1 is the latest version, field 2 the lowest
/// version still allowed (decimal numbers, read with the device's number rules), field 3 the stopped
/// versions separated by "#". Extra fields are ignored.
/// </summary>
public sealed class KillSwitchAnswer
{
    public decimal latest { get; }
    public decimal lowest { get; }
    public IReadOnlyList<string> stopped { get; }

    private KillSwitchAnswer(decimal latest, decimal lowest, IReadOnlyList<string> stopped)
    {
        this.latest = latest;
        this.lowest = lowest;
        this.stopped = stopped;
    }

    /// <summary>Reads an answer; false with what is wrong in a few words when it is not in its form.</summary>
    public static bool TryParse(string? body, out KillSwitchAnswer answer, out string problem)
    {
        answer = null!;
        problem = "";
        var fields = (body ?? "").Trim().Split(',');
        if (fields.Length < 3)
        {
            problem = $"{fields.Length} field(s) where three are needed";
            return false;
        }
        var values = new string[3];
        for (int i = 0; i < 3; i++)
        {
            var parts = fields[i].Split(':');
            if (parts.Length < 2)
            {
                problem = $"field {i + 1} has no ':'";
                return false;
            }
            values[i] = parts[1].Trim();
        }
        if (!TryVersion(values[0], out decimal latest))
        {
            problem = $"the latest version '{Short(values[0])}' is not a number";
            return false;
        }
        if (!TryVersion(values[1], out decimal lowest))
        {
            problem = $"the lowest version '{Short(values[1])}' is not a number";
            return false;
        }
        var stopped = values[2].Split('#').Select(v => v.Trim()).Where(v => v.Length > 0).ToArray();
        answer = new KillSwitchAnswer(latest, lowest, stopped);
        return true;
    }

    /// <summary>A version text as a decimal number (the device's number rules).</summary>
    public static bool TryVersion(string? text, out decimal version) =>
        decimal.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out version);

    /// <summary>What this answer says of the game's own version (its text and its number).</summary>
    public VersionVerdict Judge(string versionText, decimal version)
    {
        if (stopped.Contains(versionText, StringComparer.Ordinal) || lowest > version) return VersionVerdict.ForceUpdate;
        if (latest > version) return VersionVerdict.AskForUpdate;
        return VersionVerdict.Play;
    }

    private static string Short(string s) => s.Length <= 24 ? s : s[..24] + "…";
}
