namespace Khiaban.Engine;

/// <summary>The current device's quality level and vertical sync.</summary>
public static class QualitySettings
{
    private static Services.QualityState q => Device.Current.quality;

    public static int GetQualityLevel() => q.level;

    /// <summary>The level a device starts at.</summary>
    public const int defaultLevel = Services.QualityState.DefaultLevel;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => q.level = level;

    public static string[] names => q.names;

    public static int vSyncCount
    {
        get => q.vSyncCount;
        set => q.vSyncCount = Math.Clamp(value, 0, 4);
    }
}
