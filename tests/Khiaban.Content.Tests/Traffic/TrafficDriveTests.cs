/*
 * Loads the city without its own traffic, puts cars on chosen lanes, runs the simulation and
 * checks how they drive, stop, honk, recover and sound. Each test makes a TestDevice, builds a
 * TrafficRun on it, picks a lane through Lane and sets cars down with TrafficRun.Place. Ticks of
 * 0.02 s then move the world, and the assertions read the state the cars keep about themselves.
 * Values that matter during the run, such as the smallest gap, are gathered tick by tick, because
 * the end state would not show them.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Traffic;

/// <summary>Traffic cars driving the real city, put down by the test on its lanes (the city's own traffic off).</summary>
public class TrafficDriveTests
{
    /// <summary>A straight road lane at least this long into a junction of the kind asked for, far from the
    /// player's car, with room behind its stop line.</summary>
    private static TrafficLane Lane(TrafficRun run, bool lights, float length = 60f, int skip = 0) =>
        TrafficRun.Lanes()
            .Where(l => l.pathLength > length && Straight(l) && l.junction is not null && l.junction.hasLights == lights && l.next.Count > 0
                && Vector3.Distance(l.points[0], run.player.transform.position) > 150f)
            .Skip(skip)
            .First();

    /// <summary>
    /// Two tests are needed: parallel ends alone (a dot product above 0.999, under about 2.6
    /// degrees) would let an S-bend through, but its path is longer than the straight line between
    /// its ends. The length check comes first so that the indexing is valid.
    /// </summary>
    private static bool Straight(TrafficLane l) =>
        l.points.Length >= 2 && Vector3.Dot(Vector3.Normalize(l.points[1] - l.points[0]), Vector3.Normalize(l.points[^1] - l.points[^2])) > 0.999f
        && MathF.Abs(Vector3.Distance(l.points[0], l.points[^1]) - l.pathLength) < 0.5f;

    /// <summary>
    /// The second value skips matching lanes, so the two cases without lights run on different
    /// ones. Too few matches in the city make First throw.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_car_follows_its_lane_through_the_junction_into_a_linked_lane(bool lights, int skip)
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t, traffic: false);
        var lane = Lane(run, lights, skip: skip);
        var car = run.Place(lane, 5f);
        // Place sets only the car's lane, so a tick passes before nextLane is read. It is read
        // while the car is still near the start, to be compared later with the lane it really
        // enters.
        t.Tick();
        var expected = car.nextLane!;
        float worst = 0f, lowestUp = 1f;
        Assert.True(t.RunUntil(() =>
        {
            // The condition doubles as a probe: it records the worst values while the car drives.
            // Asking for 10 m in the new lane makes the later speed check look at a car already
            // past the change.
            worst = MathF.Max(worst, car.offLane);
            lowestUp = MathF.Min(lowestUp, car.transform.up.Y);
            return car.lane != lane && car.progress > 10f;
        }, 3000), $"the car is still on its lane after 60 s, {car.toLaneEnd:F1} m before its end, held by {car.hold}");
        Assert.Same(expected, car.lane);
        Assert.Contains(expected, lane.next);
        Assert.True(worst < 1.5f, $"the car strayed {worst:F2} m from its path");
        // An up.Y of 0.9 is a tilt of about 26 degrees.
        Assert.True(lowestUp > 0.9f);
        Assert.Equal(0, car.recoveries);
        Assert.True(car.speed > 3f, $"the car drives on in its new lane ({car.speed:F1} m/s)");
    }

    [Fact]
    public void A_car_behind_a_standing_car_stops_short_of_it_without_touching()
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t, traffic: false);
        var lane = Lane(run, lights: false, length: 70f);
        var ahead = run.Place(lane, 55f, look: 1);
        ahead.cruiseFactor = 0f;                      // stands where it is
        // The centres start 50 m apart, and the 750 ticks below give the car 15 s to close up.
        var behind = run.Place(lane, 5f, look: 2);
        float closest = float.MaxValue;
        for (int i = 0; i < 750; i++)
        {
            t.Tick();
            closest = MathF.Min(closest, TrafficRun.Gap(behind.gameObject, ahead.gameObject));
        }
        // A car that never set off would pass the next two checks, so the distance is checked
        // first.
        Assert.True(behind.distanceDriven > 35f, $"the car behind drove only {behind.distanceDriven:F1} m");
        Assert.True(MathF.Abs(behind.speed) < 0.3f, $"the car behind still moves at {behind.speed:F2} m/s");
        Assert.True(closest > 0.8f, $"the car behind came within {closest:F2} m of the one ahead");
        Assert.True(TrafficRun.Gap(behind.gameObject, ahead.gameObject) < 6f, "the car behind waits close behind");
        Assert.Equal(0, behind.trafficCollisions);
        Assert.Equal(TrafficHold.Obstacle, behind.hold);
        Assert.Equal(0, behind.honks);                // a waiting car ahead is no reason to honk
    }

    [Fact]
    public void A_car_stops_at_a_red_light_and_drives_on_at_green()
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t, traffic: false);
        var lane = Lane(run, lights: true);
        var junction = lane.junction!;
        int arm = lane.junctionArm;
        // Set before the scan, which works on the resulting cycle. The red has to last long enough
        // for the car to arrive and stand.
        junction.greenTime = 30f;
        // red for this arm from now on for as long as it lasts
        float now = Time.time;
        junction.phaseOffset = 0f;
        // Looks for the offset at which red has only just begun: red now, but not 0.3 s ago. The
        // step of 0.25 s is shorter than that window, so the scan does not step over it.
        for (float o = 0f; o < junction.cycleLength; o += 0.25f)
        {
            junction.phaseOffset = o;
            if (junction.StateAt(arm, now) == SignalState.Red && junction.StateAt(arm, now - 0.3f) != SignalState.Red) break;
        }
        float redUntil = now;
        while (junction.StateAt(arm, redUntil) == SignalState.Red) redUntil += 0.1f;
        Assert.True(redUntil - now > 30f);

        var car = run.Place(lane, 3f);
        Assert.True(t.RunUntil(() => Time.time > redUntil - 1f, 3000));
        Assert.Equal(SignalState.Red, junction.State(arm));
        Assert.True(MathF.Abs(car.speed) < 0.3f, $"at red the car moves at {car.speed:F2} m/s");
        // Distance from the car's nose to the lane's end; the range below lets it stand up to half
        // a metre over.
        float front = car.toLaneEnd - car.frontOffset;
        Assert.InRange(front, -0.5f, 6f);
        Assert.Equal(TrafficHold.Junction, car.hold);

        Assert.True(t.RunUntil(() => car.lane != lane, 1000), "at green the car does not drive through the junction");
        // Looks 2 s back, to when the car was setting off, so a start on red fails even if the
        // light is green by the time the lane changes.
        Assert.Equal(SignalState.Green, junction.StateAt(arm, Time.time - 2f));
    }

    [Fact]
    public void The_player_s_car_parked_across_the_lane_stops_the_traffic_which_honks_and_does_not_drive_through()
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t, traffic: false);
        var lane = Lane(run, lights: false, length: 70f);
        var (p, dir) = TrafficRun.OnLane(lane, 50f);
        // The cross product with up is level and square to the lane: for a lane along +Z the car
        // faces +X.
        var across = Quat.LookRotation(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)));
        TrafficRun.Park(run.player, p + Vector3.UnitY * 0.4f, across);
        // One second for the car to drop and settle; otherwise its fall would count as a push in
        // the comparison with parked.
        t.Tick(50);
        var parked = run.player.transform.position;
        var car = run.Place(lane, 5f);
        float closest = float.MaxValue;
        for (int i = 0; i < 1000; i++)
        {
            t.Tick();
            closest = MathF.Min(closest, TrafficRun.Gap(car.gameObject, run.player));
        }
        Assert.True(car.distanceDriven > 30f);
        Assert.True(closest > 0.8f, $"the traffic car came within {closest:F2} m of the player's car");
        Assert.True(Vector3.Distance(parked, run.player.transform.position) < 0.3f, "the player's car was pushed");
        Assert.True(MathF.Abs(car.speed) < 0.3f);
        // Unlike the queue behind a standing traffic car, which expects no honks, the player's car
        // in the way must draw at least one.
        Assert.True(car.honks >= 1, "the held-up driver does not honk");
        Assert.Equal(0, car.recoveries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flipped_car_is_put_back_on_a_lane_start_only_out_of_the_player_s_sight(bool watched)
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t, traffic: false);
        var lane = Lane(run, lights: false, length: 60f);
        var car = run.Place(lane, 30f);
        t.Tick(25);
        var (p, dir) = TrafficRun.OnLane(lane, 30f);
        // The right-hand rotation applies first, so the car rolls half a turn about its own Z axis
        // and is then turned along the lane, wheels up.
        TrafficRun.Park(car.gameObject, p + Vector3.UnitY * 1.2f, Quat.LookRotation(dir) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        if (watched)
        {
            // the player's car 25 m back along the lane, its chase camera looking at the wreck
            var (q, _) = TrafficRun.OnLane(lane, 5f);
            TrafficRun.Park(run.player, q + Vector3.UnitY * 0.4f, Quat.LookRotation(dir));
        }
        t.Tick(300);                                  // 6 s
        // Checks the premise of each case; without it a wrong camera view could make either one
        // pass for the wrong reason.
        Assert.True(car.InSight(car.transform.position) == watched);
        if (watched)
        {
            Assert.Equal(0, car.recoveries);
            Assert.True(car.upsideDown, "the car was put right in front of the player");
            return;
        }
        Assert.Equal(1, car.recoveries);
        Assert.False(car.upsideDown);
        Assert.True(car.offLane < 1f, $"the car drives {car.offLane:F1} m off its lane");
        Assert.True(car.speed > 2f, "the car put back drives on");
    }

    [Fact]
    public void Of_a_queue_near_the_camera_only_the_nearest_few_engines_sound()
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t, traffic: false);
        var lane = Lane(run, lights: false, length: 50f);
        // Eight cars at 3, 9, ... 45 m, which fits a 50 m lane and puts the middle at 24 m.
        var queue = Enumerable.Range(0, 8).Select(i => run.Place(lane, 3f + i * 6f, look: i)).ToList();
        foreach (var car in queue) car.cruiseFactor = 0f;
        // the player's car (and the chase camera behind it) held in the air over the queue's middle
        var body = run.player.GetComponent<Engine.Physics.Rigidbody>()!;
        // Kinematic, so that it does not fall and take the camera with it.
        body.isKinematic = true;
        var (middle, dir) = TrafficRun.OnLane(lane, 24f);
        TrafficRun.Park(run.player, middle + Vector3.UnitY * 6f, Quat.LookRotation(dir));
        t.Tick(60);

        // Distances are taken from the camera, not from the player's car.
        var ears = Engine.Rendering.Camera.main!.transform.position;
        var byDistance = queue.OrderBy(c => Vector3.Distance(ears, c.transform.position)).ToList();
        int withinHearing = queue.Count(c => Vector3.Distance(ears, c.transform.position) < c.engineHeardWithin);
        Assert.True(withinHearing > queue[0].audibleCars, $"only {withinHearing} cars within hearing: the case does not arise");
        bool Sounds(TrafficCar c) => c.GetComponentsInChildren<EngineSound>().Any(e => e.gameObject.activeInHierarchy);
        Assert.Equal(queue[0].audibleCars, queue.Count(Sounds));
        // Together with the equal count above, this proves that the sounding cars are exactly the
        // nearest ones.
        Assert.All(byDistance.Take(queue[0].audibleCars), c => Assert.True(Sounds(c), $"{c.name}, among the nearest, is silent"));
    }
}
