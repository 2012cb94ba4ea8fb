using Khiaban.Engine;

namespace Khiaban.Game;

// The graphics quality and the frame-rate presets, for the settings controls. None of these is saved.
public partial class PlayerData
{
    /// <summary>The engine's graphics quality level (0 = the lowest).</summary>
    public void SetQuality(int q)
    {
        int top = QualitySettings.names.Length - 1;
        if (q < 0 || q > top)
            Log.Warning($"PlayerData: there is no graphics quality {q}; using {Math.Clamp(q, 0, top)}");
        QualitySettings.SetQualityLevel(Math.Clamp(q, 0, top));
    }

    public void SetVsync1() => SetFrameRate(1, -1);

    public void SetVsync2() => SetFrameRate(2, -1);

    public void SetVsync0_Default() => SetFrameRate(0, -1);

    public void SetVsync0_60FPS() => SetFrameRate(0, 60);

    public void SetVsync0_120FPS() => SetFrameRate(0, 120);

    /// <summary>Vertical-sync count and target frame rate (−1: the platform's own).</summary>
    private static void SetFrameRate(int vSyncCount, int targetFrameRate)
    {
        QualitySettings.vSyncCount = vSyncCount;
        Application.targetFrameRate = targetFrameRate;
    }
}
