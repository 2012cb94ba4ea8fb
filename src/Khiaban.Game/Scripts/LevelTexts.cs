/*
 * Builds the Persian texts from the values passed in and keeps no state. Numbers are formatted
 * with the invariant culture, so the device's locale does not change them. LevelData joins further
 * lines onto Finished with a newline.
 */
using System.Globalization;

namespace Khiaban.Game;

/// <summary>What the story levels say to the player, in Persian.</summary>
public static class LevelTexts
{
    public static string Reward(int coins) => $"جایزه: {coins.ToString(CultureInfo.InvariantCulture)} سکه";

    public static string Opponents(int count) => count == 0 ? "بدون رقیب" : $"رقیب‌ها: {count.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Rounds up, so a limit of 89.2 seconds reads 90.
    /// </summary>
    public static string TimeLimit(float seconds) => $"مهلت: {((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture)} ثانیه";

    public static string Place(int place, int of) =>
        $"رتبه {place.ToString(CultureInfo.InvariantCulture)} از {of.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Minutes, seconds and tenths, as a left-to-right label shows them: 1:05.3.</summary>
    public static string Clock(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        // Floors to whole tenths, so the clock doesn't run ahead: 65.37 s gives 653, then 653 /
        // 600 = 1, 65 % 60 = 5 and 653 % 10 = 3.
        int tenths = (int)MathF.Floor(seconds * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    public static string Finished(string title, int place, int of, int coins, float seconds)
    {
        string head = $"مرحله «{title}» تمام شد!";
        // The count includes the player, so 1 means no opponents and the place line is dropped.
        string race = of > 1 ? $"\n{Place(place, of)}" : "";
        return $"{head}{race}\nزمان: {((int)MathF.Round(seconds)).ToString(CultureInfo.InvariantCulture)} ثانیه\n{Reward(coins)}";
    }

    public static string ChapterOpened(int chapter) => $"فصل {chapter.ToString(CultureInfo.InvariantCulture)} باز شد! مرحله‌های تازه روی نقشه‌اند.";

    public const string StoryFinished = "همهٔ مرحله‌های داستان را تمام کردی؛ تو قهرمان خیابان‌هایی!";

    public static string TimeUp(string title) => $"وقت تمام شد! مرحله «{title}» را دوباره امتحان کن.";
}
