using System.Numerics;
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

    /// <summary>A level started from its dialogue in the real city: the player's car on grid place 0 and each opponent on
    /// the next, the zone, the trigger and every other level hidden, the marker on the first target marked red, the
    /// route arrow pointing there; the race panel shows the place among the cars and the clock (counting down on a
    /// delivery). A player standing still on the grid while the opponents drive off falls behind them.</summary>
    [Theory]
    [InlineData("StoryLevel_4", 2)]
    [InlineData("StoryLevel_5", 2)]
    public void Starting_a_level_puts_the_cars_on_the_grid_and_the_race_panel_shows_the_place_and_the_clock(string levelName, int chapter)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
        var gc = Khiaban.Content.Tests.Scenes.FreeRide.Returning(t, 30);
        var hud = GUM.singleton!;
        var level = gc.levels.Single(l => l.name == levelName).GetComponent<LevelData>()!;
        gc.ld = level;
        hud.ConfirmLevel();
        Assert.True(level.isStarted);
        var car = gc.car!;
        Assert.True(Vector3.Distance(level.zentorsSpawnPoint[0].position, car.transform.position) < 0.01f);
        Assert.Equal(level.zentors.Count, level.racers.Count);
        for (int i = 0; i < level.racers.Count; i++)
        {
            Assert.True(Vector3.Distance(level.zentorsSpawnPoint[i + 1].position, level.racers[i].transform.position) < 0.01f);
            Assert.Same(level.racingLine, level.racers[i].waypoints);
        }
        Assert.False(level.levelZone!.activeSelf);
        Assert.False(level.trigger!.gameObject.activeSelf);
        Assert.All(gc.levels.Where(l => l != level.gameObject), l => Assert.False(l.activeSelf));
        var marker = level.waypathParticle!;
        Assert.Equal(level.pathTargets[0].position, marker.transform.position);
        var mark = Assert.Single(hud.minimapMarks, m => m.target == marker.transform);
        Assert.Equal(LevelData.MarkerMarkColor, mark.marker!.GetComponent<Khiaban.Engine.UI.Image>()!.color);
        Assert.DoesNotContain(hud.minimapMarks, m => m.target == level.startPos);
        var arrow = GameObject.FindObjectOfType<Navigator>()!;
        Assert.Same(level.pathTargets[0], arrow.target);
        Assert.True(arrow.navigatorArrow!.activeSelf);

        // the player's car held on the grid
        car.GetComponent<ICM>()!.enabled = false;
        var hold = new SyncedInputs { handbrakeInput = 1f };
        for (int i = 0; i < 150; i++)
        {
            car.GetComponent<CarPhysics>()!.SetInput(hold);
            t.Tick();
        }
        Assert.True(hud.raceStatus_Panel!.activeSelf);
        if (level.timed)
        {
            Assert.Equal("زمان باقی‌مانده", hud.raceClockCaption_Text!.text);
            Assert.Equal(LevelTexts.Clock(level.deliverTime - 3f), hud.raceClock_Text!.text);
            Assert.Equal(level.title, hud.racePlace_Text!.text);
        }
        else
        {
            Assert.Equal("زمان", hud.raceClockCaption_Text!.text);
            Assert.Equal("0:03.0", hud.raceClock_Text!.text);
            // the opponent beside the player's car has driven off (the one behind it is held up by it)
            Assert.InRange(level.playerPlace, 2, level.racers.Count + 1);
            Assert.Equal(LevelTexts.Place(level.playerPlace, level.racers.Count + 1), hud.racePlace_Text!.text);
        }
    }
}
