/*
 * Checks the car's sound driver, which passes gear, engine speed, pedals and volume on to the
 * engine sound and makes the exhaust pop. Most tests use StillCar, whose own frame update is off:
 * they write the car's fields, run a frame and read what the driver and the engine sound received.
 * The pop tests count over many seeded trials, because a pop is a matter of chance. The remaining
 * tests use a complete car to check the wiring from controls, gearbox and garage to the sound.
 */
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class VSMTests
{
    /// <summary>A car that stands still with its own frame update off, so a test can set its gear,
    /// engine speed and pedals; its sound driver and engine sound run as in a ride.</summary>
    private static (CarPhysics car, VSM vsm, EngineSound engine) StillCar(TestDevice t, bool touch = false)
    {
        CarPhysics? car = null;
        VSM? vsm = null;
        EngineSound? engine = null;
        t.Load("sound bench", _ =>
        {
            var root = new GameObject("car");
            car = root.AddComponent<CarPhysics>();
            // With its update running, the car would overwrite the gear, engine speeds and
            // direction that the tests write by hand.
            car.enabled = false;
            // Decides whether the throttle axis or the touch buttons count, so it has to match the
            // mode the test device was made with.
            car.isNotAndroid = !touch;
            car.gearRatio = new[] { 0f, 3.4f, 2.4f, 1.7f, 1.2f, 0.9f };
            vsm = root.AddComponent<VSM>();
            engine = root.AddChild("Engine").AddComponent<EngineSound>();
            vsm.engineSound = engine;
        });
        return (car!, vsm!, engine!);
    }

    /// <summary>
    /// From a red line of 6000 up there is a limiter: 1100 below the red line in first gear, 900
    /// below in second and 100 above it in the rest. So 7000 gives 5900, 6100 and 7100. At 5500 it
    /// is off, and even first gear reads 100 above the red line.
    /// </summary>
    [Theory]
    [InlineData(7000f, 1, true, 5900f)]
    [InlineData(7000f, 2, true, 6100f)]
    [InlineData(7000f, 3, true, 7100f)]
    [InlineData(7000f, 4, true, 7100f)]
    [InlineData(7000f, 5, true, 7100f)]
    [InlineData(6000f, 1, true, 4900f)]
    [InlineData(5500f, 1, false, 5600f)]
    [InlineData(5500f, 2, false, 5600f)]
    [InlineData(5500f, 5, false, 5600f)]
    public void The_rev_limit_moves_with_the_gear(float redLine, int gear, bool limiter, float limitRpm)
    {
        using var t = new TestDevice();
        var (car, vsm, engine) = StillCar(t);
        car.maxEngineRPM = redLine;
        car.gear = gear;
        t.Tick();
        Assert.Equal(redLine, vsm.maxRPM);
        // The second number is the length of gearRatio, 6, which includes entry 0.
        Assert.Equal(new System.Numerics.Vector2(gear, 6), vsm.cGearAndMGear);
        Assert.Equal(limiter, engine.revLimiter);
        Assert.Equal(limitRpm, engine.revLimitRpm);
    }

    /// <summary>
    /// The engine speed heard is held between 500 and 9000: 300 is raised to 500 and 12000 cut to
    /// 9000.
    /// </summary>
    [Theory]
    [InlineData(300f, 500f)]
    [InlineData(875f, 875f)]
    [InlineData(6400f, 6400f)]
    [InlineData(12000f, 9000f)]
    public void The_engine_sound_follows_the_road_speed_engine_speed_not_the_needle(float realRpm, float heard)
    {
        using var t = new TestDevice();
        var (car, vsm, engine) = StillCar(t);
        car.realRPM = realRpm;
        car.engineRPM = 7000f;       // the needle bouncing on the limiter
        t.Tick();
        Assert.Equal(heard, vsm.currentRPM);
        Assert.Equal(heard, engine.rpm);
    }

    /// <summary>
    /// A pedal counts once it passes 0.1 of its travel, so 0.05 is silent and 0.5 is heard. Reverse
    /// also needs a car that is not rolling forward: at travel 0 or -1 it whines, at 0.9 or 1 the
    /// same pedal means braking.
    /// </summary>
    public static TheoryData<string, bool, float, bool, bool, float, bool, bool> PedalCases => new()
    {
        // case, analogue mode, throttle axis, gas button, reverse button, direction of travel, gas heard, reverse heard
        { "full throttle", true, 1f, false, false, 0f, true, false },
        { "half throttle (a trigger)", true, 0.5f, false, false, 0f, true, false },
        { "a touch of throttle below the motor's 0.1", true, 0.05f, false, false, 0f, false, false },
        { "brake / reverse, standing", true, -1f, false, false, 0f, false, true },
        { "brake / reverse, rolling backwards", true, -1f, false, false, -1f, false, true },
        { "the same pedal brakes while rolling forward: no reverse whine", true, -1f, false, false, 1f, false, false },
        { "a touch of brake below 0.1", true, -0.05f, false, false, 0f, false, false },
        { "touch buttons count for nothing in analogue mode", true, 0f, true, true, 0f, false, false },
        { "touch gas button", false, 0f, true, false, 0f, true, false },
        { "touch reverse button", false, 0f, false, true, 0f, false, true },
        { "touch reverse button while rolling forward", false, 0f, false, true, 0.9f, false, false },
        { "the axis counts for nothing in touch mode", false, 1f, false, false, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(PedalCases))]
    public void The_engine_hears_the_pedals_the_car_drives_by(string what, bool analogue, float motor, bool gas, bool reverse,
        float travel, bool gasHeard, bool reverseHeard)
    {
        using var t = new TestDevice(touch: !analogue);
        var (car, vsm, engine) = StillCar(t, touch: !analogue);
        car.SetInput(new SyncedInputs { motorInput = motor, gasB = gas, reverseB = reverse });
        // Written by hand because the car's own update, which is off, would not work it out.
        car.dotP = travel;
        t.Tick();
        Assert.True(gasHeard == vsm.isGasPressed, $"{what}: gas {vsm.isGasPressed}");
        // The engine sound gets 0 or 1 and nothing between: half throttle counts as a full pedal.
        Assert.Equal(gasHeard ? 1f : 0f, engine.gasPedal);
        Assert.True(reverseHeard == engine.isReversing, $"{what}: reversing {engine.isReversing}");
    }

    [Fact]
    public void A_key_the_car_is_not_driven_by_is_not_heard()
    {
        // keys reach the engine only through the car's input (the player's controller fills it)
        using var t = new TestDevice();
        var (_, vsm, engine) = StillCar(t);
        t.input.Press(KeyCode.W);
        t.Tick(5);
        Assert.False(vsm.isGasPressed);
        t.input.Release(KeyCode.W);
        // W is released first, so that each key is tried alone.
        t.input.Press(KeyCode.S);
        t.Tick(5);
        Assert.False(engine.isReversing);
    }

    [Theory]
    [InlineData("W")]
    [InlineData("up arrow")]
    [InlineData("right trigger")]
    [InlineData("half the right trigger")]
    [InlineData("the HUD's gas pedal, clicked")]
    public void The_engine_hears_the_throttle_from_every_control_of_the_players_car(string control)
    {
        using var t = new TestDevice();
        // This test needs the player's controller to turn keys, triggers and clicks into car
        // input, so it uses a drivable car in place of StillCar.
        var (car, _) = ICMTests.Drivable(t, cp =>
        {
            var vsm = cp.gameObject.AddComponent<VSM>();
            vsm.engineSound = cp.gameObject.AddChild("Engine").AddComponent<EngineSound>();
        });
        var engine = car.GetComponent<VSM>()!.engineSound!;
        void Hold(bool on)
        {
            switch (control)
            {
                case "W": if (on) t.input.Press(KeyCode.W); else t.input.Release(KeyCode.W); break;
                case "up arrow": if (on) t.input.Press(KeyCode.UpArrow); else t.input.Release(KeyCode.UpArrow); break;
                case "the HUD's gas pedal, clicked":
                    // The pointer is placed for the release too, so press and release both land on
                    // the pedal.
                    t.input.SetMouse(Khiaban.Game.Tests.UI.TestHud.GasAt.X, Khiaban.Game.Tests.UI.TestHud.GasAt.Y);
                    if (on) t.input.PressMouse(0); else t.input.ReleaseMouse(0);
                    break;
                // Covers both trigger controls. Half a trigger must give the same full pedal as a
                // whole one.
                default:
                    t.input.SetGamepadConnected(true);
                    t.input.SetTriggers(0f, on ? (control == "right trigger" ? 1f : 0.5f) : 0f);
                    break;
            }
        }
        t.Tick(5);
        Assert.Equal(0f, engine.gasPedal);
        Hold(true);
        // Waits 20 frames rather than one, which leaves the controls time to reach the car; the
        // release gets 30.
        t.Tick(20);
        Assert.Equal(1f, engine.gasPedal);
        Assert.False(engine.isReversing);
        Hold(false);
        t.Tick(30);
        Assert.Equal(0f, engine.gasPedal);
    }

    /// <summary>The still car with an exhaust whose pops a test can count.</summary>
    private static (CarPhysics car, VSM vsm, Exhaust exhaust) WithExhaust(TestDevice t)
    {
        var (car, vsm, _) = StillCar(t);
        var exhaust = car.gameObject.AddChild("tail pipe").AddComponent<Exhaust>();
        exhaust.backfireParticles = new ParticleSystem?[] { ParticlePresets.Backfire(exhaust.gameObject.AddChild("flame")) };
        vsm.exhaust = exhaust;
        car.maxEngineRPM = 7000f;
        t.Tick();
        // Throws away a pop from the first frame, so that counting starts with the flame out.
        Popped(exhaust);
        return (car, vsm, exhaust);
    }

    /// <summary>Whether the exhaust popped since the last look; clears the flame for the next.</summary>
    private static bool Popped(Exhaust exhaust)
    {
        // Looking also resets: the flame is stopped and cleared, so each pop is counted once and
        // several between two looks count as one. Tests also call this only to clear the flame.
        var fx = exhaust.backfireParticles[0]!;
        bool popped = fx.isPlaying;
        fx.Stop(clear: true);
        return popped;
    }

    [Theory]
    [InlineData(8000f, true, 0.65f)]     // 0.35 for the revs + 0.3 for the lift
    [InlineData(8000f, false, 0f)]       // the throttle held: no pop
    [InlineData(4000f, true, 0f)]        // too slow an engine
    public void Lifting_off_the_cars_throttle_at_high_revs_pops_the_exhaust(float rpm, bool lift, float rate)
    {
        // The seed makes the random draws repeat from run to run, so the measured rates do not
        // wander.
        using var t = new TestDevice(seed: 3);
        var (car, _, exhaust) = WithExhaust(t);
        car.gear = car.gearRatio.Length - 1;     // no limiter
        // Only this speed varies between the cases while realRPM stays at 3000, so it is the
        // needle that decides about lift pops.
        car.engineRPM = rpm;
        car.realRPM = 3000f;
        int pops = 0;
        const int trials = 1500;
        for (int i = 0; i < trials; i++)
        {
            // Each trial takes two frames: one with the throttle down, whose pops are dropped, and
            // one with it lifted or still held. Going back to full throttle every time gives the
            // next trial a fresh lift.
            car.SetInput(new SyncedInputs { motorInput = 1f });
            t.Tick();
            Popped(exhaust);
            car.SetInput(new SyncedInputs { motorInput = lift ? 0f : 1f });
            t.Tick();
            if (Popped(exhaust)) pops++;
        }
        // At 0.65, 975 of the 1500 lifts should pop; the tolerance accepts roughly 915 to 1035. A
        // rate of zero allows no pop whatever.
        if (rate == 0f) Assert.Equal(0, pops);
        else Assert.InRange(pops / (float)trials, rate - 0.04f, rate + 0.04f);
    }

    /// <summary>
    /// The limits are those of a 7000 red line. In third gear 7050 is past the red line and still
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(1, 6000f, 0.05f)]        // first gear limit 5900: on it
    [InlineData(1, 5800f, 0f)]           // just under it
    [InlineData(2, 6150f, 0.05f)]        // second gear limit 6100
    [InlineData(3, 7050f, 0f)]           // the top three gears have no limiter pops
    public void On_the_rev_limiter_the_exhaust_pops_one_frame_in_twenty(int gear, float rpm, float rate)
    {
        using var t = new TestDevice(seed: 11);
        var (car, _, exhaust) = WithExhaust(t);
        car.gear = gear;
        car.realRPM = rpm;
        car.engineRPM = rpm;
        car.SetInput(new SyncedInputs { motorInput = 1f });  // a steady throttle: no lift pops
        const int frames = 4000;
        int pops = 0;
        for (int i = 0; i < frames; i++)
        {
            t.Tick();
            if (Popped(exhaust)) pops++;
        }
        // One in twenty of 4000 frames is 200 pops, and the tolerance accepts 140 to 260.
        if (rate == 0f) Assert.Equal(0, pops);
        else Assert.InRange(pops / (float)frames, rate - 0.015f, rate + 0.015f);
    }

    [Fact]
    public void An_upshift_pops_the_exhaust_six_times_in_ten()
    {
        using var t = new TestDevice(seed: 7);
        var (_, vsm, exhaust) = WithExhaust(t);
        const int trials = 3000;
        int pops = 0;
        for (int i = 0; i < trials; i++)
        {
            // No frame runs here: the pop has to come from the call itself. Of 3000 shifts about
            // 1800 should pop.
            vsm.OnShiftUp();
            if (Popped(exhaust)) pops++;
        }
        Assert.InRange(pops / (float)trials, 0.57f, 0.63f);
    }

    [Fact]
    public void The_gearbox_shifting_up_pops_through_the_sound_driver()
    {
        using var t = new TestDevice(seed: 9);
        Exhaust? exhaust = null;
        var car = TestCar.Make(t, cp =>
        {
            var vsm = cp.gameObject.AddComponent<VSM>();
            vsm.engineSound = cp.gameObject.AddChild("Engine").AddComponent<EngineSound>();
            exhaust = cp.gameObject.AddChild("tail pipe").AddComponent<Exhaust>();
            exhaust.backfireParticles = new ParticleSystem?[] { ParticlePresets.Backfire(exhaust.gameObject.AddChild("flame")) };
            exhaust.minRPMForBackfire = 1e9f;    // no lift pops
            vsm.exhaust = exhaust;
        });
        t.Tick(20);
        int shifts = 0, pops = 0;
        for (int run = 0; run < 40; run++)
        {
            // rolling at 60 km/h in first: the gearbox goes up to second this frame
            car.gear = 1;
            // Velocity and speedKM are set together, so the gearbox meets 60 km/h whichever of the
            // two it reads in this frame.
            car.rb!.velocity = car.transform.forward * (60f / 3.6f);
            car.speedKM = 60f;
            car.SetInput(new SyncedInputs { motorInput = 1f });
            // Clears the flame, so the look after the tick sees only what this one shift caused.
            Popped(exhaust!);
            t.Tick(1);
            if (car.gear == 2) shifts++;
            if (Popped(exhaust!)) pops++;
        }
        // Each run has to shift, otherwise the pop count below would rest on fewer than 40
        // chances. The expected 24 may miss by 10 either way.
        Assert.Equal(40, shifts);
        Assert.InRange(pops, 14, 34);     // six in ten of 40 shifts, give or take
    }

    [Fact]
    public void On_a_touch_device_the_pedals_are_the_gas_and_reverse_buttons()
    {
        using var t = new TestDevice(touch: true);
        var (car, vsm, engine) = StillCar(t, touch: true);
        // A key held on a touch device must leave the pedal alone; only the car's two button flags
        // move it.
        t.input.Press(KeyCode.W);
        t.Tick();
        Assert.False(vsm.isGasPressed);

        car.aGasPressed = true;
        t.Tick();
        Assert.Equal(1f, engine.gasPedal);
        car.aGasPressed = false;
        car.aRevPressed = true;
        t.Tick();
        Assert.Equal(0f, engine.gasPedal);
        Assert.True(engine.isReversing);
    }

    [Fact]
    public void Without_an_engine_sound_the_driver_does_nothing()
    {
        using var t = new TestDevice();
        var (car, vsm, engine) = StillCar(t);
        // The engine sound component stays in the scene and is only cut off from the driver, so
        // its rpm shows whether anything still reaches it. It must keep its starting 800.
        vsm.engineSound = null;
        car.maxEngineRPM = 5000f;
        car.gear = 3;
        car.realRPM = 4000f;
        t.Tick(5);
        Assert.Equal(0f, vsm.maxRPM);
        Assert.Equal(0f, vsm.currentRPM);
        Assert.Equal(800f, engine.rpm);
        // The squeal's maximum belongs to the driver itself and is still set. The shift below must
        // simply not throw, with neither engine sound nor exhaust attached.
        vsm.ChangeVolume(0.3f);
        Assert.Equal(0.3f, vsm.maxSkidVolume);
        vsm.OnShiftUp();
    }

    /// <summary>
    /// Values outside 0 to 1 are cut to the nearer end with a warning; 0 and 1 themselves pass
    /// without one.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 1f, false)]
    [InlineData(1.7f, 1f, true)]
    [InlineData(-0.2f, 0f, true)]
    public void The_car_sound_slider_sets_the_engine_and_the_loudest_squeal(float slider, float volume, bool warned)
    {
        using var t = new TestDevice();
        var (_, vsm, engine) = StillCar(t);
        vsm.ChangeVolume(slider);
        Assert.Equal(volume, engine.masterVolume);
        Assert.Equal(volume, vsm.maxSkidVolume);
        Assert.Equal(warned, t.Logged(LogLevel.Warning, "outside 0 .. 1"));
    }

    [Fact]
    public void A_volume_that_is_not_a_number_keeps_the_last_one()
    {
        using var t = new TestDevice();
        var (_, vsm, engine) = StillCar(t);
        // A first value unlike the ends of the range shows that the old volume is kept, not
        // replaced by 0 or 1. NaN compares false with both ends, so a plain range check would let
        // it through.
        vsm.ChangeVolume(0.6f);
        vsm.ChangeVolume(float.NaN);
        Assert.Equal(0.6f, engine.masterVolume);
        Assert.Equal(0.6f, vsm.maxSkidVolume);
        Assert.True(t.Logged(LogLevel.Warning, "outside 0 .. 1"));
    }

    [Fact]
    public void The_car_tells_its_sound_driver_its_red_line_at_start()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp =>
        {
            cp.maxEngineRPM = 7600f;
            var vsm = cp.gameObject.AddComponent<VSM>();
            vsm.engineSound = cp.gameObject.AddChild("Engine").AddComponent<EngineSound>();
        });
        t.Tick();
        // The test does not set vehicleSound: the car has to find the component on its own object
        // when it starts.
        Assert.NotNull(car.vehicleSound);
        Assert.Same(car.GetComponent<VSM>(), car.vehicleSound);
        Assert.Equal(7600f, car.vehicleSound!.maxRPM);
        Assert.True(car.vehicleSound.engineSound!.revLimiter);
    }

    [Fact]
    public void In_the_garage_the_car_is_held_on_its_spot_with_the_engine_turned_down()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp =>
        {
            // An object of this name in the scene is what tells the car it is in the garage, so it
            // has to exist before the first frame.
            new GameObject(ObjectNames.Garage);
            var vsm = cp.gameObject.AddComponent<VSM>();
            vsm.engineSound = cp.gameObject.AddChild("Engine").AddComponent<EngineSound>();
            cp.transform.position = new System.Numerics.Vector3(3f, 0.6f, -2f);
        });
        t.Tick(30);
        Assert.False(car.isOnGame);
        // The car was placed at 3 and -2 and is pulled back to zero on both axes, while its height
        // is left to the suspension.
        Assert.Equal(0f, car.transform.localPosition.X);
        Assert.Equal(0f, car.transform.localPosition.Z);
        Assert.True(car.transform.localPosition.Y > 0f);
        // Only the front pair is checked for the holding brake.
        Assert.All(car.WC.Take(2), wc => Assert.Equal(1000f, wc.brakeTorque));
        Assert.Equal(0.5f, car.vehicleSound!.engineSound!.masterVolume);
    }

    /// <summary>
    /// The garage is still recognised, but the hold depends on the engine sound: without one the
    /// car keeps its place at 3 and its wheels stay unbraked.
    /// </summary>
    [Fact]
    public void In_the_garage_a_car_without_an_engine_sound_is_left_alone()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp =>
        {
            new GameObject(ObjectNames.Garage);
            cp.gameObject.AddComponent<VSM>();
            cp.transform.position = new System.Numerics.Vector3(3f, 0.6f, -2f);
        });
        t.Tick(30);
        Assert.False(car.isOnGame);
        Assert.Equal(3f, car.transform.position.X, 2);
        Assert.All(car.WC, wc => Assert.Equal(0f, wc.brakeTorque));
    }
}
