using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban;

/// <summary>The story in the run report: the player's chapter and each level of the scene (its chapter, whether it
/// is offered, under way or recorded as finished, its reward, its opponents, and the clock and the player's place
/// of the last race). None in a scene without story levels.</summary>
public static class LevelReport
{
    public static void Fill(RunReport report, Device device)
    {
        device.MakeCurrent();
        var levels = StoryGC.singleton?.levels;
        if (levels is null || levels.Count == 0)
        {
            report.extra["levels"] = null;
            return;
        }
        var list = new JsonArray();
        foreach (var level in levels)
        {
            var data = level is null || level.isDestroyed ? null : level.GetComponent<LevelData>();
            if (data is null) continue;
            string key = data.statusKey;
            list.Add(new JsonObject
            {
                ["name"] = data.name,
                ["title"] = data.title,
                ["chapter"] = data.chapter,
                ["offered"] = level!.activeSelf && !data.isStarted && !data.hasFinished,
                ["started"] = data.isStarted,
                ["recorded"] = SavedStateStore.HasKey(key) ? SavedStateStore.GetInt(key) : null,
                ["reward"] = data.reward,
                ["opponents"] = data.zentors.Count,
                ["timed"] = data.timed,
                ["deliverTime"] = data.timed ? data.deliverTime : null,
                ["targets"] = data.pathTargets.Length,
                ["seconds"] = Math.Round(data.elapsed, 2),
                ["place"] = data.playerPlace,
                ["targetsReached"] = data.pathCounter,
            });
        }
        report.extra["chapter"] = PlayerData.self?.levelChapter;
        report.extra["levels"] = list;
    }
}
