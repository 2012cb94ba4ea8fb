using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary><c>window-story DIR</c> (under Xvfb): pictures of a story level in a window, at the default quality: the
/// player's car driven into the first level's trigger with its entry dialogue open (level-entry.png), and a few
/// seconds into the race with the opponent, the race panel and the route arrow (race.png).</summary>
public static class StoryShots
{
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var device = BenchRide.Make("story-shots", out var dir);
        try
        {
            device.Tick(0.02f);
            var gc = StoryGC.singleton!;
            var hud = GUM.singleton!;
            var level = gc.levels.Single(l => l.name == "StoryLevel_1").GetComponent<LevelData>()!;
            var start = level.startPos!;
            gc.car!.GetComponent<ICM>()!.Respawn(start.position - start.forward * 25f + Vector3.UnitY * 0.5f, start.rotation);
            device.quality.level = WindowBench.DefaultLevel;
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban", resizable = false }, out var window, out var reason))
            {
                Console.Error.WriteLine($"no window: {reason}");
                return 3;
            }
            using (window)
            {
                var world = RenderWorld.Of(device);
                device.input.SetAxisOverride("Vertical", 0.5f);
                for (int i = 0; i < 600 && !hud.levelEnterDialuge!.activeSelf; i++) device.Tick(0.02f);
                device.input.SetAxisOverride("Vertical", 0f);
                for (int i = 0; i < 30; i++) device.Tick(0.02f);
                world.RequestScreenshot(Path.Combine(folder, "level-entry.png"));
                device.Tick(0.02f);
                device.Tick(0.02f);
                hud.ConfirmLevel();
                device.input.SetAxisOverride("Vertical", 1f);
                for (int i = 0; i < 130; i++) device.Tick(0.02f);
                world.RequestScreenshot(Path.Combine(folder, "race.png"));
                device.Tick(0.02f);
                device.Tick(0.02f);
                Console.WriteLine($"level started: {level.isStarted}, opponents {level.racers.Count}, place {level.playerPlace}");
            }
            return 0;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
