using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Story;

/// <summary>The computer opponents race whole levels in the real city, on the road, in a time like a good driver's.</summary>
public class RacerDriveTests
{
    private readonly ITestOutputHelper _out;

    public RacerDriveTests(ITestOutputHelper output) => _out = output;

    /// <summary>Metres from the nearest lane's middle beyond which a car is off the carriageway.</summary>
    private const float OffTheRoad = 5.5f;

    [Theory]
    [InlineData("StoryLevel_1", 1, false)]
    [InlineData("StoryLevel_3", 1, false)]
    [InlineData("StoryLevel_9", 3, false)]
    [InlineData("StoryLevel_9", 3, true)]
    public void Opponents_drive_the_whole_level_on_the_road(string levelName, int chapter, bool traffic)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, "Sahand");
        var gc = FreeRide.Load(t, traffic);
        gc.cars = new List<Template>(Khiaban.Content.Cars.CarCatalog.cars);
        t.Tick(30);
        var level = gc.levels.Single(l => l.name == levelName).GetComponent<LevelData>()!;
        gc.ld = level;
        gc.StartLevel();
        Assert.True(level.isStarted);
        var racers = level.racers.ToList();
        Assert.Equal(level.zentors.Count, racers.Count);
        var offRoad = new float[racers.Count];
        var longestOff = new float[racers.Count];
        var run = new float[racers.Count];
        var lanes = FreeRide.LaneSegments();
        int frames = 0;
        const float dt = 0.02f;
        while (frames < 150 * 50 && racers.Any(r => !r.finished))
        {
            t.Tick(1, dt);
            frames++;
            for (int i = 0; i < racers.Count; i++)
            {
                if (racers[i].finished) continue;
                // off the road: further from every lane's middle than the far side of a lane beside it
                bool on = FreeRide.NearestLane(lanes, racers[i].transform.position).distance < OffTheRoad;
                run[i] = on ? 0f : run[i] + dt;
                if (!on) offRoad[i] += dt;
                longestOff[i] = MathF.Max(longestOff[i], run[i]);
            }
        }
        for (int i = 0; i < racers.Count; i++)
            _out.WriteLine($"{levelName} racer {i}: finished {racers[i].finished} at {level.racerFinishTimes[i]:F1} s, waypoint {racers[i].currentWaypointIndex}/{racers[i].waypoints.Length}, off the road {offRoad[i]:F1} s (longest {longestOff[i]:F1} s)");
        float route = 0f;
        for (int k = 1; k < level.racingLine.Length; k++) route += Vector3.Distance(level.racingLine[k - 1].position, level.racingLine[k].position);
        for (int i = 0; i < racers.Count; i++)
        {
            Assert.True(racers[i].finished, $"racer {i} got to waypoint {racers[i].currentWaypointIndex} of {racers[i].waypoints.Length} only");
            // a corner cut across an intersection's edge is all the road they leave
            Assert.True(longestOff[i] < 3f, $"racer {i} was off the road for {longestOff[i]:F1} s at a time");
            // a good driver averages about 35 to 50 km/h through the junctions (40 in the end-to-end run), more on the ring
            float kmh = route / level.racerFinishTimes[i] * 3.6f;
            _out.WriteLine($"racer {i}: {route:F0} m at {kmh:F1} km/h on average");
            Assert.InRange(kmh, 25f, 95f);
        }
    }
}
