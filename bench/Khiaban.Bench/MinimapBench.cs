using Khiaban.Content;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>What the minimap costs the ride: whole frames of the city in a real window (simulation, the minimap's
/// view into its texture, the screen, the HUD, the buffer swap) with the player's car parked on the road, without
/// the minimap camera, with it every second frame (as the ride has it) and with it every frame. Needs an X display
/// (DISPLAY, or run under xvfb-run); without one it is left out.</summary>
public static class MinimapBench
{
    public static void Register(Bench b)
    {
        if (!DisplayGuard.IsUsable(out var why))
        {
            Console.Error.WriteLine($"minimap benchmarks in a window are left out: {why}");
            return;
        }
        Device? device = null;
        WindowHost? window = null;
        string? dir = null;
        Camera? minimap = null;

        // each case in a process of its own, with its own ride and window
        Action<int> Ride(int minimapInterval)
        {
            if (device is null)
            {
                device = BenchRide.Make("minimap", out var folder);
                dir = folder;
                device.quality.level = WindowBench.DefaultLevel; // the returning player's profile would apply the lowest
                device.quality.targetFrameRate = -1; // the profile's 120 frames a second would cap the frame
                device.quality.vSyncCount = 0;
                if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban bench", resizable = false }, out window, out var reason))
                    throw new InvalidOperationException($"no window: {reason}");
                minimap = GameObject.Find(FreeRideScene.MinimapCameraName)?.GetComponent<Camera>()
                          ?? throw new InvalidOperationException("the city has no minimap camera");
            }
            var d = device;
            d.MakeCurrent();
            minimap!.enabled = minimapInterval > 0;
            minimap.renderInterval = Math.Max(1, minimapInterval);
            for (int i = 0; i < 60; i++) d.Tick(0.02f); // uploads, then the car settles on its springs
            return _ => d.Tick(0.02f);
        }

        void Cleanup()
        {
            window?.Dispose();
            window = null;
            device?.Dispose();
            device = null;
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("minimap: ride frame in a window, no minimap", () => Ride(0), Cleanup, samples: 300, warmup: 30, window: true);
        b.Add("minimap: ride frame in a window, minimap every second frame", () => Ride(2), Cleanup, samples: 300, warmup: 30, window: true);
        b.Add("minimap: ride frame in a window, minimap every frame", () => Ride(1), Cleanup, samples: 300, warmup: 30, window: true);
    }
}
