/*
 * Tests the driving model of CarPhysics: engine and gearbox, steering, drive and brake torque,
 * drifting, downforce, roll bars and fuel. A test builds a car with TestCar.Make, lets it settle
 * for some frames, then gives input or sets speed, gear or engine speed directly, ticks, and reads
 * the wheels. Order matters within a tick: the physics step works with the values left by the
 * frame before, so a test sets state just before the tick, and some need a second tick to see the
 * effect. Wheels 0 and 1 are the front pair, 2 and 3 the rear, with the even ones on the left.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class CarPhysicsTests
{
    /// <summary>
    /// Whatever a call leaves out is released, so Inputs(steer: 1f) also lets go of the throttle
    /// and the handbrake, and Inputs() lets go of everything.
    /// </summary>
    private static SyncedInputs Inputs(float motor = 0f, float steer = 0f, float handbrake = 0f, bool gas = false, bool reverse = false) =>
        new() { motorInput = motor, steerInput = steer, handbrakeInput = handbrake, gasB = gas, reverseB = reverse };

    /// <summary>
    /// Two seconds without input let the car drop onto its springs and come to rest. The torque of
    /// 300 is then scaled by the starter curve, read at 875 / 9000, or about 0.097.
    /// </summary>
    [Fact]
    public void A_car_at_rest_idles_in_first_gear_with_the_starter_torque()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(100);
        Assert.Equal(0f, car.dotP, 2);
        Assert.Equal(1, car.gear);
        Assert.Equal(875f, car.realRPM);
        Assert.Equal(875f, car.engineRPM);
        Assert.Equal(300f * car.starterTorque.Evaluate(875f / 9000f), car.currentTorque, 3);
        Assert.True(car.speedKM < 0.5f, $"the car creeps at {car.speedKM} km/h");
        Assert.True(car.isNotAndroid);           // a desktop device drives in analogue mode
        Assert.Equal(Fuel.FirstFill, car.fuel.fuel);
    }

    /// <summary>
    /// Runs 500 frames of 0.02 s, ten seconds. The gears are collected on the way because the car
    /// may have left second again by the end. The car starts facing along Z, so X measures how far
    /// it strays sideways.
    /// </summary>
    [Fact]
    public void Full_throttle_accelerates_straight_and_the_gearbox_shifts_up()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        var gears = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            car.SetInput(Inputs(motor: 1f));
            t.Tick();
            gears.Add(car.gear);
        }
        Assert.True(car.speedKM > 60f, $"only {car.speedKM} km/h after 10 s");
        Assert.Contains(2, gears);
        Assert.True(MathF.Abs(car.transform.position.X) < 2f, $"drifted sideways to x = {car.transform.position.X}");
        Assert.True(car.transform.position.Z > 50f);
        Assert.True(car.transform.up.Y > 0.95f);
        Assert.True(car.fuel.distanceTravelled > 0.05f);
    }

    /// <summary>
    /// At 60 km/h the road speed alone would turn the engine at 60 × 16.67 × 3.154 × 3.5 × 0.8,
    /// about 8831 rpm. That goes into realRPM unlimited, while engineRPM is held between 5900 and
    /// 7000; the shift to second comes in the same frame.
    /// </summary>
    [Fact]
    public void The_limiter_bounces_the_needle_below_the_top_gear_and_the_shift_follows()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(50);
        // Roll forward at 60 km/h, as if the road had carried it there.
        car.rb!.velocity = car.transform.forward * (60f / 3.6f);
        // Set along with the velocity because the engine speed is taken from the road speed of the
        // frame before; with the velocity alone this one tick would still see a standing car.
        car.speedKM = 60f;
        t.Tick(1, 0.02f);
        Assert.Equal(60f * 16.666666f * 3.154f * 3.5f * 0.8f, car.realRPM, 0);
        Assert.InRange(car.engineRPM, 5900f, 7000f);
        Assert.Equal(2, car.gear);
    }

    /// <summary>
    /// The expected value is a share of the torque the car itself reports, so the rows test only
    /// how the input is applied and not the engine's curve. The last row has a motor input of 0,
    /// which shows that in touch mode the button alone drives.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, false, false, 1f)]     // analogue gas: motorInput × current torque
    [InlineData(true, 0.5f, false, false, 0.5f)]
    [InlineData(false, 0f, true, false, 1f)]     // touch gas button: full current torque
    public void Gas_drives_the_motor_wheels(bool analogue, float motor, bool gasButton, bool reverseButton, float share)
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(20);
        // A desktop device runs in analogue mode, so the row's mode is forced once the car has
        // started.
        car.isNotAndroid = analogue;
        car.SetInput(Inputs(motor: motor, gas: gasButton, reverse: reverseButton));
        t.Tick(1);
        Assert.Equal(share * car.currentTorque, car.WC[2].motorTorque, 2);
        Assert.Equal(share * car.currentTorque, car.WC[3].motorTorque, 2);
        // The test car has rear drive, so a front wheel gets nothing.
        Assert.Equal(0f, car.WC[0].motorTorque);
    }

    /// <summary>
    /// Full reverse has two stages, split by dotP, which is near 1 when the car travels along its
    /// nose. Above 0.5 it brakes with −1.5 × 300 = −450 on the motor wheels; at 0.5 or below it
    /// drives backwards with −600, twice the torque.
    /// </summary>
    [Fact]
    public void Reverse_brakes_while_rolling_forward_then_drives_backwards()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(20);
        car.rb!.velocity = car.transform.forward * 5f;
        car.SetInput(Inputs(motor: -1f));
        t.Tick(1);
        Assert.True(car.dotP > 0.9f);
        Assert.Equal(-1.5f * 300f, car.WC[2].motorTorque, 2);
        Assert.True(car.isbraking);

        // held on, the brake stops the car; once it no longer rolls forward it drives backwards
        for (int i = 0; i < 200 && car.dotP > 0.5f; i++)
        {
            car.SetInput(Inputs(motor: -1f));
            t.Tick();
        }
        Assert.True(car.dotP <= 0.5f);
        Assert.Equal(-600f, car.WC[3].motorTorque, 2);
        for (int i = 0; i < 150 && !car.isReversing; i++)
        {
            car.SetInput(Inputs(motor: -1f));
            t.Tick();
        }
        Assert.True(car.isReversing);
        // Half a second more, for the car to gather speed backwards after the switch.
        for (int i = 0; i < 25; i++)
        {
            car.SetInput(Inputs(motor: -1f));
            t.Tick();
        }
        Assert.True(car.rb.velocity.Z < -0.5f, $"should roll backwards, v = {car.rb.velocity}");
    }

    /// <summary>
    /// Each returned wheel is turned into its index in WC, so the test checks which wheels come
    /// back and in what order; a wheel that is not the car's own would show as −1.
    /// </summary>
    [Theory]
    [InlineData(WheelMotor.Rear, new[] { 2, 3 })]
    [InlineData(WheelMotor.Front, new[] { 2, 3 })]   // front drive still drives the rear pair
    [InlineData(WheelMotor._4x4, new[] { 0, 1, 2, 3 })]
    public void The_wheel_drive_chooses_the_motor_wheels(WheelMotor drive, int[] expected)
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp => cp.m_WheelMotor = drive);
        var wheels = car.GetMotorWheels();
        Assert.Equal(expected, wheels.Select(w => Array.IndexOf(car.WC, w)).ToArray());
    }

    /// <summary>
    /// The tank gets its first fill when the car starts, so it is emptied only after the car has
    /// run. Even the starter torque that holds at idle must be gone, or the car would creep.
    /// </summary>
    [Fact]
    public void An_empty_tank_gives_no_drive_torque()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(20);
        car.fuel.fuel = 0f;
        for (int i = 0; i < 100; i++)
        {
            car.SetInput(Inputs(motor: 1f));
            t.Tick();
        }
        Assert.False(car.HaveFuel());
        Assert.Equal(0f, car.currentTorque);
        Assert.Equal(0f, car.WC[2].motorTorque);
        Assert.True(car.speedKM < 1f);
    }

    /// <summary>
    /// The shift methods are called with no tick in between, because a frame would work out dotP
    /// afresh and replace the values set here. At 0.3 the shift up is refused and at 0.9 it is
    /// allowed.
    /// </summary>
    [Fact]
    public void Manual_shifts_are_refused_when_standing_or_in_first()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(10);
        car.ShiftDown();
        Assert.Equal(1, car.gear);
        car.dotP = 0.3f;
        car.ShiftUp();
        Assert.Equal(1, car.gear);
        car.dotP = 0.9f;
        car.ShiftUp();
        Assert.Equal(2, car.gear);
        Assert.False(car.GetShiftUpPremmision() && car.gear == car.gearRatio.Length - 1);
    }

    /// <summary>
    /// Calls the blend directly without a tick, so no frame changes the engagement of 0.5 first.
    /// All five numbers of the curve are compared, with a tolerance for float rounding.
    /// </summary>
    [Fact]
    public void Grip_blends_halfway_toward_the_drift_curves()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        car.driftEnguage = 0.5f;
        var c = car.EvaluateFrictions(car.front_NormalFriction, car.front_DriftFriction);
        Assert.Equal(new[] { 0.36f, 0.82f, 0.485f, 0.94f, 1.5f },
            new[] { c.extremumSlip, c.extremumValue, c.asymptoteSlip, c.asymptoteValue, c.stiffness }, new Near(1e-4f));
    }

    /// <summary>
    /// At the threshold the two rules meet, since 10 + 35 × 1 = 45, so the lock does not jump
    /// there. At 125 km/h it is 10 + 35 × 0.8² = 10 + 22.4 = 32.4°.
    /// </summary>
    [Theory]
    [InlineData(50f, 45f)]        // up to the threshold of 100 km/h: the full 45°
    [InlineData(100f, 45f)]
    [InlineData(125f, 32.4f)]     // then 10° + 35° × (100 / speed)²
    [InlineData(150f, 25.56f)]
    [InlineData(200f, 18.75f)]
    public void The_steering_lock_narrows_with_speed(float speed, float lockDegrees)
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(10);
        car.speedKM = speed;
        car.rb!.velocity = car.transform.forward * (speed / 3.6f);
        car.SetInput(Inputs(steer: 1f));
        t.Tick(1, 0.02f);
        Assert.Equal(lockDegrees, car.currentMaxSteerAngle, 1);
        Assert.Equal(lockDegrees, car.SteerLock(speed), 2);
        // The angle follows steerWheel, the position the wheels have reached, and not the input:
        // after one frame of full input they are only part of the way over.
        Assert.Equal(car.steerWheel * car.currentMaxSteerAngle, car.WC[0].steerAngle, 2);
    }

    /// <summary>
    /// Positions are shares of full lock, from −1 to 1. Moving away from the middle uses the given
    /// rate and moving toward it twice that, and one step can hold both. From 0.1 to −1 at rate 1,
    /// the way back to 0 takes 0.1 / 2 = 0.05 s, and the 0.05 s left carry the wheel to −0.05.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> SteeringFollowCases => new()
    {
        // case, wheel before, input, full locks a second, seconds, wheel after
        { "turning in", 0f, 1f, 3f, 0.1f, 0.3f },
        { "turning in, slowly", 0f, 1f, 1f, 0.1f, 0.1f },
        { "reaching the input and stopping there", 0.9f, 1f, 3f, 0.1f, 1f },
        { "letting go: back at twice the rate", 0.5f, 0f, 1f, 0.1f, 0.3f },
        { "to a smaller angle at the return rate", 0.8f, 0.5f, 1f, 0.1f, 0.6f },
        { "across the middle: back at twice the rate, then on", 0.1f, -1f, 1f, 0.1f, -0.05f },
        { "across the middle, far from it", 0.5f, -1f, 1f, 0.1f, 0.3f },
        { "an input beyond full is full", 0.95f, 3f, 3f, 0.1f, 1f },
        { "not a number steers straight", 0.2f, float.NaN, 1f, 0.1f, 0f },
    };

    /// <summary>
    /// The function is static and depends only on its arguments, so no car is needed. A NaN result
    /// fails too, because any comparison with NaN is false.
    /// </summary>
    [Theory]
    [MemberData(nameof(SteeringFollowCases))]
    public void The_wheels_follow_the_steering_at_its_speed(string what, float wheel, float input, float rate, float dt, float after) =>
        Assert.True(MathF.Abs(CarPhysics.FollowSteering(wheel, input, rate, dt) - after) < 1e-4f,
            $"{what}: {CarPhysics.FollowSteering(wheel, input, rate, dt)}, not {after}");

    /// <summary>
    /// The rate falls with speed, from about three full locks a second at rest to 1.5 at 60 km/h
    /// and one at 120. At rest that means a third of a second, or 17 frames of 0.02 s = 0.34 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.34f)]       // a key held at a standstill: full lock in about a third of a second
    [InlineData(60f, 0.66f)]      // at 60 km/h in twice that
    [InlineData(120f, 1.0f)]      // at 120 km/h in three times
    public void Held_keys_bring_the_wheels_to_full_lock_the_slower_the_faster_the_car(float kmh, float seconds)
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp => cp.highSpeedThreshold = 200f);   // the same lock at every speed here
        t.Tick(10);
        car.SetInput(Inputs(steer: 1f));
        float time = 0f;
        while (car.WC[0].steerAngle < 45f * 0.999f && time < 3f)
        {
            // Speed is set again every frame, since the tyres and the turn would slow the car and
            // the steering would quicken with it.
            car.rb!.velocity = car.transform.forward * (kmh / 3.6f);
            car.speedKM = kmh;
            t.Tick(1, 0.02f);
            time += 0.02f;
        }
        Assert.InRange(time, seconds - 0.03f, seconds + 0.03f);
        Assert.Equal(45f, car.GetRealSteerValue(), 1);

        // let go: straight again in half the time
        car.SetInput(Inputs());
        float back = 0f;
        while (car.WC[0].steerAngle > 0.01f && back < 3f)
        {
            car.rb!.velocity = car.transform.forward * (kmh / 3.6f);
            car.speedKM = kmh;
            t.Tick(1, 0.02f);
            back += 0.02f;
        }
        // Returning to the middle runs at twice the rate, hence half the time at each speed.
        Assert.InRange(back, seconds / 2f - 0.03f, seconds / 2f + 0.03f);
    }

    /// <summary>
    /// Guards against a lock that stays narrow after a sudden loss of speed. The car is steered
    /// through the device's axis, as a player would do it, because the controller that also
    /// respawns the car is part of the test.
    /// </summary>
    [Theory]
    [InlineData(140f, 60f, 45f)]     // braked or crashed down to 60 km/h: full lock at once
    [InlineData(140f, 0f, 45f)]      // put back on the road, at rest
    [InlineData(140f, 125f, 32.4f)]  // still above the threshold: the lock of that speed
    public void The_steering_lock_is_that_of_the_speed_it_drives_at_now(float before, float after, float lockDegrees)
    {
        using var t = new TestDevice();
        var (car, icm) = ICMTests.Drivable(t);
        t.device.input.SetAxisOverride("Horizontal", 1f);
        car.rb!.velocity = car.transform.forward * (before / 3.6f);
        car.speedKM = before;
        t.Tick(1, 0.02f);
        // At 140 km/h this is 10 + 35 × (100 / 140)², about 27.9°, so the narrow lock is in force
        // before the speed drops.
        Assert.Equal(10f + 35f * (100f / before) * (100f / before), car.currentMaxSteerAngle, 1);

        if (after == 0f) icm.Respawn(car.transform.position, car.transform.rotation);
        else car.rb.velocity = car.transform.forward * (after / 3.6f);
        // Unlike above, speedKM is left alone here: the car has to find its new speed from the
        // body itself, and two frames give it time to do so.
        t.Tick(2, 0.02f);
        // (the car slows a little meanwhile)
        Assert.InRange(car.currentMaxSteerAngle, lockDegrees - 0.01f, lockDegrees + 0.6f);
        Assert.Equal(car.steerWheel * car.currentMaxSteerAngle, car.WC[0].steerAngle, 2);
        Assert.Equal(car.steerWheel * car.currentMaxSteerAngle, car.GetRealSteerValue(), 2);
    }

    /// <summary>
    /// The lean grows in a straight line as the travel falls below the threshold: 9.256 × (1 −
    /// travel / 0.2), so a travel of 0.02 gives 9.256 × 0.9 = 8.330°.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]        // above the threshold of 0.2: upright
    [InlineData(0.2f, 0f)]        // at it: upright
    [InlineData(0.1f, 4.628f)]    // half the threshold: half the angle
    [InlineData(0.02f, 8.330f)]
    [InlineData(0f, 9.256f)]      // no travel left: the full angle
    public void A_lowered_car_leans_its_wheels_by_a_few_degrees(float travel, float degrees)
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp =>
        {
            cp.frontWheelLowerHeightThreshold = 0.2f;
            cp.rareWheelLowerHeightThreshold = 0.2f;
        });
        t.Tick(30);
        // Lowered only after the car has settled, and on the wheels themselves, so the lean has to
        // follow the wheels' present travel.
        foreach (var wc in car.WC) wc.suspensionDistance = travel;
        t.Tick(1);
        for (int i = 0; i < 4; i++)
        {
            // The wheel's own pose is the upright reference. Only the model may lean away from it,
            // while its position must stay on the wheel.
            car.WC[i].GetWorldPose(out var pos, out var rot);
            var wheelUp = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, rot);
            var modelUp = car.WM[i].up;
            float lean = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(wheelUp, modelUp), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(MathF.Abs(lean - degrees) < 0.05f, $"wheel {i} leans {lean:F3}°, not {degrees}°");
            Assert.True((car.WM[i].position - pos).Length() < 1e-3f, $"wheel model {i} left its wheel");
            if (degrees > 0f)
            {
                // the tops of the wheels lean in toward the car (left wheels right, right wheels left)
                float side = System.Numerics.Vector3.Dot(modelUp - wheelUp, car.transform.right);
                Assert.True(i % 2 == 0 ? side > 0f : side < 0f, $"wheel {i} leans the wrong way");
            }
        }
    }

    /// <summary>
    /// What decides is the cosine of the angle between travel and nose: at 50° it is 0.64 and still
    /// counts as driving forward, at 70° it is 0.34 and does not. The reverse test draws its line
    /// at 0.5, which lies between them.
    /// </summary>
    public static TheoryData<string, float, float, int> GearboxCases => new()
    {
        // case, speed km/h, direction of travel (degrees off the car's nose), gear after one frame from fourth
        { "rolling forward slowly: one gear down", 30f, 0f, 3 },
        { "rolling forward fast enough for fourth: stays", 75f, 0f, 4 },
        { "standing: first", 0f, 0f, 1 },
        { "rolling backwards: first", 30f, 180f, 1 },
        { "sliding sideways: first", 30f, 90f, 1 },
        { "sliding at 70° off the nose: first", 30f, 70f, 1 },
        { "at 50° off the nose: still driving, one down", 30f, 50f, 3 },
    };

    [Theory]
    [MemberData(nameof(GearboxCases))]
    public void The_gearbox_drops_to_first_when_not_driving_forward_and_one_gear_at_a_time_when_slow(string what, float kmh,
        float off, int gear)
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(20);
        car.gear = 4;
        // Turns only the direction of travel; the car keeps its heading, so it slides instead of
        // driving round.
        var dir = System.Numerics.Vector3.Transform(car.transform.forward,
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, off * MathF.PI / 180f));
        car.rb!.velocity = dir * (kmh / 3.6f);
        car.speedKM = kmh;
        t.Tick(1);
        Assert.True(gear == car.gear, $"{what}: gear {car.gear} (dotP {car.dotP:F2}, real rpm {car.realRPM:F0})");
    }

    /// <summary>
    /// At 20 km/h even second is too high, so the gearbox goes down a gear in every frame and then
    /// stays in first. The speed is renewed each frame so that coasting does not affect the result.
    /// </summary>
    [Fact]
    public void Slowing_down_the_gearbox_steps_down_one_gear_a_frame()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(20);
        car.gear = 5;
        var gears = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            car.rb!.velocity = car.transform.forward * (20f / 3.6f);
            car.speedKM = 20f;
            t.Tick(1);
            gears.Add(car.gear);
        }
        Assert.Equal(new[] { 4, 3, 2, 1, 1 }, gears);
    }

    /// <summary>
    /// Torque is engine speed × 300 × the gear's ratio / 4000, but never under 300 divided by the
    /// number of entries in gearRatio. The leading 0 is one of those entries, which makes six.
    /// </summary>
    [Theory]
    [InlineData(5, 875f, 50f)]          // 875 × 300 × 0.6 / 4000 = 39 is raised to 300 / 6 gear entries = 50
    [InlineData(4, 875f, 72.19f)]       // 875 × 300 × 1.1 / 4000, above the floor
    [InlineData(2, 5000f, 825f)]        // 5000 × 300 × 2.2 / 4000
    public void Above_first_gear_the_drive_torque_follows_the_engine_speed_with_a_floor(int gear, float rpm, float expected)
    {
        using var t = new TestDevice();
        // Fixed ratios keep the expected numbers independent of the template. Entry 0 belongs to
        // no forward gear, so a gear's number is its index: fifth is 0.6.
        var car = TestCar.Make(t, cp => cp.gearRatio = new[] { 0f, 3.5f, 2.2f, 1.5f, 1.1f, 0.6f });
        t.Tick(20);
        car.gear = gear;
        car.engineRPM = rpm;
        car.SetInput(Inputs(motor: 1f));
        t.Tick(1);                          // the physics step drives with the gear and engine speed it finds
        Assert.Equal(expected, car.currentTorque, 1);
        Assert.Equal(expected, car.WC[2].motorTorque, 1);
    }

    /// <summary>
    /// Two otherwise equal runs are compared, so the car's weight cancels out and the difference is
    /// the downforce alone.
    /// </summary>
    [Fact]
    public void Downforce_presses_the_car_onto_its_wheels_in_proportion_to_its_speed()
    {
        // the wheels' load at 100 km/h with and without downforce, the car coasting on the flat
        float Load(float downforce, out float speed)
        {
            // Each run has a device of its own, disposed on return, so the second starts from the
            // same state as the first.
            using var t = new TestDevice();
            var car = TestCar.Make(t, cp => cp.downforce = downforce);
            t.Tick(30);
            car.rb!.velocity = car.transform.forward * (100f / 3.6f);
            // Lets the springs take up the new load before measuring; the twenty frames after that
            // are averaged to even out the bounce.
            t.Tick(40);
            float load = 0f, v = 0f;
            for (int i = 0; i < 20; i++)
            {
                t.Tick(1);
                // A wheel off the ground reports no hit and adds nothing, so the sum is what the
                // road carries.
                foreach (var wc in car.WC)
                    if (wc.GetGroundHit(out var hit)) load += hit.force;
                // The car slows while it coasts, so the speed is averaged over the same frames as
                // the load and not assumed to be 100 km/h.
                v += car.rb.velocity.Length();
            }
            speed = v / 20f;
            return load / 20f;
        }
        float plain = Load(0f, out _);
        float pressed = Load(300f, out float speed);
        // the body's 1200 kg and the wheels' 4 × 20 kg stand on the springs (give or take the ride's bounce);
        // 300 × the speed in m/s more with the downforce
        Assert.InRange(plain, 1280f * 9.81f * 0.9f, 1280f * 9.81f * 1.1f);
        Assert.True(MathF.Abs(pressed - plain - 300f * speed) < 300f * speed * 0.1f, $"{pressed - plain:F0} N more, not {300f * speed:F0}");
    }

    /// <summary>
    /// Drives the same turn with three stiffnesses. The first three seconds or so are straight, to
    /// reach speed; then the steering is held at a quarter, and the lean is averaged over the last
    /// 25 frames.
    /// </summary>
    [Fact]
    public void The_anti_roll_bars_hold_the_body_flatter_in_a_steady_turn()
    {
        // lean of the body toward the outside of a steady turn at about 45 km/h, in degrees
        float Lean(float stiffness)
        {
            using var t = new TestDevice();
            var car = TestCar.Make(t, cp => cp.antiRollBarStiffness = stiffness);
            t.Tick(20);
            for (int i = 0; i < 300; i++)
            {
                // Cutting the throttle at 45 km/h and giving it again below holds the speed
                // steady, so the runs differ in the bar and not in how fast they corner.
                car.SetInput(Inputs(motor: car.speedKM < 45f ? 0.6f : 0f, steer: i > 150 ? 0.25f : 0f));
                t.Tick();
            }
            float lean = 0f;
            for (int i = 0; i < 25; i++)
            {
                car.SetInput(Inputs(motor: car.speedKM < 45f ? 0.6f : 0f, steer: 0.25f));
                t.Tick();
                // Projects the body's up vector on the horizontal direction across the car, so the
                // result does not depend on where the turn has brought it. It is positive when the
                // body leans to its left, and the sign lets the last check see a lean to the wrong
                // side.
                lean += MathF.Asin(Math.Clamp(-car.transform.up.X * car.transform.forward.Z + car.transform.up.Z * car.transform.forward.X, -1f, 1f));
            }
            return lean / 25f * 180f / MathF.PI;
        }
        float none = Lean(0f), soft = Lean(5000f), stiff = Lean(20000f);
        // Without a clear lean here the comparisons below would only weigh noise against noise.
        Assert.True(MathF.Abs(none) > 0.5f, $"the body leaned only {none:F2}° without a bar");
        // the bar pulls the body back toward level, the more the stiffer it is, and never over it
        Assert.True(MathF.Abs(soft) < MathF.Abs(none) * 0.9f, $"{soft:F2}° with the bar against {none:F2}° without");
        Assert.True(MathF.Abs(stiff) < MathF.Abs(soft) * 0.9f, $"{stiff:F2}° with a stiff bar against {soft:F2}°");
        Assert.True(MathF.Sign(stiff) == MathF.Sign(none), $"a stiff bar leaned it the other way ({stiff:F2}°)");
    }

    /// <summary>
    /// A drift outlasts the handbrake: the brake torque goes on release, but the engagement has to
    /// run down before the drift ends and the rear wheels get their normal grip back.
    /// </summary>
    [Fact]
    public void The_handbrake_starts_a_drift_that_ends_after_release()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(20);
        car.SetInput(Inputs(handbrake: 1f));
        t.Tick();
        Assert.True(car.isDrifting);
        Assert.Equal(3000f, car.WC[2].brakeTorque);
        car.SetInput(Inputs());
        t.Tick(3);
        Assert.True(car.isDrifting);          // no throttle: the engagement decays at its rate...
        Assert.True(t.RunUntil(() => !car.isDrifting, 100));   // ...until it falls to 0.05
        // The count includes the 24 frames ticked before the wait, so the decay itself takes
        // roughly 26 to 46 frames.
        Assert.InRange(Time.frameCount, 50, 70);
        Assert.Equal(0f, car.WC[3].brakeTorque);
        Assert.Equal(car.rare_NormalFriction.stiffness, car.WC[2].sidewaysFriction.stiffness);
    }

    /// <summary>
    /// Top gear matters because in a lower one the gearbox would answer the high engine speed with
    /// a shift up. It takes two ticks: the first brings the engine speed up to the road speed, and
    /// the second has a physics step that finds it and cuts.
    /// </summary>
    [Fact]
    public void At_the_cut_off_speed_in_top_gear_the_motor_wheels_are_cut_and_braked()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(20);
        car.gear = car.gearRatio.Length - 1;
        car.SetInput(Inputs(motor: 1f));
        car.rb!.velocity = car.transform.forward * (260f / 3.6f);
        car.speedKM = 260f;              // the engine speed follows the last frame's road speed
        t.Tick(1);
        Assert.True(car.engineRPM >= 8900f, $"engine at {car.engineRPM}");
        t.Tick(1);                       // the next physics step cuts
        Assert.Equal(0f, car.WC[2].motorTorque);
        Assert.Equal(100f, car.WC[3].brakeTorque);
    }

    /// <summary>
    /// Below 40 km/h the cap on the engagement slides from 1 at a standstill to the tendency of
    /// 0.4, so halfway, at 20 km/h, it is 0.7. A hundred frames give the engagement time to climb
    /// from its start to the cap and show that it stays there.
    /// </summary>
    [Fact]
    public void A_slow_drift_is_capped_between_the_tendency_and_full()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);            // maxDriftTendency 0.4
        t.Tick(20);
        car.isNotAndroid = false;             // touch: the handbrake button starts at 0.6
        for (int i = 0; i < 100; i++)
        {
            car.rb!.velocity = car.transform.forward * (20f / 3.6f);
            // The gas is held throughout because without throttle the engagement decays, as the
            // handbrake test shows.
            car.SetInput(Inputs(gas: true));
            if (i == 0) car.DriftInit();
            t.Tick();
        }
        Assert.True(car.isDrifting);
        Assert.InRange(car.driftEnguage, 0.69f, 0.71f);   // 1 − (20 / 40) × (1 − 0.4)
    }

    /// <summary>
    /// The record keeps the first fill of 5 until the interval is up, even though the tank was set
    /// to 3 long before. The car gets no input, so it is time that counts and not distance. The ten
    /// frames after 19.9 s add 0.2 s and carry it past the twentieth second.
    /// </summary>
    [Fact]
    public void The_tank_is_saved_every_twenty_seconds_of_driving()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        t.Tick(5);
        car.fuel.fuel = 3f;
        Assert.True(t.RunUntil(() => Time.time >= 19.9f, 2000));
        Assert.Equal(5f, SavedStateStore.GetFloat(SaveKeys.Fuel("Tester")));
        t.Tick(10);
        Assert.Equal(3f, SavedStateStore.GetFloat(SaveKeys.Fuel("Tester")), 3);
    }

    /// <summary>
    /// Compares floats within a tolerance. Values that count as equal must share a hash code, and
    /// with a tolerance no hash of the value could promise that, so it is the same for every
    /// number.
    /// </summary>
    private sealed class Near(float tol) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < tol;
        public int GetHashCode(float f) => 0;
    }
}
