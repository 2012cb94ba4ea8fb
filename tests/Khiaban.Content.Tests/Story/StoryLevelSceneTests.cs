using Khiaban.Content.City;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Story;

/// <summary>The city's story levels as the ride builds them: each level's data from its plan, and at the ride's start
/// only the player's chapter offered and marked on the minimap.</summary>
public class StoryLevelSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Only_the_players_chapter_is_offered_and_marked_each_level_carrying_its_plan(int chapter)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
        var gc = Khiaban.Content.Tests.Scenes.FreeRide.Returning(t, 2);
        var hud = GUM.singleton!;
        var plan = FreeRideScene.layout.storyLevels;
        Assert.Equal(plan.Count, gc.levels.Count);
        for (int i = 0; i < plan.Count; i++)
        {
            var site = plan[i];
            var level = gc.levels[i].GetComponent<LevelData>()!;
            Assert.Equal(site.chapter, level.chapter);
            Assert.Equal(site.chapter == chapter, level.gameObject.activeSelf);
            Assert.Equal(site.chapter == chapter, hud.minimapMarks.Any(m => m.target == level.startPos));
            Assert.Equal(site.chapter == chapter, SavedStateStore.HasKey(level.statusKey));
            Assert.Equal(site.opponents, level.zentors.Count);
            Assert.All(level.zentors, z => Assert.NotNull(z.zentor));
            Assert.Equal(site.targets.Length, level.pathTargets.Length);
            Assert.Equal(site.racingLine.Length, level.racingLine.Length);
            Assert.Equal(site.reward, level.reward);
            Assert.Equal(site.kind == StoryLevelKind.TimedDelivery, level.timed);
            Assert.NotEmpty(level.title);
            Assert.NotEmpty(level.dialuges.dialuges);
            Assert.NotNull(level.waypathParticlePrefab);
            Assert.NotNull(level.levelZone);
            Assert.NotNull(level.trigger);
        }
    }
}
