using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary><c>window-story DIR</c> (under Xvfb): pictures of a story level in a window, at the default quality: the
/// player's car driven into the first level's trigger with its entry dialogue open (level-entry.png), and a few
/// seconds into the race with the opponent, the race panel and the route arrow (race.png). <c>window-story DIR LEVEL
/// CHAPTER</c> does the same for another level, the player in its chapter (the pictures named after the level).</summary>
public static class StoryShots
{
    public static int Run(string folder, string levelName = "StoryLevel_1", int chapter = 1)
    {
        Directory.CreateDirectory(folder);
        var device = BenchRide.Make("story-shots", out var dir);
        string suffix = levelName == "StoryLevel_1" ? "" : "-" + levelName;
        try
        {
            SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
            if (PlayerData.self is { } profile) profile.levelChapter = chapter;
            device.Tick(0.02f);
            var gc = StoryGC.singleton!;
            var hud = GUM.singleton!;
            var level = gc.levels.Single(l => l.name == levelName).GetComponent<LevelData>()!;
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
                device.input.ClearAxisOverride("Vertical");
                for (int i = 0; i < 30; i++) device.Tick(0.02f);
                world.RequestScreenshot(Path.Combine(folder, $"level-entry{suffix}.png"));
                device.Tick(0.02f);
                device.Tick(0.02f);
                hud.ConfirmLevel();
                // the player drives by the route arrow's corner, as a player would
                var car = gc.car!;
                car.GetComponent<ICM>()!.enabled = false;
                var physics = car.GetComponent<CarPhysics>()!;
                var arrow = GameObject.FindObjectOfType<Navigator>()!;
                var inputs = new SyncedInputs();
                for (int i = 0; i < 300; i++)
                {
                    var to = arrow.agent!.steeringTarget - car.transform.position;
                    var ahead = Vector2.Normalize(new Vector2(to.X, to.Z));
                    var facing = Vector2.Normalize(new Vector2(car.transform.forward.X, car.transform.forward.Z));
                    float angle = MathF.Atan2(facing.X * ahead.Y - facing.Y * ahead.X, Vector2.Dot(facing, ahead)) * 57.29578f;
                    inputs.steerInput = Math.Clamp(-angle / 25f, -1f, 1f);
                    float target = MathF.Abs(angle) > 20f || new Vector2(to.X, to.Z).Length() < 35f ? 28f : 60f;
                    inputs.motorInput = physics.speedKM < target ? 1f : physics.speedKM > target + 5f ? -1f : 0f;
                    physics.SetInput(inputs);
                    device.Tick(0.02f);
                }
                world.RequestScreenshot(Path.Combine(folder, $"race{suffix}.png"));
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
