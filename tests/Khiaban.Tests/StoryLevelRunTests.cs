using System.Numerics;
using System.Text.Json.Nodes;
using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Tests;

/// <summary>A whole story level in the real city: the player's car drives into the entry trigger, the level is started
/// from its dialogue, the car is driven by the route arrow against the opponent to the last target, and the run report
/// shows the reward paid and the level recorded.</summary>
public class StoryLevelRunTests
{
    private readonly ITestOutputHelper _out;

    public StoryLevelRunTests(ITestOutputHelper output) => _out = output;

    /// <summary>km/h: the driver's speed on the straight and into a turn.</summary>
    private const float Cruise = 60f, Turning = 28f;

    /// <summary>The first chapter's race against one opponent, and its timed delivery (driven well, in time).</summary>
    [Theory]
    [InlineData("StoryLevel_1", "StoryLevel_2")]
    [InlineData("StoryLevel_2", "StoryLevel_1")]
    public void A_level_entered_raced_by_the_route_arrow_and_finished_pays_and_is_recorded_in_the_report(string levelName, string otherName)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, "Sahand");
        GameContent.Register(t.device);
        t.device.LoadSceneNow(FreeRideScene.Name);
        GameObject.Find(FreeRideScene.TrafficRoot)!.SetActive(false);
        t.Tick(30);
        var gc = StoryGC.singleton!;
        var hud = GUM.singleton!;
        var car = gc.car!;
        var physics = car.GetComponent<CarPhysics>()!;
        var level = gc.levels.Single(l => l.name == levelName).GetComponent<LevelData>()!;

        // drive into the entry trigger from 20 m before it
        var start = level.startPos!;
        var back = start.position - start.forward * 20f + Vector3.UnitY * 0.5f;
        car.GetComponent<ICM>()!.Respawn(back, start.rotation);
        t.Tick(20);
        t.input.Press(KeyCode.W);
        Assert.True(t.RunUntil(() => hud.levelEnterDialuge!.activeSelf, 600), "the entry dialogue never opened");
        t.input.Release(KeyCode.W);
        Assert.Same(level, gc.ld);
        Assert.Contains(level.dialuges.dialuges[0], hud.levelDialuges_Text!.text);

        // the dialogue's start button starts the race (a coin picked up on the way in is paid already)
        int coins = PlayerData.self!.coins;
        hud.levelEnterDialuge!.GetComponentsInChildren<Khiaban.Engine.UI.Button>(true).Single(b => b.name == "Start Button").onClick.Invoke();
        Assert.True(level.isStarted);
        Assert.False(hud.levelEnterDialuge.activeSelf);
        Assert.True(hud.raceStatus_Panel!.activeSelf);
        Assert.Equal(level.zentors.Count, level.racers.Count);
        var racer = level.racers.FirstOrDefault();
        var arrow = GameObject.FindObjectOfType<Navigator>()!;
        Assert.Same(level.pathTargets[0], arrow.target);

        // steer by the route arrow: the player's own controls are left alone
        car.GetComponent<ICM>()!.enabled = false;
        var inputs = new SyncedInputs();
        int frames = 0;
        float standing = 0f, reversing = 0f;
        while (!level.hasFinished && frames++ < 240 * 50)
        {
            // toward the corner the arrow points at, slowing for it; backing off when stuck against something
            var corner = arrow.agent!.steeringTarget;
            var to = corner - car.transform.position;
            var ahead = Flat(to);
            var facing = Flat(car.transform.forward);
            float angle = MathF.Atan2(facing.X * ahead.Y - facing.Y * ahead.X, Vector2.Dot(facing, ahead)) * Mathf.Rad2Deg;
            // a positive yaw turns forward toward +X, the car's right
            inputs.steerInput = Math.Clamp(-angle / 25f, -1f, 1f);
            bool near = new Vector2(to.X, to.Z).Length() < 35f && !ReferenceEquals(level.pathTargets[level.pathCounter], null)
                && Vector3.Distance(corner, level.pathTargets[level.pathCounter].position) > 1f;
            float target = MathF.Abs(angle) > 20f || near ? Turning : Cruise;
            inputs.motorInput = physics.speedKM < target ? 1f : physics.speedKM > target + 5f ? -1f : 0f;
            standing = physics.speedKM < 2f ? standing + 0.02f : 0f;
            if (standing > 2f) { reversing = 1.5f; standing = 0f; }
            if (reversing > 0f)
            {
                reversing -= 0.02f;
                inputs.motorInput = -1f;
                inputs.steerInput = -inputs.steerInput;
            }
            physics.SetInput(inputs);
            t.Tick();
        }
        _out.WriteLine($"{levelName}: the player finished in {level.elapsed:F1} s (allowed {level.deliverTime} s), place {level.playerPlace}; the opponent " +
            (racer is null ? "none" : racer.finished ? $"in {level.racerFinishTimes.FirstOrDefault():F1} s" : $"was at waypoint {racer.currentWaypointIndex}"));
        Assert.True(level.hasFinished, $"the level was not finished: target {level.pathCounter} of {level.pathTargets.Length}");

        Assert.Equal(coins + level.reward, PlayerData.self.coins);
        Assert.Equal(1, SavedStateStore.GetInt("StoryLevel/" + levelName));
        Assert.False(level.gameObject.activeSelf);
        Assert.False(arrow.navigatorArrow!.activeSelf);
        Assert.True(hud.levelMessage_Dialuge!.activeSelf);
        // the other levels of the chapter are offered again
        Assert.True(gc.levels.Single(l => l.name == otherName).activeSelf);

        var report = new RunReport();
        CarReport.Fill(report, t.device);
        LevelReport.Fill(report, t.device);
        var json = report.Build(t.device);
        Assert.Equal(coins + level.reward, (int)json["coins"]!);
        var entry = json["levels"]!.AsArray().Single(l => (string)l!["name"]! == levelName)!;
        Assert.Equal(1, (int)entry["recorded"]!);
        Assert.Equal(level.reward, (int)entry["reward"]!);
        Assert.False((bool)entry["offered"]!);
        Assert.Equal(1, (int)json["chapter"]!);
    }

    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));
}
