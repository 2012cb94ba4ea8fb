/*
 * Drives the catalogue's cars on a flat test road and writes handling figures to the test output,
 * so tuning changes can be judged by reading them. Nothing here asserts a figure, so a run fails
 * only when something throws. The methods share a pattern: build a fresh track, let the car settle
 * without input, accelerate to a start speed, note the heading, then run a manoeuvre while a
 * callback or a loop gathers extremes frame by frame. The methods ending in Trace follow just the
 * catalogue's first car and print wheel states instead of a summary.
 */
using Khiaban.Content.Cars;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Cars;

public class CarTuningProbe
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this helper belongs to the test now running
    /// and the lines land in that test's output.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public CarTuningProbe(ITestOutputHelper o) => _out = o;

    /// <summary>
    /// Full throttle from rest for 4000 frames of 0.02 s, which is 80 s, recording the 0-100 time,
    /// top speed, gear changes, and how far the car slips, leans and wanders with no steering.
    /// </summary>
    [Fact]
    public void Measure()
    {
        // The demo car is appended in case the catalogue list lacks it, and Distinct keeps it from
        // being measured twice when the list already holds it.
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        {
            // A new track per car puts it at the origin at rest; the using disposes the device
            // before the next iteration builds another.
            using var track = new CarTrack(template);
            var p = track.physics;
            // The car is spawned slightly above the road, so 50 frames (1 s) without input let it
            // drop onto its wheels before the rest height is read and the clock starts.
            track.Drive(CarTrack.Input(), 50);
            _out.WriteLine($"== {template.name}: rest y {track.car.transform.position.Y:F3} speed {p.speedKM:F2}");
            float t0 = track.time;
            float? t100 = null; float top = 0; float maxSlipF = 0, maxSlipS = 0; int maxGear = 1;
            var shifts = new List<string>();
            int lastGear = 1;
            float minUp = 1, maxX = 0;
            track.Drive(CarTrack.Input(motor: 1f), 4000, () =>
            {
                // Only the first frame at 100 km/h or more sets the time, so it is exact to one
                // 0.02 s frame. A car that never gets there leaves it null, which prints as
                // nothing.
                if (t100 is null && p.speedKM >= 100) t100 = track.time - t0;
                top = MathF.Max(top, p.speedKM);
                // Logs a frame only when the gear differs from the last one seen. An entry such as
                // 2@40(3.1s) means gear 2 was first seen at 40 km/h, 3.1 s after the throttle
                // opened.
                if (p.gear != lastGear) { shifts.Add($"{p.gear}@{p.speedKM:F0}({track.time - t0:F1}s)"); lastGear = p.gear; }
                maxGear = Math.Max(maxGear, p.gear);
                // Slip is signed, so the absolute value is taken before comparing; the loop relies
                // on four wheels being present in both slip arrays.
                for (int i = 0; i < 4; i++) { maxSlipF = MathF.Max(maxSlipF, MathF.Abs(p.forwardSlip[i])); maxSlipS = MathF.Max(maxSlipS, MathF.Abs(p.sidewaySlip[i])); }
                minUp = MathF.Min(minUp, track.car.transform.up.Y);
                maxX = MathF.Max(maxX, MathF.Abs(track.car.transform.position.X));
            });
            // The final z tells how much road was left: the car starts at 0 and the road ends at
            // 6000.
            _out.WriteLine($"0-100 {t100:F2} s, top {top:F1} (now {p.speedKM:F1}) gear {p.gear}/{maxGear} rpm {p.engineRPM:F0} real {p.realRPM:F0} z {track.car.transform.position.Z:F0}");
            _out.WriteLine($"  shifts {string.Join(" ", shifts)}");
            _out.WriteLine($"  max slip f {maxSlipF:F2} s {maxSlipS:F2} minUp {minUp:F4} maxX {maxX:F2} heading {track.heading:F2}");
        }
    }

    /// <summary>
    /// Brakes from 100 km/h and reports time, distance and change of heading, then leaves the
    /// controls alone for 3 s to show whether the car keeps rolling.
    /// </summary>
    [Fact]
    public void Brake()
    {
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        {
            using var track = new CarTrack(template);
            var p = track.physics;
            track.Drive(CarTrack.Input(), 20);
            track.AccelerateTo(100);
            float z0 = track.car.transform.position.Z, t0 = track.time;
            float h0 = track.heading;
            // The signed forward speed is tested before every frame, so rolling backwards counts
            // as stopped too and the negative motor input ends there. After 1000 frames (20 s) it
            // gives up and prints False.
            bool stopped = track.DriveUntil(CarTrack.Input(motor: -1f), () => track.forwardKmh <= 0.5f, 1000);
            _out.WriteLine($"== {template.name}: stop {stopped} in {track.time - t0:F2} s, {track.car.transform.position.Z - z0:F1} m, heading {track.heading - h0:F2} up {track.car.transform.up.Y:F3}");
            track.Drive(CarTrack.Input(), 150);
            _out.WriteLine($"  after release: {p.speedKM:F2} km/h, fwd {track.forwardKmh:F2}");
        }
    }

    /// <summary>
    /// Pulls the handbrake at full steer with no throttle for two hold times at two speeds, then
    /// releases everything for 3 s to see whether the slide dies out.
    /// </summary>
    [Fact]
    public void Handbrake()
    {
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        foreach (float speed in new[] { 50f, 80f })
        foreach (float hold in new[] { 0.4f, 0.8f })
        {
            using var track = new CarTrack(template);
            var p = track.physics;
            track.Drive(CarTrack.Input(), 20);
            track.AccelerateTo(speed);
            float h0 = track.heading;
            float maxBeta = 0; float minUp = 1;
            var log = new List<string>();
            int f = 0;
            // Runs after every frame of both phases with one shared counter, so the extremes cover
            // the whole manoeuvre while the log keeps every tenth frame. A 0.4 s hold gives 20 +
            // 150 frames and so 17 entries of heading change/sideslip/speed/driftEnguage.
            void Sample() { maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip)); minUp = MathF.Min(minUp, track.car.transform.up.Y); if (f++ % 10 == 0) log.Add($"{track.heading - h0:F0}/{track.sideslip:F0}/{p.speedKM:F0}/{p.driftEnguage:F2}"); }
            // Converts the hold from seconds to frames: 0.4 s is 20 frames and 0.8 s is 40. The
            // cast drops any fraction.
            track.Drive(CarTrack.Input(motor: 0f, steer: 1f, handbrake: 1f), (int)(hold / CarTrack.Dt), Sample);
            // Must be read before the next Drive, which lets the slide decay.
            float betaAtRelease = track.sideslip;
            track.Drive(CarTrack.Input(motor: 0f, steer: 0f), 150, Sample);
            _out.WriteLine($"== {template.name} {speed} hold {hold}: turned {track.heading - h0:F1}, beta at release {betaAtRelease:F0} max {maxBeta:F0} now {track.sideslip:F1}, yawrate {track.body.angularVelocity.Y:F3}, drifting {p.isDrifting}, minUp {minUp:F3}, speed {p.speedKM:F0}");
            _out.WriteLine("  " + string.Join(" ", log));
        }
    }

    /// <summary>
    /// Starts a slide with 0.4 s of handbrake at full steer, holds the throttle for 2 s with the
    /// wheels straight or turned the other way, then lifts off for 3 s.
    /// </summary>
    [Fact]
    public void PowerDrift()
    {
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        foreach (float motor in new[] { 0.5f, 1f })
        foreach (float counter in new[] { 0f, -0.3f, -0.6f })
        {
            using var track = new CarTrack(template);
            var p = track.physics;
            track.Drive(CarTrack.Input(), 20);
            track.AccelerateTo(70);
            float h0 = track.heading;
            float maxBeta = 0, sumBeta = 0; int n = 0; float minUp = 1;
            track.Drive(CarTrack.Input(motor: motor, steer: 1f, handbrake: 1f), 20);
            float hHand = track.heading - h0;
            // Sideslip is summed as an absolute value so swings to both sides do not cancel in the
            // mean. The callback runs 100 times, so n is 100 when the sum is divided.
            track.Drive(CarTrack.Input(motor: motor, steer: counter), 100, () => { maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip)); sumBeta += MathF.Abs(track.sideslip); n++; minUp = MathF.Min(minUp, track.car.transform.up.Y); });
            // Taken before the throttle is lifted, so the printed drift figures exclude the
            // coasting that follows.
            float hDrift = track.heading - h0; float vDrift = p.speedKM;
            track.Drive(CarTrack.Input(motor: 0f, steer: 0f), 150);
            _out.WriteLine($"== {template.name} m{motor} c{counter}: after hb {hHand:F0}, drift phase turned {hDrift:F0} beta mean {sumBeta / n:F0} max {maxBeta:F0} speed {vDrift:F0}; after lift beta {track.sideslip:F1} yaw {track.body.angularVelocity.Y:F2} drifting {p.isDrifting} turned {track.heading - h0:F0} minUp {minUp:F3}");
        }
    }

    /// <summary>
    /// A handbrake turn in three phases: 0.6 s of handbrake and full steer under power, 1 s of
    /// power with straight wheels, 2 s of coasting. S samples all three, while b1 and b2 catch the
    /// sideslip at the end of the first two.
    /// </summary>
    [Fact]
    public void HandbrakeTurn()
    {
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        foreach (float speed in new[] { 50f, 70f, 90f })
        foreach (float motor in new[] { 0.5f, 1f })
        {
            using var track = new CarTrack(template);
            var p = track.physics;
            track.Drive(CarTrack.Input(), 20);
            track.AccelerateTo(speed);
            float h0 = track.heading;
            float maxBeta = 0; float minUp = 1; float maxYaw = 0;
            void S() { maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip)); minUp = MathF.Min(minUp, track.car.transform.up.Y); maxYaw = MathF.Max(maxYaw, MathF.Abs(track.body.angularVelocity.Y)); }
            track.Drive(CarTrack.Input(motor: motor, steer: 1f, handbrake: 1f), 30, S);
            float b1 = track.sideslip;
            track.Drive(CarTrack.Input(motor: motor, steer: 0f), 50, S);
            float b2 = track.sideslip, t2 = track.heading - h0;
            track.Drive(CarTrack.Input(motor: 0f, steer: 0f), 100, S);
            // Heading jumps from 180 to −180, so a right turn past half a circle reads negative:
            // from heading 0 to −170 is really 190. The −60 limit leaves small leftward changes as
            // they are and unwraps right turns of up to 300 degrees.
            float turned = track.heading - h0; if (turned < -60) turned += 360;
            _out.WriteLine($"== {template.name} {speed} m{motor}: beta hb {b1:F0} gas {b2:F0} max {maxBeta:F0} yawmax {maxYaw:F2}; turned {t2:F0} -> {turned:F0}; end beta {track.sideslip:F1} yaw {track.body.angularVelocity.Y:F2} drift {p.isDrifting} speed {p.speedKM:F0} up {minUp:F3}");
        }
    }

    [Fact]
    public void DriftHold()
    {
        // Degrees of sideslip that call for full steering, so a smaller value steers harder. With
        // the default 30, a sideslip of 15 gives 0.5, and 45 is clamped to 1. The GAIN environment
        // variable overrides it without a rebuild.
        float gain = float.Parse(Environment.GetEnvironmentVariable("GAIN") ?? "30");
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        foreach (float speed in new[] { 50f, 70f, 90f })
        foreach (float motor in new[] { 0.6f, 1f })
        {
            using var track = new CarTrack(template);
            var p = track.physics;
            track.Drive(CarTrack.Input(), 20);
            track.AccelerateTo(speed);
            float h0 = track.heading;
            float maxBeta = 0; float minUp = 1; int slideFrames = 0;
            // Counts frames with more than 12 degrees of sideslip across all phases; at 0.02 s a
            // frame, 50 such frames print as 1.0 s.
            void S() { maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip)); minUp = MathF.Min(minUp, track.car.transform.up.Y); if (MathF.Abs(track.sideslip) > 12) slideFrames++; }
            track.Drive(CarTrack.Input(motor: motor, steer: 1f, handbrake: 1f), 25, S);
            float b1 = track.sideslip;
            // Drives one frame per pass because the steering has to be worked out again from the
            // sideslip the last frame left; a single longer Drive would hold one fixed angle.
            for (int i = 0; i < 75; i++)
            {
                // a driver who catches the slide: steer along the way the car is going
                float steer = Math.Clamp(track.sideslip / gain, -1f, 1f);
                track.Drive(CarTrack.Input(motor: motor, steer: steer), 1, S);
            }
            float b2 = track.sideslip, t2 = track.heading - h0, v2 = p.speedKM;
            track.Drive(CarTrack.Input(motor: 0f, steer: 0f), 100, S);
            float turned = track.heading - h0; if (turned < -60) turned += 360;
            _out.WriteLine($"== {template.name} {speed} m{motor}: beta hb {b1:F0} drift {b2:F0} max {maxBeta:F0} slid {slideFrames * 0.02f:F1}s; turned {t2:F0} -> {turned:F0} v {v2:F0}; end beta {track.sideslip:F1} yaw {track.body.angularVelocity.Y:F2} drift {p.isDrifting} speed {p.speedKM:F0} up {minUp:F3}");
        }
    }

    /// <summary>
    /// Prints one compact line per car: the largest sideslip in powered corners at four speeds,
    /// then four handbrake turns marked by whether the car recovered.
    /// </summary>
    [Fact]
    public void Balance()
    {
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        {
            var line = new System.Text.StringBuilder($"== {template.name}: ");
            foreach (var (speed, steer) in new[] { (60f, 1f), (100f, 0.6f), (140f, 1f), (180f, 1f) })
            {
                using var track = new CarTrack(template);
                track.Drive(CarTrack.Input(), 20);
                // Allows 80 s in place of the default 30 s, since the list goes up to 180 km/h.
                track.AccelerateTo(speed, 4000);
                float maxBeta = 0;
                for (int i = 0; i < 150; i++)
                {
                    // Steering is fed in over 15 frames, from 0 at the first to the full value at
                    // frame 15 (0.3 s), so the result is not dominated by a sudden jerk of the
                    // wheels.
                    track.Drive(CarTrack.Input(motor: 1f, steer: steer * MathF.Min(1f, i / 15f)), 1);
                    maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip));
                }
                line.Append($"corner{speed:F0}/{steer}: b{maxBeta:F0}  ");
            }
            foreach (var (speed, hold, motor) in new[] { (50f, 0.8f, 0f), (70f, 0.8f, 0f), (70f, 0.5f, 0.6f), (90f, 0.6f, 0.3f) })
            {
                using var track = new CarTrack(template);
                var p = track.physics;
                track.Drive(CarTrack.Input(), 20);
                track.AccelerateTo(speed);
                float h0 = track.heading, maxBeta = 0;
                void S() => maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip));
                track.Drive(CarTrack.Input(motor: motor, steer: 1f, handbrake: 1f), (int)(hold / 0.02f), S);
                float t1 = track.heading - h0;
                track.Drive(CarTrack.Input(motor: motor, steer: 0f), 25, S);
                track.Drive(CarTrack.Input(motor: 0f, steer: 0f), 100, S);
                float turned = track.heading - h0; if (turned < -60) turned += 360;
                // Recovered means that after 2 s of coasting the car points within 3 degrees of
                // its path, has almost stopped yawing and no longer reports a drift. Failing any
                // one of these prints NOTREC.
                bool ok = MathF.Abs(track.sideslip) < 3 && MathF.Abs(track.body.angularVelocity.Y) < 0.1f && !p.isDrifting;
                line.Append($"hb{speed:F0}/{hold}/{motor}: t{t1:F0}->{turned:F0} b{maxBeta:F0} {(ok ? "ok" : "NOTREC")}  ");
            }
            _out.WriteLine(line.ToString());
        }
    }

    /// <summary>
    /// Runs each speed and throttle pair twice, with and without a 0.4 s handbrake tap and
    /// otherwise identical inputs, so the difference between the two entries is the tap's effect.
    /// </summary>
    [Fact]
    public void Tap()
    {
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        {
            var line = new System.Text.StringBuilder($"== {template.name}: ");
            foreach (float speed in new[] { 50f, 70f, 90f })
            foreach (float motor in new[] { 0.6f, 1f })
            foreach (bool hb in new[] { false, true })
            {
                using var track = new CarTrack(template);
                var p = track.physics;
                track.Drive(CarTrack.Input(), 20);
                track.AccelerateTo(speed);
                float h0 = track.heading, maxBeta = 0;
                void S() => maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip));
                track.Drive(CarTrack.Input(motor: motor, steer: 1f, handbrake: hb ? 1f : 0f), 20, S);
                track.Drive(CarTrack.Input(motor: motor, steer: 1f), 55, S);
                // Unwrapped and stored before the coasting phase, so it is the turn made in the
                // 1.5 s of steering alone.
                float t1 = track.heading - h0; if (t1 < -60) t1 += 360;
                track.Drive(CarTrack.Input(motor: 0f, steer: 0f), 100, S);
                bool ok = MathF.Abs(track.sideslip) < 3 && MathF.Abs(track.body.angularVelocity.Y) < 0.1f && !p.isDrifting;
                line.Append($"{speed:F0}/{motor}/{(hb ? "HB" : "--")}: t{t1:F0} b{maxBeta:F0}{(ok ? "" : " NOTREC")}  ");
            }
            _out.WriteLine(line.ToString());
        }
    }

    /// <summary>
    /// Corners for 4 s at several speeds, throttles and steering amounts, reporting lean, wheels on
    /// the ground, sideslip and peak lateral acceleration.
    /// </summary>
    [Fact]
    public void Corner()
    {
        foreach (var template in CarCatalog.cars.Append(CarCatalog.demoCar).Distinct())
        {
            foreach (float speed in new[] { 50f, 80f, 120f, 170f })
            foreach (float motor in new[] { 0.3f, 1f })
            foreach (float steer in new[] { 0.5f, 1f })
            {
                using var track = new CarTrack(template);
                var p = track.physics;
                track.Drive(CarTrack.Input(), 20);
                // A car too slow for this speed is reported and skipped, as its cornering figures
                // would belong to another speed.
                if (track.AccelerateTo(speed, 4000) is null) { _out.WriteLine($"{template.name} never reached {speed}"); continue; }
                float minUp = 1; int minWheels = 4; float maxBeta = 0; float maxLat = 0; float h0 = track.heading;
                // Needed before the loop so that the first difference spans one frame and not the
                // car's whole speed.
                var prevV = track.body.velocity;
                for (int i = 0; i < 200; i++)
                {
                    float s = steer * MathF.Min(1f, i / 15f);
                    track.Drive(CarTrack.Input(motor: motor, steer: s), 1);
                    minUp = MathF.Min(minUp, track.car.transform.up.Y);
                    minWheels = Math.Min(minWheels, track.wheelsDown);
                    maxBeta = MathF.Max(maxBeta, MathF.Abs(track.sideslip));
                    var v = track.body.velocity;
                    // Acceleration is the velocity change over one frame. A sideways change of 0.1
                    // m/s in 0.02 s is 5 m/s², printed as 0.51 g.
                    var dv = (v - prevV) / CarTrack.Dt; prevV = v;
                    // Up crossed with the direction of travel is the horizontal sideways direction
                    // (+X when driving along +Z), so the dot product drops speeding up and slowing
                    // down.
                    var side = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, System.Numerics.Vector3.Normalize(v));
                    maxLat = MathF.Max(maxLat, MathF.Abs(System.Numerics.Vector3.Dot(dv, side)));
                }
                _out.WriteLine($"{template.name} {speed} m{motor} s{steer}: minUp {minUp:F3} wheels {minWheels} lat {maxLat / 9.81f:F2} g, beta max {maxBeta:F0} now {track.sideslip:F0}, end {p.speedKM:F0} km/h, turned {track.heading - h0:F0}");
            }
        }
    }

    [Fact]
    public void CornerTrace()
    {
        var template = CarCatalog.cars[0];
        using var track = new CarTrack(template);
        var p = track.physics;
        track.Drive(CarTrack.Input(), 20);
        track.AccelerateTo(80, 4000);
        int f = 0;
        track.Drive(CarTrack.Input(motor: 0.35f, steer: 0.4f), 150, () =>
        {
            var v = track.body.velocity;
            var local = track.car.transform.InverseTransformDirection(v);
            // Per wheel: air when off the ground, a question mark when grounded but without hit
            // data, otherwise force and sideways slip.
            string w = string.Join(",", p.WC.Select(x => x.isGrounded ? (x.GetGroundHit(out var h) ? $"{h.force:F0}|{h.sidewaysSlip:F2}" : "?") : "air"));
            _out.WriteLine($"{f++} y {track.car.transform.position.Y:F3} up {track.car.transform.up.Y:F3} yaw {track.body.angularVelocity.Y:F2} ang {track.body.angularVelocity} vlat {local.X:F2} vfwd {local.Z:F1} vy {v.Y:F2} wheels {w}");
        });
    }

    [Fact]
    public void HandbrakeTrace()
    {
        var template = CarCatalog.cars[0];
        using var track = new CarTrack(template);
        var p = track.physics;
        track.Drive(CarTrack.Input(), 20);
        // HBSPEED sets the entry speed in km/h here and in FastCornerTrace, each with its own
        // default.
        track.AccelerateTo(float.Parse(Environment.GetEnvironmentVariable("HBSPEED") ?? "50"), 4000);
        int f = 0;
        void Trace()
        {
            string w = string.Join(" ", p.WC.Select(x => x.GetGroundHit(out var h) ? $"[{h.force:F0} f{h.forwardSlip:F2} s{h.sidewaysSlip:F2} rpm{x.rpm:F0} b{x.brakeTorque:F0}]" : "air"));
            _out.WriteLine($"  {f++} beta {track.sideslip:F1} yaw {track.body.angularVelocity.Y:F2} kmh {p.speedKM:F1} e {p.driftEnguage:F2} {w}");
        }
        track.Drive(CarTrack.Input(motor: 0f, steer: 1f, handbrake: 1f), 40, Trace);
        track.Drive(CarTrack.Input(motor: 0f, steer: 0f), 40, Trace);
    }

    [Fact]
    public void FastCornerTrace()
    {
        var template = CarCatalog.cars[0];
        using var track = new CarTrack(template);
        var p = track.physics;
        track.Drive(CarTrack.Input(), 20);
        track.AccelerateTo(float.Parse(Environment.GetEnvironmentVariable("HBSPEED") ?? "180"), 4000);
        for (int i = 0; i < 100; i++)
        {
            track.Drive(CarTrack.Input(motor: 1f, steer: MathF.Min(1f, i / 15f)), 1);
            // Prints every third frame, 34 lines in all; the skip comes after Drive so the
            // simulation still advances on the others.
            if (i % 3 != 0) continue;
            string w = string.Join(" ", p.WC.Select(x => x.GetGroundHit(out var h) ? $"[{h.force:F0} f{h.forwardSlip:F2} s{h.sidewaysSlip:F2} st{x.steerAngle:F1} m{x.motorTorque:F0}]" : "air"));
            _out.WriteLine($"  {i} beta {track.sideslip:F1} yaw {track.body.angularVelocity.Y:F2} kmh {p.speedKM:F1} gear {p.gear} e {p.driftEnguage:F2} {w}");
        }
    }
}
