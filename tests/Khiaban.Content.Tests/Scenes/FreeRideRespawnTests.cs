/*
 * Moves the car to a bad position on a lane, respawns it and compares the result with the
 * direction of the lane's nodes, whose order gives the way it is driven. The first test calls
 * GUM.Respawn directly for sampled points on every lane piece; the second goes through the O key
 * and then drives off, which also shows that the car is still drivable.
 */
using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>"Back to the road" (O, or the HUD's button) anywhere in the city.</summary>
public class FreeRideRespawnTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void On_every_lane_of_the_city_the_car_goes_back_onto_that_lane_facing_the_way_it_is_driven()
    {
        using var t = new TestDevice();
        var gc = FreeRideHudLayoutTests.Ride(t);
        var gum = GUM.singleton!;
        var car = gc.car!.transform;
        var lanes = EngineObject.FindObjectsOfType<TrafficLane>().ToList();
        Assert.True(lanes.Count > 50, $"only {lanes.Count} lanes");
        // Failures are gathered instead of asserted at once, so one run shows how widespread they
        // are.
        var problems = new List<string>();
        int tried = 0;
        foreach (var lane in lanes)
            for (int i = 1; i < lane.nodeCount; i++)
            {
                var a = lane.GetNode(i - 1).position;
                var b = lane.GetNode(i).position;
                var dir = Vector3.Normalize(b - a);
                // The samples stay off the nodes, where two pieces with different directions can
                // meet.
                foreach (float u in new[] { 0.25f, 0.5f, 0.75f })
                {
                    // stuck on the lane, turned round the wrong way and a little off to the side
                    var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                    var stuck = Vector3.Lerp(a, b, u) + Vector3.UnitY * 0.4f + side * 0.6f;
                    // Facing exactly backwards gives a dot product of -1, so a respawn that leaves
                    // the heading alone is caught.
                    car.SetPositionAndRotation(stuck, Quat.LookRotation(-dir));
                    gum.Respawn();
                    tried++;
                    var at = car.position;
                    // Height is dropped so that slopes do not count; 0.95 allows about 18 degrees
                    // of error.
                    float facing = Vector3.Dot(Vector3.Normalize(new Vector3(car.forward.X, 0f, car.forward.Z)), Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z)));
                    if (facing < 0.95f) problems.Add($"{lane.name} piece {i} at {u}: the car faces {car.forward}, the lane runs {dir}");
                    // The distance is measured from the stuck point, so the 0.6 sideways offset is
                    // part of the 2.5 allowed.
                    if (Flat(at, stuck) > 2.5f) problems.Add($"{lane.name} piece {i} at {u}: put {Flat(at, stuck):0.0} m away at {at}");
                }
            }
        // The split relies on the word "faces" in the first message, so rewording either message
        // can break the counts.
        int against = problems.Count(p => p.Contains("faces")), far = problems.Count - against;
        Assert.True(problems.Count == 0, $"of {tried} respawns {against} face against the lane and {far} went far:\n" + string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void Pressing_O_after_a_crash_the_wrong_way_puts_the_car_back_on_its_lane_and_it_drives_on_along_it()
    {
        using var t = new TestDevice();
        var gc = FreeRideHudLayoutTests.Ride(t);
        var car = gc.car!;
        // From the middle of a piece over 40 long, at least 20 of straight lane lies ahead, enough
        // for the 10 demanded below.
        var lane = EngineObject.FindObjectsOfType<TrafficLane>().First(l => l.nodeCount >= 2 && Vector3.Distance(l.GetNode(0).position, l.GetNode(1).position) > 40f);
        var a = lane.GetNode(0).position;
        var b = lane.GetNode(1).position;
        var dir = Vector3.Normalize(b - a);
        // left on the lane across it, slewed round the wrong way
        var icm = car.GetComponent<ICM>()!;
        // Adding the equally long sideways vector to -dir turns the car 135 degrees from the lane.
        icm.Respawn(Vector3.Lerp(a, b, 0.5f) + Vector3.UnitY * 0.5f, Quat.LookRotation(Vector3.Normalize(-dir + Vector3.Cross(Vector3.UnitY, dir))));
        t.Tick(30);
        t.input.Press(KeyCode.O);
        t.Tick();
        t.input.Release(KeyCode.O);
        Assert.True(Vector3.Dot(car.transform.forward, dir) > 0.95f, $"the car faces {car.transform.forward}, the lane runs {dir}");

        // it settles on its wheels and drives off along the lane
        var start = car.transform.position;
        t.device.input.SetAxisOverride("Vertical", 1f);
        t.Tick(200);
        var moved = car.transform.position - start;
        // Projecting the movement onto dir counts only progress along the lane, not sideways
        // drift.
        Assert.True(Vector3.Dot(moved, dir) > 10f, $"the car went {moved} along a lane running {dir}");
        Assert.True(FreeRide.RoadBelow(car.transform.position + Vector3.UnitY, 3f, out _), "the car left the road");
    }
}
