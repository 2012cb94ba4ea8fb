using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;

namespace Khiaban;

/// <summary>The main loop with a window: opens it, runs frames until the run ends or the player closes
/// the window, takes the asked-for screenshot on its frame, and closes the window.</summary>
public static class WindowLoop
{
    /// <summary>The window's title: the game's name.</summary>
    public const string Title = "خیابان";

    /// <summary>Frame of the screenshot when --at-frame is not given: the last frame of --frames, else this.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>Runs the game in a window; false, with the reason, when no window can be opened.</summary>
    public static bool TryRun(FrameDriver frames, AppOptions options, out string reason) =>
        TryRun(frames, options.screenshot, options.screenshotFrame ?? options.frames ?? DefaultScreenshotFrame, () => true, out reason);

    /// <summary>The loop itself; <paramref name="more"/> can end it early.</summary>
    public static bool TryRun(FrameDriver frames, string? screenshot, int screenshotFrame, Func<bool> more, out string reason)
    {
        var device = frames.device;
        if (!WindowHost.TryOpen(device, new WindowOptions { title = Title }, out var window, out reason) || window is null)
            return false;
        int shotAt = Math.Max(1, screenshotFrame);
        // Sound once the window exists: the sound libraries look at the X display too, and opening
        // them first has been seen to make the window's own display connection fail.
        Engine.Audio.AudioDevice.Open();
        using (window)
        {
            while (frames.running && more() && !window.closeRequested)
            {
                if (screenshot is not null && frames.frames + 1 == shotAt)
                    RenderWorld.Of(device).RequestScreenshot(screenshot);
                frames.Step();
            }
        }
        Log.Info("window closed");
        return true;
    }
}
