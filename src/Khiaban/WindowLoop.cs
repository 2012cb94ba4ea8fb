using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;

namespace Khiaban;

/// <summary>The main loop with a window: opens it (after the display check), ticks the device until
/// the frames run out, the player closes the window or the game quits, takes the asked-for
/// screenshot on its frame, and closes the window.</summary>
public static class WindowLoop
{
    /// <summary>The window's title: the game's name.</summary>
    public const string Title = "خیابان";

    /// <summary>Frame of the screenshot when --at-frame is not given: the last frame of --frames, else this.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>Runs the game in a window. False, with one log line saying why, when no window can be
    /// opened; the caller then runs headless.</summary>
    public static bool TryRun(Device device, AppOptions options, RunReport report, Func<bool> stopRequested, out int frames)
    {
        frames = 0;
        if (!WindowHost.TryOpen(device, new WindowOptions { title = Title }, out var window, out var reason) || window is null)
        {
            Log.Warning($"no window can be opened ({reason}); running headless");
            return false;
        }
        int shotAt = Math.Max(1, options.screenshotFrame ?? options.frames ?? DefaultScreenshotFrame);
        // Sound once the window exists: the sound libraries look at the X display too, and opening
        // them first has been seen to make the window's own display connection fail.
        Engine.Audio.AudioDevice.Open();
        using (window)
        {
            while (!stopRequested() && !device.quitRequested && !window.closeRequested &&
                   (options.frames is null || frames < options.frames))
            {
                if (options.screenshot is not null && frames + 1 == shotAt)
                    RenderWorld.Of(device).RequestScreenshot(options.screenshot);
                if (options.dt is { } dt) device.Tick(dt);
                else device.Tick();
                report.AddFrame(device.lastSimulationMs);
                frames++;
            }
        }
        Log.Info("window closed");
        return true;
    }
}
