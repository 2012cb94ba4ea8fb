/*
 * Checks two HUD services: putting the car back on the road, and the occlusion setting. The
 * respawn path runs from the O key or GUM.Respawn to RoadMan, which supplies the waypoint whose
 * position and rotation the car takes over. RoadMan collects waypoints by tag in AssignWaypoints,
 * so they must exist before that call. The occlusion test relies on order too: the setting is
 * saved first, then the toggle is attached while the scene is being built.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

public class GUMRespawnTests
{
    [Fact]
    public void The_O_key_puts_the_car_on_the_nearest_road_waypoint_at_rest()
    {
        using var t = new TestDevice();
        var (car, _) = ICMTests.Drivable(t, _ =>
        {
            // The middle waypoint is the nearest, and its yaw of 90 degrees makes a respawned car
            // face +X. The car sets off in another direction, so the facing check also proves that
            // the rotation was applied.
            foreach (var (at, yaw) in new[] { (new Vector3(300f, 0.6f, 0f), 0f), (new Vector3(40f, 0.6f, 60f), 90f), (new Vector3(-200f, 0.6f, 5f), 180f) })
            {
                var w = new GameObject("waypoint") { tag = RoadMan.WaypointTag };
                w.transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
            }
        });
        var roads = GUM.singleton!.gameObject.AddComponent<RoadMan>();
        roads.minimumRespawnDistance = 5f;
        roads.AssignWaypoints();

        t.input.Press(KeyCode.W);
        t.Tick(250);
        t.input.Release(KeyCode.W);
        // The car has to be moving first, otherwise the check that it is at rest after the respawn
        // would prove nothing.
        Assert.True(car.speedKM > 15f, $"only {car.speedKM} km/h");
        t.input.Press(KeyCode.O);
        t.Tick();
        t.input.Release(KeyCode.O);
        Assert.True(Vector3.Distance(new Vector3(40f, 0.6f, 60f), car.transform.position) < 0.2f, $"the car is at {car.transform.position}");
        Assert.True(car.transform.forward.X > 0.99f, $"the car faces {car.transform.forward}");
        Assert.True(car.rb!.velocity.Length() < 0.5f, $"the car still moves at {car.rb.velocity}");
    }

    [Fact]
    public void Without_a_road_manager_the_respawn_only_warns()
    {
        using var t = new TestDevice();
        var (car, _) = ICMTests.Drivable(t);
        var before = car.transform.position;
        GUM.singleton!.Respawn();
        // No frame runs between the two readings, so physics cannot shift the car and exact
        // equality holds.
        Assert.Equal(before, car.transform.position);
        Assert.True(t.Logged(LogLevel.Warning, "no road manager"));
    }

    [Fact]
    public void The_occlusion_toggle_starts_from_the_saved_setting_and_saves_the_players_choice()
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt(GUM.OcclusionKey, 1);
        Toggle? toggle = null;
        ICMTests.Drivable(t, _ =>
        {
            // the HUD reads the setting at creation: its toggle is in place before then
            var gum = GameObject.Find("HUD")!.GetComponent<GUM>()!;
            toggle = UiFactory.Toggle(gum.transform, "occlusion", "occlusion");
            gum.characterOcclusion = toggle;
        }, hud: true);
        // built in the same scene builder as the HUD, the toggle was there when the HUD woke
        Assert.True(toggle!.isOn);
        toggle.isOn = false;
        // The change reaches the store from the toggle itself, as 0 or 1, with no separate save
        // call.
        Assert.Equal(0, SavedStateStore.GetInt(GUM.OcclusionKey));
        toggle.isOn = true;
        Assert.Equal(1, SavedStateStore.GetInt(GUM.OcclusionKey));
    }
}
