using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Story;

public class CarRacerAITests
{
    /// <summary>A car at the origin facing +Z; the waypoint's place; the steering and throttle aimed at it.</summary>
    [Theory]
    [InlineData(0f, 20f, 0f, 1f)]          // straight ahead
    [InlineData(20f, 0f, 1f, 0.5f)]        // 90° to the right
    [InlineData(-20f, 0f, -1f, 0.5f)]      // 90° to the left
    [InlineData(0f, -20f, 0f, 0.5f)]       // straight behind: no steering, half throttle
    [InlineData(-20f, 20f, -0.70711f, 1f)] // 45° to the left: full throttle
    [InlineData(20f, 15f, 0.8f, 0.5f)]     // 53° to the right: just past the half-throttle angle
    [InlineData(20f, 17.5f, 0.75259f, 1f)] // 48.8° to the right: not yet
    public void The_racer_steers_by_the_sine_of_the_bearing_and_halves_the_throttle_beyond_50_degrees(float x, float z, float steer, float motor)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        var car = new GameObject("car").transform;
        var (s, m) = CarRacer_AI.Aim(car, new Vector3(x, 0f, z));
        Assert.Equal(steer, s, 4);
        Assert.Equal(motor, m);
    }

    private static (CarPhysics car, CarRacer_AI racer) Racer(TestDevice t)
    {
        var car = TestCar.Make(t);
        var racer = car.gameObject.AddComponent<CarRacer_AI>();
        racer.cornering = false;
        t.Tick(25);
        return (car, racer);
    }

    private static Transform[] Points(params Vector3[] at) => at.Select((p, i) =>
    {
        var node = new GameObject($"waypoint {i}").transform;
        node.position = p;
        return node;
    }).ToArray();

    [Fact]
    public void A_waypoint_under_10_m_is_passed_in_the_same_frame_and_a_new_route_keeps_the_index()
    {
        using var t = new TestDevice();
        var (car, racer) = Racer(t);
        var start = car.transform.position;
        racer.Initialize(Points(start + new Vector3(0f, 0f, 9.9f), start + new Vector3(30f, 0f, 0f)));
        t.Tick();
        Assert.Equal(1, racer.currentWaypointIndex);
        // this frame's inputs still aimed at the waypoint passed: straight ahead
        Assert.Equal(0f, racer.steerInput, 3);
        Assert.Equal(1f, racer.motorInput);
        Assert.Equal(1f, car.motorInput);
        t.Tick();
        Assert.True(racer.steerInput > 0.9f, $"the next frame aims at the next waypoint, off to the right: steer {racer.steerInput}");
        Assert.Equal(0.5f, racer.motorInput);

        racer.Initialize(Points(start + new Vector3(0f, 0f, 100f), start + new Vector3(0f, 0f, 200f)));
        Assert.Equal(1, racer.currentWaypointIndex);
        Assert.True(racer.raceStarted);
    }

    [Fact]
    public void Not_started_or_finished_the_racer_gives_the_car_no_input()
    {
        using var t = new TestDevice();
        var (car, racer) = Racer(t);
        racer.waypoints = Points(car.transform.position + new Vector3(20f, 0f, 20f));
        t.Tick(10);
        Assert.Equal(0f, car.motorInput);
        racer.raceStarted = true;
        racer.finished = true;
        t.Tick(10);
        Assert.Equal(0f, car.motorInput);
        Assert.Equal(0, racer.currentWaypointIndex);
    }

    /// <summary>Driving for real: the car turns toward waypoints off to the side and passes them in order.</summary>
    [Fact]
    public void The_racer_drives_the_car_round_its_waypoints()
    {
        using var t = new TestDevice();
        var (car, racer) = Racer(t);
        var s = car.transform.position;
        racer.cornering = true;
        racer.Initialize(Points(s + new Vector3(0f, 0f, 40f), s + new Vector3(30f, 0f, 80f), s + new Vector3(80f, 0f, 80f), s + new Vector3(80f, 0f, 20f)));
        Assert.True(t.RunUntil(() => racer.currentWaypointIndex == 4, 50 * 30), $"the racer got to waypoint {racer.currentWaypointIndex} only");
        Assert.True(Vector3.Distance(car.transform.position, s + new Vector3(80f, 0f, 20f)) < 15f);
    }

    /// <summary>The bends ahead set the speed the racer keeps to: a straight allows anything, a right angle close
    /// ahead little, the same right angle further off more (there is room to slow).</summary>
    [Fact]
    public void A_sharp_bend_close_ahead_allows_less_speed_than_one_far_off_or_a_straight()
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        Transform[] Route(float bendAt) => Points(Enumerable.Range(1, 12).Select(k => k * 10f <= bendAt
            ? new Vector3(0f, 0f, k * 10f) : new Vector3(k * 10f - bendAt, 0f, bendAt)).ToArray());
        float straight = CarRacer_AI.AllowedSpeed(Vector3.Zero, Points(Enumerable.Range(1, 12).Select(k => new Vector3(0f, 0f, k * 10f)).ToArray()), 0, 7f, 5f);
        float near = CarRacer_AI.AllowedSpeed(Vector3.Zero, Route(20f), 0, 7f, 5f);
        float far = CarRacer_AI.AllowedSpeed(Vector3.Zero, Route(70f), 0, 7f, 5f);
        Assert.Equal(float.MaxValue, straight);
        Assert.InRange(near, CarRacer_AI.SlowestCorner, 20f);
        Assert.True(far > near + 5f, $"far {far}, near {near}");
    }
}
