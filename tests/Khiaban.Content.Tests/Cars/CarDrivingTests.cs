/*
 * Puts each car on a CarTrack, holds an input for a number of physics steps and judges the motion
 * by wide ranges that a plausible car should meet. A step is 0.02 s, so 50 steps make a second.
 * Most tests pass a callback that runs along with the steps and keeps the worst value seen,
 * because a wheel lifted or a slide in the middle would not show at the end. Every test begins
 * with Track, which hands over a car already settled, and the handbrake tests share HandbrakeTurn
 * and its TurnResult.
 */
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Each car driven on a long flat road through its own CarPhysics, with the inputs a player
/// would give: flat out, braking, steering at speed and a handbrake turn.</summary>
public class CarDrivingTests
{
    /// <summary>
    /// Takes the measured figures of each run. They are written before the assertions of most
    /// tests, so a car that fails still shows its numbers.
    /// </summary>
    private readonly ITestOutputHelper _out;

    public CarDrivingTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Passed on from the template tests because MemberData looks the name up in this class.
    /// </summary>
    public static TheoryData<string> AllCars => CarTemplateTests.AllCars;

    /// <summary>
    /// The half second without input lets the car drop onto its springs, so that the bounce does
    /// not count in the measurements. The caller owns the track and has to dispose it.
    /// </summary>
    private static CarTrack Track(string name)
    {
        var track = new CarTrack(CarTemplateTests.Find(name));
        track.Drive(CarTrack.Input(), 25); // settle on the springs
        return track;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void At_rest_it_stands_level_on_its_springs(string name)
    {
        using var track = Track(name);
        track.Drive(CarTrack.Input(), 75);
        Assert.InRange(track.car.transform.position.Y, -0.03f, 0.03f);
        // An up vector of 0.9995 allows a lean of about 1.8°.
        Assert.True(track.car.transform.up.Y > 0.9995f, "it leans at rest");
        Assert.True(track.physics.speedKM < 0.1f, $"it creeps at {track.physics.speedKM} km/h");
        for (int i = 0; i < 4; i++)
        {
            var wc = track.physics.WC[i];
            Assert.True(wc.GetGroundHit(out var hit), $"wheel {i} is in the air");
            // the spring carries the car within its travel: neither hanging free nor on its stop
            float compression = wc.suspensionDistance + wc.radius - (wc.transform.position.Y - hit.point.Y);
            // Compression is the length of the free spring and wheel less the height of the mount
            // above the ground. With 0.2 m of travel and a 0.3 m wheel, a mount 0.4 m up means 0.1
            // m, inside the allowed 0.02 to 0.16 m.
            Assert.InRange(compression, 0.02f, wc.suspensionDistance * 0.8f);
            // the wheel model stands where the wheel is
            wc.GetWorldPose(out var pose, out _);
            Assert.True((track.physics.WM[i].position - pose).Length() < 1e-3f, $"wheel model {i} is not on its wheel");
        }
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Full_throttle_for_15_s_reaches_a_plausible_speed_shifting_up_on_all_four_wheels(string name)
    {
        using var track = Track(name);
        var p = track.physics;
        // The list starts with the gear at rest and grows only when the gear changes. A clean run
        // gives 1, 2, 3, 4 and so equals a plain count from 1; a shift back or a skipped gear,
        // such as 1, 3, breaks that.
        var gears = new List<int> { p.gear };
        float? t100 = null;
        float minUp = 1f;
        int minWheels = 4;
        float start = track.time;
        track.Drive(CarTrack.Input(motor: 1f), 750, () =>
        {
            if (p.gear != gears[^1]) gears.Add(p.gear);
            // Only the first crossing of 100 km/h is kept. If the car never gets there, the value
            // stays null and the NotNull check below reports it.
            if (t100 is null && p.speedKM >= 100f) t100 = track.time - start;
            minUp = MathF.Min(minUp, track.car.transform.up.Y);
            minWheels = Math.Min(minWheels, track.wheelsDown);
        });
        _out.WriteLine($"{name}: 0-100 {t100:F2} s, {p.speedKM:F0} km/h after 15 s, gears {string.Join(">", gears)}");

        Assert.NotNull(t100);
        Assert.InRange(t100.Value, 6f, 12f);
        Assert.InRange(p.speedKM, 110f, 230f);
        // up through the gears one at a time, never back down, and at least into fourth
        Assert.Equal(Enumerable.Range(1, gears.Count), gears);
        Assert.True(gears[^1] >= 4, $"only reached gear {gears[^1]}");
        Assert.True(p.engineRPM <= p.maxEngineRPM + 1f, $"the engine runs at {p.engineRPM} rpm");
        // An up vector of 0.99 is a tilt of about 8°, reached at any moment of the run and not
        // just at its end.
        Assert.True(minUp > 0.99f, "it pitched or rolled under power");
        Assert.Equal(4, minWheels);
        Assert.True(MathF.Abs(track.car.transform.position.X) < 0.5f, $"it pulled {track.car.transform.position.X:F2} m sideways");
        Assert.True(MathF.Abs(track.heading) < 1f, $"it turned {track.heading:F1}°");
    }

    /// <summary>
    /// Negative motor input brakes a car that rolls forward, but drives it backwards from rest. The
    /// run therefore ends at 0.5 km/h, before braking can turn into reversing.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCars))]
    public void Braking_from_100_kmh_stops_it_in_a_straight_line(string name)
    {
        using var track = Track(name);
        Assert.NotNull(track.AccelerateTo(100f));
        float z0 = track.car.transform.position.Z, start = track.time, heading = track.heading;
        int minWheels = 4;
        bool stopped = track.DriveUntil(CarTrack.Input(motor: -1f), () => track.forwardKmh <= 0.5f, 500,
            () => minWheels = Math.Min(minWheels, track.wheelsDown));
        float seconds = track.time - start, metres = track.car.transform.position.Z - z0;
        _out.WriteLine($"{name}: 100-0 in {seconds:F2} s and {metres:F1} m");

        Assert.True(stopped, "still rolling after 10 s of braking");
        Assert.InRange(seconds, 2.5f, 7f);
        // From 100 km/h, or 27.8 m/s, a stop in 30 m takes about 12.9 m/s² and one in 100 m about
        // 3.9 m/s², the hardest and the softest braking accepted.
        Assert.InRange(metres, 30f, 100f);
        Assert.True(MathF.Abs(track.heading - heading) < 2f, $"it swerved {track.heading - heading:F1}°");
        Assert.Equal(4, minWheels);
        // let go, it stays where it stopped
        track.Drive(CarTrack.Input(), 50);
        Assert.True(track.physics.speedKM < 2f, $"rolling at {track.physics.speedKM:F1} km/h after the stop");
    }

    /// <summary>
    /// The top speed is taken as the highest seen in 60 seconds, then compared with the last one,
    /// so a car that peaks and then loses speed again does not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCars))]
    public void Flat_out_it_tops_out_between_160_and_230_kmh_and_runs_straight_there(string name)
    {
        using var track = Track(name);
        var p = track.physics;
        float top = 0f;
        track.Drive(CarTrack.Input(motor: 1f), 3000, () => top = MathF.Max(top, p.speedKM));
        float last = p.speedKM;
        _out.WriteLine($"{name}: top {top:F1} km/h, {last:F1} after 60 s in gear {p.gear}");
        Assert.InRange(top, 160f, 230f);
        Assert.True(last > top - 3f, $"it fell back from {top:F0} to {last:F0} km/h");
        // Gears count from 1, so the highest is the last index of the ratio table: with six
        // entries it would be gear 5.
        Assert.Equal(p.gearRatio.Length - 1, p.gear);

        // a nudge of the wheel at top speed dies away: no weave, no spin, all four wheels down
        track.Drive(CarTrack.Input(motor: 1f, steer: 0.3f), 10);
        // The extremes are collected only after the nudge of 10 steps, over the following 3
        // seconds. They measure how the car settles, not how it answers the wheel.
        float maxSlip = 0f, minUp = 1f;
        int minWheels = 4;
        track.Drive(CarTrack.Input(motor: 1f), 150, () =>
        {
            maxSlip = MathF.Max(maxSlip, MathF.Abs(track.sideslip));
            minUp = MathF.Min(minUp, track.car.transform.up.Y);
            minWheels = Math.Min(minWheels, track.wheelsDown);
        });
        Assert.True(maxSlip < 5f, $"it slid {maxSlip:F1}° after the nudge");
        Assert.True(MathF.Abs(track.body.angularVelocity.Y) < 0.02f, $"still turning at {track.body.angularVelocity.Y:F3} rad/s");
        Assert.True(MathF.Abs(track.sideslip) < 0.5f);
        Assert.True(minUp > 0.99f);
        Assert.Equal(4, minWheels);
    }

    /// <summary>
    /// The limit has two sides: the car must come within the fade band below its reverse speed and
    /// may pass it by no more than 0.5 km/h.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCars))]
    public void Backwards_it_tops_out_at_its_reverse_speed_well_below_its_forward_speed(string name)
    {
        using var track = Track(name);
        var p = track.physics;
        float top = 0f, minUp = 1f;
        float? t20 = null;
        float start = track.time;
        track.Drive(CarTrack.Input(motor: -1f), 1000, () =>
        {
            // Forward speed is negative when the car rolls backwards, so its sign is turned to get
            // a growing figure.
            top = MathF.Max(top, -track.forwardKmh);
            minUp = MathF.Min(minUp, track.car.transform.up.Y);
            if (t20 is null && -track.forwardKmh >= 20f) t20 = track.time - start;
        });
        float last = -track.forwardKmh;
        _out.WriteLine($"{name}: reverse 0-20 {t20:F1} s, top {top:F1} km/h (cap {p.maxReverseSpeed}), {last:F1} after 20 s");

        Assert.InRange(p.maxReverseSpeed, 20f, 60f);
        Assert.NotNull(t20);
        Assert.InRange(t20.Value, 1f, 6f);
        // it holds just under its reverse speed, never beyond
        Assert.InRange(top, p.maxReverseSpeed - CarPhysics.ReverseFadeKmh, p.maxReverseSpeed + 0.5f);
        // The final speed has to lie in the same band as the highest, which rules out a car that
        // touches its limit once and then drops away.
        Assert.InRange(last, p.maxReverseSpeed - CarPhysics.ReverseFadeKmh, p.maxReverseSpeed + 0.5f);
        Assert.True(p.isReversing);
        // Reversing has no gear number of its own here; the gear stays at 1 and isReversing tells
        // the direction.
        Assert.Equal(1, p.gear);
        Assert.True(minUp > 0.99f, "it pitched or rolled reversing");
        Assert.True(MathF.Abs(track.heading) < 2f, $"it turned {track.heading:F1}° reversing");
    }

    /// <summary>
    /// The steering lock shrinks with speed, and a crash takes the speed away almost at once. The
    /// test makes sure that the lock opens again fully afterwards and does not stay at its narrow
    /// high-speed value.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCars))]
    public void After_a_crash_at_speed_it_steers_fully_again_at_low_speed(string name)
    {
        using var track = Track(name);
        var p = track.physics;
        Assert.NotNull(track.AccelerateTo(130f));
        track.Drive(CarTrack.Input(motor: 1f, steer: 0.05f), 5);
        float atSpeed = p.currentMaxSteerAngle;
        Assert.True(atSpeed < p.maxSteerAngle * 0.5f, $"the lock at 130 km/h is {atSpeed:F1}°");

        // a wall across the road, 40 m ahead
        var wall = new GameObject("wall") { layer = LayerMask.NameToLayer("Building") };
        // The box is 2 m deep around its centre, so its near face is 39 m ahead. At 3 m high and
        // centred 1.5 m above the car's origin it reaches down to the road, and 60 m of width
        // leave no way round.
        wall.transform.position = track.car.transform.position + new System.Numerics.Vector3(0f, 1.5f, 40f);
        wall.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(60f, 3f, 2f);
        // Set when the speed first falls below 60 km/h. Under full throttle from 130 km/h it is
        // the wall that brings that about, so the value marks the impact, and the run then goes on
        // until the car has nearly stopped.
        float? hit = null;
        Assert.True(track.DriveUntil(CarTrack.Input(motor: 1f), () => hit is not null && track.physics.speedKM < 5f, 400,
            () => { if (hit is null && track.physics.speedKM < 60f) hit = track.time; }));
        Assert.True(track.car.transform.position.Z < wall.transform.position.Z, "it went through the wall");

        // backed off the wall, wheel on full lock at a crawl
        track.Drive(CarTrack.Input(motor: -0.5f), 25);
        // The wheel is held over for half a second off the throttle, time for the steering to
        // reach its full angle while the car stays below the high-speed threshold.
        track.Drive(CarTrack.Input(steer: 1f), 25);
        _out.WriteLine($"{name}: lock {atSpeed:F1}° at 130 km/h, {p.currentMaxSteerAngle:F1}° at {p.speedKM:F0} km/h after the crash");
        Assert.True(p.speedKM < p.highSpeedThreshold, $"{p.speedKM:F0} km/h");
        Assert.Equal(p.maxSteerAngle, p.currentMaxSteerAngle, 2);
        // The angle is checked on the front wheel colliders as well, since a right limit would be
        // of no use if it did not reach the wheels.
        Assert.Equal(p.maxSteerAngle, p.WC[0].steerAngle, 2);
        Assert.Equal(p.maxSteerAngle, p.WC[1].steerAngle, 2);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Full_lock_at_speed_turns_without_spinning_or_rolling_over(string name)
    {
        // Each speed gets a fresh car, so the slide of the first turn cannot carry over into the
        // second.
        foreach (float speed in new[] { 60f, 120f })
        {
            using var track = Track(name);
            Assert.NotNull(track.AccelerateTo(speed));
            float maxSlip = 0f, minUp = 1f, h0 = track.heading;
            int minWheels = 4;
            // The steering changes from step to step, so the car is driven one step at a time. It
            // reaches full lock at i = 15, after 0.3 s, and keeps it for the rest of the 3
            // seconds.
            for (int i = 0; i < 150; i++)
            {
                // the steering comes in over a third of a second, as from a key
                track.Drive(CarTrack.Input(motor: 1f, steer: MathF.Min(1f, i / 15f)), 1);
                maxSlip = MathF.Max(maxSlip, MathF.Abs(track.sideslip));
                minUp = MathF.Min(minUp, track.car.transform.up.Y);
                minWheels = Math.Min(minWheels, track.wheelsDown);
            }
            float turned = Turned(track, h0);
            _out.WriteLine($"{name} {speed} km/h: turned {turned:F0}°, slid {maxSlip:F1}°, lowest up {minUp:F3}");
            Assert.True(turned > 45f, $"it turned only {turned:F0}° in 3 s at {speed} km/h");
            Assert.True(maxSlip < 20f, $"it slid {maxSlip:F0}° at {speed} km/h");
            Assert.True(minUp > 0.97f, $"it rolled to {minUp:F3} at {speed} km/h");
            // One wheel may leave the ground for a moment in a hard turn; a second one would be
            // the start of a rollover.
            Assert.True(minWheels >= 3, $"it lifted {4 - minWheels} wheels at {speed} km/h");
        }
    }

    /// <summary>
    /// Every car is paired with each of the three speeds, so a failure names both the car and the
    /// speed.
    /// </summary>
    public static TheoryData<string, float> CarsAndTurnSpeeds
    {
        get
        {
            var data = new TheoryData<string, float>();
            foreach (var car in CarTemplateTests.Every)
                foreach (float kmh in new[] { 40f, 50f, 60f })
                    data.Add(car.name, kmh);
            return data;
        }
    }

    /// <summary>
    /// The same turn is driven twice, with and without the handbrake. A car that slides from
    /// steering alone would pass the slide limits for the wrong reason, and the plain run rules
    /// that out.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarsAndTurnSpeeds))]
    public void A_handbrake_turn_slides_round_a_right_angle_keeping_most_of_its_speed(string name, float kmh)
    {
        var turn = HandbrakeTurn(name, kmh, handbrake: true);
        var plain = HandbrakeTurn(name, kmh, handbrake: false);
        _out.WriteLine($"{name} at {kmh} km/h: handbrake turn 90° in {turn.seconds:F2} s at {turn.speedAt90:F0} km/h " +
            $"({turn.speedAt90 / kmh * 100:F0} %), slid {turn.maxSlip:F0}°; without the handbrake it slid {plain.maxSlip:F0}°");

        Assert.True(turn.drifted, "the handbrake did not start a drift");
        // The time stays at -1 when the car never turns 90°, so the lower limit catches that case,
        // which the upper one alone would let through.
        Assert.True(turn.seconds is > 0f and < 2.5f, $"it took {turn.seconds:F2} s to turn 90°");
        // a slide, not a spin, and not a plain turn either
        Assert.InRange(turn.maxSlip, 8f, 50f);
        // it slides on rather than stopping: well over half its speed at the right angle
        Assert.True(turn.speedAt90 >= 0.55f * kmh, $"down to {turn.speedAt90:F0} km/h at 90°");
        // it is the handbrake that makes it slide: steering alone the same way hardly does
        Assert.True(plain.maxSlip < 8f && turn.maxSlip > plain.maxSlip + 5f, $"steering alone slid {plain.maxSlip:F0}°");
        // caught and straightened, it drives on
        Assert.True(turn.recovered, $"not recovered: slip {turn.endSlip:F1}°, yaw {turn.endYaw:F2} rad/s");
        Assert.True(turn.minUp > 0.95f, $"it rolled to {turn.minUp:F3}");
        Assert.True(turn.endSpeed > 0.5f * kmh, $"it drives on at only {turn.endSpeed:F0} km/h");
    }

    /// <summary>
    /// The end values are those of the last step, after the car has had time to be caught. If 90°
    /// is never reached, seconds is -1 and speedAt90 is 0.
    /// </summary>
    private readonly record struct TurnResult(float seconds, float speedAt90, float maxSlip, bool drifted, float endSlip,
        float endYaw, float minUp, float endSpeed)
    {
        /// <summary>
        /// Both conditions are needed: a car can point along its path for an instant while it still
        /// spins, or slide sideways without turning.
        /// </summary>
        public bool recovered => MathF.Abs(endSlip) < 5f && MathF.Abs(endYaw) < 0.3f;
    }

    /// <summary>A player's handbrake turn to the right from a speed, off the throttle: full lock and the handbrake
    /// for half a second; then the handbrake let go, some throttle and the steering eased against the slide
    /// until the car has turned 90°; then the wheel straightened against the slide. With
    /// <paramref name="handbrake"/> false the same without pulling the handbrake.</summary>
    private static TurnResult HandbrakeTurn(string name, float kmh, bool handbrake)
    {
        using var track = Track(name);
        var p = track.physics;
        Assert.NotNull(track.AccelerateTo(kmh));
        float h0 = track.heading, maxSlip = 0f, minUp = 1f, seconds = -1f, speedAt90 = 0f;
        bool drifted = false;
        // The 200 steps give every turn the same 4 seconds, whether or not it reaches 90°, so end
        // values can be compared between runs.
        for (int i = 0; i < 200; i++)
        {
            float slip = track.sideslip, turned = Turned(track, h0);
            // The phase is chosen anew at every step, from the time and the heading just read. In
            // the middle phase a slip of -15° puts the wheel straight and -30° gives full opposite
            // lock; in the last one -7.5° steers by -0.5. Straightening begins at 85°, a little
            // early, because the car is still turning at that point.
            var input = i < 25 ? CarTrack.Input(steer: 1f, handbrake: handbrake ? 1f : 0f)
                : turned < 85f ? CarTrack.Input(motor: 0.6f, steer: Math.Clamp(1f + slip / 15f, -1f, 1f))
                : CarTrack.Input(motor: 0.5f, steer: Math.Clamp(slip / 15f, -1f, 1f));
            track.Drive(input, 1);
            maxSlip = MathF.Max(maxSlip, MathF.Abs(track.sideslip));
            minUp = MathF.Min(minUp, track.car.transform.up.Y);
            drifted |= p.isDrifting;
            // The negative start value makes this fire once, at the first step beyond 90°; later
            // steps must not overwrite the time and speed.
            if (seconds < 0f && Turned(track, h0) >= 90f)
            {
                // Step i has already been driven here, so i + 1 steps have passed: at i = 49 that
                // is 50 steps, or 1 second.
                seconds = (i + 1) * CarTrack.Dt;
                speedAt90 = p.speedKM;
            }
        }
        return new TurnResult(seconds, speedAt90, maxSlip, drifted, track.sideslip, track.body.angularVelocity.Y, minUp,
            p.speedKM);
    }

    /// <summary>The heading change to the right, in degrees, for turns of up to 300°.</summary>
    private static float Turned(CarTrack track, float from)
    {
        // The heading jumps by 360° where it wraps round. Going from 170° to -100° gives -270°,
        // which becomes the true 90° to the right. Differences down to -60° are left alone, so a
        // small swing to the left stays negative and is not taken for nearly a full circle.
        float d = track.heading - from;
        return d < -60f ? d + 360f : d;
    }
}
