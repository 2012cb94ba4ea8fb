using System.Text;

namespace Khiaban.Engine.Typography;

/// <summary>
/// The game's rule for the direction of the pieces of a line (deliberately not the Unicode bidi
/// algorithm). A right-to-left line is laid out right to left, and only these keep left to right:
/// each maximal run of digits, and each maximal run of Latin letters together with the spaces and
/// punctuation that stand between two Latin letters (a digit run and a Latin run that touch stay
/// together as one). Every other character ('.', ',', ':', spaces elsewhere, Persian letters) takes
/// the right-to-left direction, so "345.12" shows as 12.345 and "124 KM/H" reads, right to left,
/// 124 then KM/H. A left-to-right line is the mirror: Persian (and other right-to-left) letters,
/// with the spaces and punctuation between two of them, go right to left; the rest left to right.
/// Runs are returned in logical order; the paragraph's direction places them on screen.
/// </summary>
public static class TextRuns
{
    private enum Kind : byte { Neutral, Digit, Latin, RightToLeftLetter }

    /// <summary>Digits are Unicode category Nd: ASCII, Persian (U+06F0..) and Arabic-Indic (U+0660..).</summary>
    public static bool IsDigit(char c) => char.IsDigit(c);

    public static bool IsLatinLetter(char c) =>
        (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') ||
        (c >= '\u00C0' && c <= '\u024F' && c != '\u00D7' && c != '\u00F7') ||
        (c >= '\u1E00' && c <= '\u1EFF');

    /// <summary>Hebrew and Arabic-script letters (Persian included), with their presentation forms.</summary>
    public static bool IsRightToLeftLetter(char c)
    {
        bool block = (c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');
        if (!block) return false;
        var category = char.GetUnicodeCategory(c);
        return category is System.Globalization.UnicodeCategory.OtherLetter or System.Globalization.UnicodeCategory.ModifierLetter
            or System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;
    }

    private static Kind Classify(char c) =>
        IsDigit(c) ? Kind.Digit : IsLatinLetter(c) ? Kind.Latin : IsRightToLeftLetter(c) ? Kind.RightToLeftLetter : Kind.Neutral;

    /// <summary>The runs of one line (no line breaks in it) in logical order.</summary>
    public static List<TextRun> Split(string line, bool rightToLeft)
    {
        var runs = new List<TextRun>();
        Split(line, rightToLeft, runs);
        return runs;
    }

    public static void Split(string line, bool rightToLeft, List<TextRun> into)
    {
        into.Clear();
        int n = line.Length;
        if (n == 0) return;
        Span<byte> kinds = n <= 512 ? stackalloc byte[n] : new byte[n];
        for (int i = 0; i < n; i++) kinds[i] = (byte)Classify(line[i]);

        // The paragraph's "foreign" letters: Latin in a right-to-left line, Persian in a left-to-right one.
        var foreign = rightToLeft ? Kind.Latin : Kind.RightToLeftLetter;
        var paragraph = rightToLeft ? TextDirection.RightToLeft : TextDirection.LeftToRight;
        var other = rightToLeft ? TextDirection.LeftToRight : TextDirection.RightToLeft;

        // Neutrals standing between two foreign letters join them.
        for (int i = 0; i < n; i++)
        {
            if ((Kind)kinds[i] != Kind.Neutral) continue;
            int j = i;
            while (j < n && (Kind)kinds[j] == Kind.Neutral) j++;
            if (i > 0 && j < n && (Kind)kinds[i - 1] == foreign && (Kind)kinds[j] == foreign)
                for (int k = i; k < j; k++) kinds[k] = (byte)foreign;
            i = j - 1;
        }

        int start = 0;
        var current = DirectionOf((Kind)kinds[0]);
        bool latin = (Kind)kinds[0] == Kind.Latin;
        for (int i = 1; i <= n; i++)
        {
            var d = i < n ? DirectionOf((Kind)kinds[i]) : (TextDirection)(-1);
            if (i < n && d == current)
            {
                latin |= (Kind)kinds[i] == Kind.Latin;
                continue;
            }
            into.Add(new TextRun(start, i - start, current, latin));
            if (i == n) break;
            start = i;
            current = d;
            latin = (Kind)kinds[i] == Kind.Latin;
        }

        TextDirection DirectionOf(Kind k) => rightToLeft
            ? (k is Kind.Digit or Kind.Latin ? other : paragraph)
            : (k == Kind.RightToLeftLetter ? other : paragraph);
    }

    /// <summary>
    /// The line's characters as they appear on screen, read left to right (a model of the rule for
    /// tests and logs; joining and mirrored brackets are not modelled).
    /// </summary>
    public static string VisualString(string line, bool rightToLeft = true)
    {
        var runs = Split(line, rightToLeft);
        if (rightToLeft) runs.Reverse();
        var sb = new StringBuilder(line.Length);
        foreach (var run in runs)
        {
            if (run.direction == TextDirection.LeftToRight) sb.Append(line, run.start, run.length);
            else for (int k = run.end - 1; k >= run.start; k--) sb.Append(line[k]);
        }
        return sb.ToString();
    }
}
