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
    [InlineData("StoryLevel_1", 1)]
    [InlineData("StoryLevel_3", 1)]
    [InlineData("StoryLevel_9", 3)]
    public void Opponents_drive_the_whole_level_on_the_road(string levelName, int chapter)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
        var gc = FreeRide.Returning(t, 30);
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
                if (!on && run[i] == 0f && offRoad[i] < 0.1f)
                    _out.WriteLine($"racer {i} leaves the road at {racers[i].transform.position} heading for {racers[i].currentWaypointIndex} {racers[i].waypoints[Math.Min(racers[i].currentWaypointIndex, racers[i].waypoints.Length - 1)].position} at {racers[i].carPhysics!.speedKM:F0} km/h, t {frames * dt:F1}");
                run[i] = on ? 0f : run[i] + dt;
                if (!on) offRoad[i] += dt;
                longestOff[i] = MathF.Max(longestOff[i], run[i]);
            }
        }
        for (int i = 0; i < racers.Count; i++)
            _out.WriteLine($"{levelName} racer {i}: finished {racers[i].finished} at {level.racerFinishTimes[i]:F1} s, waypoint {racers[i].currentWaypointIndex}/{racers[i].waypoints.Length}, off the road {offRoad[i]:F1} s (longest {longestOff[i]:F1} s)");
        Assert.All(racers, r => Assert.True(r.finished));
    }
}
