using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;

namespace Khiaban;

/// <summary>What a second copy of the game on one data folder does: it says the game is already running,
/// in the log and (with a window) on the screen for a few seconds, and stops without reading or writing
/// the saved state.</summary>
public static class AlreadyRunning
{
    public const string SceneName = "AlreadyRunning";

    /// <summary>The game is already open on this data folder; this copy closes.</summary>
    public const string Message = "خیابان همین حالا باز است؛ این پنجره تا چند لحظه‌ی دیگر بسته می‌شود.";

    /// <summary>Seconds the message stays in the window.</summary>
    public const double ShowSeconds = 4;

    public static void Tell(Device device, AppOptions options, Func<bool> stopRequested)
    {
        Log.Error($"Khiaban is already running on the data folder {device.dataDir}; this copy stops and leaves the saved state alone");
        if (options.headless) return;
        device.MakeCurrent();
        SceneManager.Register(SceneName, Build);
        device.LoadSceneNow(SceneName);
        device.quality.targetFrameRate = 60; // a still message: no need to spin
        var frames = new FrameDriver(device, options, null, stopRequested);
        var shown = Stopwatch.StartNew();
        if (!WindowLoop.TryRun(frames, options.screenshot, options.screenshotFrame ?? WindowLoop.DefaultScreenshotFrame,
                () => shown.Elapsed.TotalSeconds < ShowSeconds, out string reason))
            Log.Warning($"the message cannot be shown in a window ({reason})");
    }

    private static void Build(Scene scene)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>().backgroundColor = new Color(0.11f, 0.13f, 0.17f);
        var canvas = UiFactory.CreateCanvas("Already Running UI");
        var text = UiFactory.Label(canvas.transform, "Message", Message, 28f, TextAnchor.MiddleCenter);
        text.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 80), Vector2.Zero);
    }
}
