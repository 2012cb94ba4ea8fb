namespace Khiaban.Engine.Audio;

/// <summary>The checks on numbers handed to the sound code: bad ones are logged once per place and
/// replaced by something safe.</summary>
internal static class AudioChecks
{
    /// <summary>A volume in 0 .. 1: above 1 is taken as 1; negative or not a number is a warning
    /// (once per <paramref name="warned"/> flag), and gives 0 or keeps <paramref name="previous"/>.</summary>
    public static float Volume(float value, float previous, string what, ref bool warned)
    {
        if (float.IsNaN(value))
        {
            Warn(ref warned, $"{what} was set to NaN; keeping {previous}");
            return previous;
        }
        if (value < 0f)
        {
            Warn(ref warned, $"{what} was set to {value}; a volume cannot be negative, using 0");
            return 0f;
        }
        return value > 1f ? 1f : value;
    }

    /// <summary>A finite number in <paramref name="min"/> .. <paramref name="max"/>; NaN or infinity
    /// keeps <paramref name="previous"/> (with a warning), outside the range is clamped (with a warning).</summary>
    public static float Range(float value, float previous, float min, float max, string what, ref bool warned)
    {
        if (!float.IsFinite(value))
        {
            Warn(ref warned, $"{what} was set to {value}; keeping {previous}");
            return previous;
        }
        if (value < min || value > max)
        {
            float clamped = Math.Clamp(value, min, max);
            Warn(ref warned, $"{what} was set to {value}; it must be within {min} .. {max}, using {clamped}");
            return clamped;
        }
        return value;
    }

    public static void Warn(ref bool warned, string text)
    {
        if (warned) return;
        warned = true;
        Log.Warning(text);
    }
}
