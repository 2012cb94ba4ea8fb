using System.Globalization;

namespace Khiaban.Engine.Ads;

/// <summary>The Persian texts of a playing ad.</summary>
public static class AdTexts
{
    public const string Close = "بستن";
    public const string RewardReady = "پاداش شما آماده است؛ ببندید";
    public const string Sponsored = "تبلیغ";

    /// <summary>"پاداش تا ۵ ثانیه دیگر": the whole seconds left, rounded up, in Persian digits.</summary>
    public static string Countdown(double secondsLeft) =>
        $"پاداش تا {PersianDigits(Math.Max(1, (int)Math.Ceiling(secondsLeft - 1e-6)))} ثانیه دیگر";

    public static string PersianDigits(int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture).ToCharArray();
        for (int i = 0; i < text.Length; i++)
            if (text[i] is >= '0' and <= '9') text[i] = (char)('۰' + (text[i] - '0'));
        return new string(text);
    }
}
