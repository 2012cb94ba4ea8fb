namespace Khiaban.Engine;

/// <summary>How a device is set up: where it keeps its saved state, its random seed, and whether it
/// is a touch device.</summary>
public sealed class DeviceOptions
{
    /// <summary>The folder of the saved state; null means the user's data folder for the game.</summary>
    public string? dataDir;

    public int seed = 1;

    /// <summary>A touch device (the app's --touch mode): the on-screen controls drive the car.</summary>
    public bool touch;

    /// <summary>A name for log lines when several devices share a process ("host", "client1").</summary>
    public string name = "device";

    /// <summary>Seconds a web request may take before it fails with a time-out.</summary>
    public double webTimeoutSeconds = 5;

    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "khiaban-user");
        return Path.Combine(root, "Khiaban");
    }
}
