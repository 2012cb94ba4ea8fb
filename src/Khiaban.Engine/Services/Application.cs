namespace Khiaban.Engine;

/// <summary>The running game as the current device sees it.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => Device.Current.quality.targetFrameRate;
        set => Device.Current.quality.targetFrameRate = value;
    }

    /// <summary>The folder of the device's saved state.</summary>
    public static string persistentDataPath => Device.Current.dataDir;

    /// <summary>True on a touch device (the app's --touch mode).</summary>
    public static bool isMobilePlatform => Device.Current.options.touch;

    /// <summary>The game runs without a window (headless, as a server or a test).</summary>
    public static bool isBatchMode => !Rendering.RenderWorld.Of(Device.Current).hasWindow;

    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Opens a web address (http or https) in the system's browser; anything else is logged
    /// and refused. Never blocks or throws (see <see cref="Services.UrlOpener"/>); true when taken.</summary>
    public static bool OpenURL(string? url) => Services.UrlOpener.Of(Device.Current).Open(url);

    /// <summary>Asks the app to close after this frame.</summary>
    public static void Quit() => Device.Current.quitRequested = true;
}
