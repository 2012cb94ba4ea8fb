using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>One simulated frame of a story race: chapter three's last level with its three opponents racing on
/// their racing line, the race panel, the player's place and the route arrow; against the same ride with the
/// player's car on the level's start grid and no race (the difference is what the race adds).</summary>
public static class StoryBench
{
    public const string Level = "StoryLevel_9";

    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Action<int> Make(bool race)
        {
            device = BenchRide.Make("story", out var folder);
            dir = folder;
            var d = device;
            SavedStateStore.SetInt(SaveKeys.Chapter, 3);
            if (PlayerData.self is { } profile) profile.levelChapter = 3;
            d.Tick(0.02f);
            var gc = StoryGC.singleton!;
            var level = gc.levels.Single(l => l.name == Level).GetComponent<LevelData>()!;
            if (race)
            {
                gc.ld = level;
                gc.StartLevel();
            }
            else if (gc.car?.GetComponent<ICM>() is { } icm)
            {
                var grid = level.zentorsSpawnPoint[0];
                icm.Respawn(grid.position, grid.rotation);
            }
            d.input.SetAxisOverride("Vertical", 0.6f);
            for (int i = 0; i < 100; i++) d.Tick(0.02f); // under way
            if (race) Console.Write($"[{level.racers.Count} opponents] ");
            return _ => d.Tick(0.02f);
        }

        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("story: the player driving from a level's grid, no race", () => Make(false), Cleanup, samples: 500, warmup: 50);
        b.Add("story: the player racing three opponents (racers, place, clock, route arrow)", () => Make(true), Cleanup, samples: 500, warmup: 50);
    }
}
