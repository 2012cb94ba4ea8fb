/*
 * Checks a car's nitrous tank: what a power shot needs, how burning and refilling move the amount
 * from frame to frame, and how unusable starting values are replaced. Make builds the test car
 * with its flame effects; a test then sets input or tank fields and steps time with Tick. Some
 * tests drive the whole car through its input, while others call ApplyBurnNitrous or RefillNitrous
 * directly, and those calls work with the length of the frame last ticked. Expected amounts
 * therefore depend on the time step, which is 0.02 s unless Tick is given another.
 */
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class NitrousTests
{
    private static SyncedInputs Throttle(float motor, bool nitrous = false) => new() { motorInput = motor, nitroB = nitrous };

    /// <summary>Holds or lets go of the nitrous the way the car's driver does: with its input.</summary>
    private static void Nitro(CarPhysics car, bool held) => car.SetInput(new SyncedInputs { nitroB = held });

    /// <summary>One frame's tap: held this frame, let go the next.</summary>
    private static void Tap(TestDevice t, CarPhysics car)
    {
        // The release below is only stored; the car acts on it in the next Tick. Right after a
        // tap, a test therefore sees the state left by the held frame.
        Nitro(car, true);
        t.Tick(1);
        Nitro(car, false);
    }

    /// <summary>The test car with a flame effect on each nitrous mode.</summary>
    private static CarPhysics Make(TestDevice t, Action<Nitrous>? tune = null) => TestCar.Make(t, cp =>
    {
        // The effects are attached before tune runs, so a test can still replace them, and both
        // happen while the scene loads, ahead of the first frame.
        cp.nitrous.burnNitrousFX = new ParticleSystem?[] { ParticlePresets.Flames(cp.gameObject.AddChild("burn flame")) };
        cp.nitrous.powerShotFX = new ParticleSystem?[] { ParticlePresets.Flames(cp.gameObject.AddChild("shot flame")) };
        tune?.Invoke(cp.nitrous);
    });

    [Fact]
    public void A_new_car_reads_five_litres_of_a_twenty_litre_tank_and_a_full_nitrous_tank()
    {
        using var t = new TestDevice();
        var car = Make(t);
        t.Tick(1, 0f);                   // the car starts; no time passes, so it has not moved yet
        Assert.Equal("5,20,20,0,0", car.GetFuelStatus());
        Assert.Equal(100f, car.nitrous.GetTankFillPerc());
        Assert.Same(car.transform, car.nitrous.car);
        Assert.Same(car.rb, car.nitrous.carRigidbody);
        Assert.Same(car, car.nitrous.carPhysics);
    }

    [Theory]
    [InlineData(99.9f, false)]
    [InlineData(100f, true)]
    public void A_power_shot_needs_a_full_tank(float amount, bool fires)
    {
        using var t = new TestDevice();
        var car = Make(t, n =>
        {
            n.type = NitrousType.Powershot;
            n.nitrous = amount;
        });
        t.Tick(10);                       // standing still: nothing refills
        Assert.Equal(amount, car.nitrous.nitrous);

        Tap(t, car);
        // The flag, the log line and the flame must agree: 99.9 gives none of them, 100 gives the
        // three together.
        Assert.Equal(fires, car.nitrous.isPowerShotActive);
        Assert.Equal(fires, t.Logged(LogLevel.Info, "executed"));
        Assert.Equal(fires, car.nitrous.powerShotFX[0]!.isPlaying);
        if (!fires)
        {
            // A refused shot costs nothing and pushes nothing, even a second later.
            t.Tick(50);
            Assert.Equal(amount, car.nitrous.nitrous);
            Assert.True(car.speedKM < 1f);
        }
    }

    [Fact]
    public void A_power_shot_empties_the_tank_evenly_over_four_seconds_then_the_tank_refills()
    {
        using var t = new TestDevice();
        var car = Make(t, n =>
        {
            n.type = NitrousType.Powershot;
            n.powerShotForce = 400f;     // 8 m/s² at 50 frames a second
        });
        t.Tick(10);
        Tap(t, car);
        // Taken after the shot's first frame, so the time measured is one frame short of four
        // seconds: 99.5 left at 0.5 a frame is 199 frames, or 3.98 s.
        float start = Time.time;
        Assert.Equal(99.5f, car.nitrous.nitrous, 3);   // 100 / 4 s × 0.02 s used in the first frame

        float halfway = 0f;
        // Counts the launch that has already happened; the same count after the loop shows that
        // the second press started no new shot.
        int logs = t.log.Count(e => e.text == "executed");
        // The ten-second bound makes a shot that does not end fail on the range check below
        // instead of looping forever.
        while (car.nitrous.isPowerShotActive && Time.time < start + 10f)
        {
            // The window is one frame wide. If no frame fell into it, halfway would stay 0 and
            // fail its range check.
            if (Time.time - start is >= 1.99f and < 2.01f) halfway = car.nitrous.nitrous;
            Nitro(car, Time.time - start is > 1f and < 1.05f);   // a second press does nothing
            t.Tick(1);
        }
        float shot = Time.time - start;
        Assert.InRange(shot, 3.95f, 4.05f);
        Assert.InRange(halfway, 49f, 51f);
        Assert.Equal(0f, car.nitrous.nitrous, 2);
        Assert.Equal(logs, t.log.Count(e => e.text == "executed"));
        Assert.False(car.nitrous.powerShotFX[0]!.isPlaying);
        // 8 m/s² for 4 s is 32 m/s, about 115 km/h before losses, so 80 leaves room for
        // resistance.
        Assert.True(car.speedKM > 80f, $"the shot left the car at {car.speedKM} km/h");

        // the car rolls on above the refill speed: the tank fills at 5 a second again
        t.Tick(50);
        Assert.InRange(car.nitrous.nitrous, 4.5f, 5.5f);
    }

    [Fact]
    public void A_burn_that_overshoots_the_last_drops_is_brought_back_to_zero_in_the_same_frame()
    {
        using var t = new TestDevice();
        var car = Make(t);
        // Besides starting the car, this sets the 1/60 s step that the direct calls below use: a
        // burn of 20 a second takes 0.333, which leaves 0.2 at about -0.133.
        t.Tick(10, 1f / 60f);
        car.nitrous.nitrous = 0.2f;
        // what the burn itself leaves ...
        car.nitrous.ApplyBurnNitrous();
        Assert.Equal(0.2f - 20f / 60f, car.nitrous.nitrous, 4);
        // The refill is what lifts a negative amount to zero, so it has to follow the burn. The
        // car stands still, so nothing is added on top.
        car.nitrous.RefillNitrous();
        Assert.Equal(0f, car.nitrous.nitrous);

        // ... and a frame of the car with the key held
        car.nitrous.nitrous = 0.2f;
        Nitro(car, true);
        t.Tick(1, 1f / 60f);
        Assert.Equal(0f, car.nitrous.nitrous);
        Assert.True(car.nitrous.burnNitrousFX[0]!.isPlaying);
        t.Tick(5, 1f / 60f);             // an empty tank: the key does nothing
        Assert.Equal(0f, car.nitrous.nitrous);
        Nitro(car, false);
        t.Tick(1, 1f / 60f);
        Assert.False(car.nitrous.burnNitrousFX[0]!.isPlaying);
    }

    /// <summary>
    /// Speed above 20 km/h, in either direction, adds 5 a second, or 0.1 a frame. Rear slip beyond
    /// a limit between 0.22 and 0.231, to either side, adds 10 a second, or 0.2. The two add up: 50
    /// becomes 50.3 when fast and sliding. A running power shot blocks both, and the result is held
    /// within 0 and 100, so 99.9 + 0.3 ends at 100 and -3 at 0.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, float> RefillCases => new()
    {
        // case, speed km/h, rear slip measure, amount before, power shot running, amount after one 0.02 s frame
        { "standing", 0f, 0f, 50f, false, 50f },
        { "at the refill speed", 20f, 0f, 50f, false, 50f },
        { "above the refill speed", 21f, 0f, 50f, false, 50.1f },
        { "reversing fast", -60f, 0f, 50f, false, 50.1f },
        { "gripping at the tyres' best (a 5° slip angle)", 0f, 0.087f, 50f, false, 50f },
        { "sliding at just under half the drift factor", 0f, 0.22f, 50f, false, 50f },
        { "sliding past half the drift factor (13°)", 0f, 0.231f, 50f, false, 50.2f },
        { "sliding the other way", 0f, -0.231f, 50f, false, 50.2f },
        { "fast and sliding", 60f, 0.6f, 50f, false, 50.3f },
        { "during a power shot", 60f, 0.6f, 50f, true, 50f },
        { "cut at the tank", 60f, 0.6f, 99.9f, false, 100f },
        { "below empty", 0f, 0f, -3f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(RefillCases))]
    public void The_tank_refills_with_speed_and_sliding(string what, float speed, float slip, float before, bool shot, float after)
    {
        using var t = new TestDevice();
        var car = Make(t);
        t.Tick(1);
        // No frame runs between these settings and the refill call, so the car's own update cannot
        // overwrite them. Velocity is in metres per second, hence the division by 3.6, and wheels
        // 2 and 3 are the rear pair.
        car.rb!.velocity = car.transform.forward * (speed / 3.6f);
        car.sidewaySlip[2] = slip;
        car.sidewaySlip[3] = slip;
        car.nitrous.nitrous = before;
        car.nitrous.isPowerShotActive = shot;
        car.nitrous.RefillNitrous();
        Assert.True(MathF.Abs(after - car.nitrous.nitrous) < 1e-4f, $"{what}: {car.nitrous.nitrous}, not {after}");
    }

    [Fact]
    public void Holding_nitrous_makes_the_car_faster_and_burns_the_tank()
    {
        // Runs one complete ride on its own device, so the two rides differ only in the nitrous
        // key. Flames and speed are read before the device is disposed on return.
        float Drive(bool nitrous, out CarPhysics car, out bool flamesWhileHeld, out bool flamesAfter)
        {
            using var t = new TestDevice();
            car = Make(t, n => n.nitrousBoostForce = 200f);    // 4 m/s² at 50 frames a second
            t.Tick(25);
            for (int i = 0; i < 150; i++)
            {
                // Nitrous is held from frame 25 to 149: 125 frames of 0.02 s, the 2.5 s of burning
                // counted below.
                car.SetInput(Throttle(1f, nitrous && i >= 25));
                t.Tick(1);
            }
            flamesWhileHeld = car.nitrous.burnNitrousFX[0]!.isPlaying;
            float speed = car.speedKM;
            car.SetInput(Throttle(1f));
            t.Tick(1);
            flamesAfter = car.nitrous.burnNitrousFX[0]!.isPlaying;
            return speed;
        }

        float plain = Drive(false, out var plainCar, out bool plainFlames, out _);
        float boosted = Drive(true, out var boostedCar, out bool flames, out bool flamesAfter);
        // 4 m/s² over 2.5 s is 10 m/s, or 36 km/h before losses; 25 is the part that must remain.
        Assert.True(boosted > plain + 25f, $"{boosted} km/h with nitrous, {plain} km/h without");
        Assert.False(plainFlames);
        Assert.True(flames);
        Assert.False(flamesAfter);
        Assert.Equal(100f, plainCar.nitrous.nitrous);
        // 2.5 s of burning at 20 a second, less what the speed refilled meanwhile
        Assert.InRange(boostedCar.nitrous.nitrous, 50f, 65f);
    }

    [Fact]
    public void A_car_model_value_that_is_not_a_number_is_replaced_at_the_start()
    {
        using var t = new TestDevice();
        var car = Make(t, n =>
        {
            // A bad burn rate falls back to 20, but a bad amount falls back to an empty tank, not
            // a full one.
            n.nitrousBurnRate = float.NaN;
            n.nitrous = float.PositiveInfinity;
        });
        t.Tick(1);
        Assert.True(t.Logged(LogLevel.Warning, "nitrousBurnRate"));
        // The longer text is needed because "nitrous" alone would also match the warning about
        // nitrousBurnRate.
        Assert.True(t.Logged(LogLevel.Warning, "nitrous of 'car': nitrous is"));
        Assert.Equal(20f, car.nitrous.nitrousBurnRate);
        Assert.Equal(0f, car.nitrous.nitrous);
    }
}
