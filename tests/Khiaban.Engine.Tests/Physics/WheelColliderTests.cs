/*
 * Drives a simulated car on WheelColliders and judges it by what comes out: ride height, speed,
 * heading, slip, stopping distance and logged warnings. Most tests get their car from CarOnGround,
 * let it settle on its springs, then set motor, brake or steer and advance the TestDevice before
 * measuring. One tick is 0.02 s of game time, so tick counts stand for durations. The slope test
 * and the test of a wheel without a body build their own scenes. A TestDevice is disposed by the
 * test that uses it, so no state is carried from one car to the next.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

public class WheelColliderTests
{
    /// <summary>
    /// The caller owns the returned device and must dispose it. The car starts 5 cm above its
    /// resting height and drops onto its springs, so tests tick before they measure. The car is
    /// created inside the Load callback, and the return relies on that callback having run by then.
    /// </summary>
    private static (TestDevice t, PhysicsFixture.Car car) CarOnGround(bool mesh = false, float spring = PhysicsFixture.Spring)
    {
        var t = new TestDevice();
        PhysicsFixture.Car? car = null;
        t.Load("road", _ =>
        {
            if (mesh) PhysicsFixture.MeshGround(150, 4f);
            else PhysicsFixture.Ground();
            // The same spring goes into the start height and into the car. If they differed, the
            // drop would no longer be 5 cm and the car could start with its springs pressed.
            car = PhysicsFixture.MakeCar(new Vector3(0, PhysicsFixture.RestHeight(spring) + 0.05f, 0), spring: spring);
        });
        return (t, car!);
    }

    [Theory]
    [InlineData(false, 35000f)]
    [InlineData(true, 35000f)]
    [InlineData(false, 60000f)]
    public void A_parked_car_settles_at_the_height_its_springs_give_and_stays_still(bool mesh, float spring)
    {
        var (t, car) = CarOnGround(mesh, spring);
        using (t)
        {
            t.Tick(100); // 2 s to settle
            // Taken from the spring under test, because a stiffer spring is pressed in less and
            // carries the car higher.
            float expected = PhysicsFixture.RestHeight(spring);
            var start = car.root.transform.position;
            Assert.InRange(start.Y, expected - 0.005f, expected + 0.005f);
            foreach (var w in car.wheels)
            {
                Assert.True(w.GetGroundHit(out var hit));
                // Four wheels at 2943 N carry 11772 N, the weight of 1200 kg at 9.81 m/s². The 3%
                // margin leaves room for a slight difference between the wheels.
                Assert.InRange(hit.force, 2943f * 0.97f, 2943f * 1.03f); // a quarter of the car's weight each
                Assert.InRange(hit.normal.Y, 0.999f, 1.001f);
            }

            // The worst value over 500 ticks is kept, not the last one, so a car that rocks and
            // comes back to its place still fails.
            float worstSpeed = 0f, worstMove = 0f;
            for (int i = 0; i < 500; i++) // 10 s
            {
                t.Tick(1);
                worstSpeed = MathF.Max(worstSpeed, car.body.velocity.Length());
                worstMove = MathF.Max(worstMove, Vector3.Distance(car.root.transform.position, start));
            }
            Assert.True(worstSpeed < 0.01f, $"moved at up to {worstSpeed} m/s while parked");
            Assert.True(worstMove < 0.002f, $"crept {worstMove} m");
            // A dot product of 0.99999 allows a tilt of about a quarter of a degree.
            Assert.True(Vector3.Dot(car.root.transform.up, Vector3.UnitY) > 0.99999f);
            Assert.True(car.body.IsSleeping(), "a parked car falls asleep");
        }
    }

    [Fact]
    public void Rear_motor_torque_drives_it_straight_ahead_and_the_wheels_roll()
    {
        var (t, car) = CarOnGround();
        using (t)
        {
            t.Tick(50);
            car.Motor(350f);
            t.Tick(200); // 4 s
            var p = car.root.transform.position;
            var v = car.body.velocity;
            // 2 × 350 N·m at 0.35 m pushes with 2 kN; the wheels' spin inertia (½ m r² each) adds 4 I / r² to the mass
            float inertia = 0.5f * 20f * PhysicsFixture.WheelRadius * PhysicsFixture.WheelRadius;
            // Impulse over effective mass. The radius cancels out of 4 I / r², which leaves 4 ×
            // 0.5 × 20 = 40 kg whatever the wheel size. For a 1200 kg car that is 8000 / 1240,
            // about 6.45 m/s.
            float expected = 2000f * 4f / (PhysicsFixture.CarMass + 4f * inertia / (PhysicsFixture.WheelRadius * PhysicsFixture.WheelRadius));
            // The formula counts no losses such as slip at the driven wheels, so the range is wide
            // below (5%) and tight above (1%).
            Assert.InRange(v.Z, expected * 0.95f, expected * 1.01f);
            Assert.InRange(MathF.Abs(p.X), 0f, 0.05f);
            Assert.InRange(MathF.Abs(car.heading), 0f, 0.2f);
            // Revolutions per minute times 2π / 60 gives radians per second, and times the radius
            // gives metres per second, which can be compared with v.Z.
            foreach (var w in new[] { car.FL, car.FR })
            {
                // the free front wheels roll: their surface speed is the ground speed
                Assert.InRange(w.rpm * 2f * MathF.PI / 60f * w.radius, v.Z * 0.985f, v.Z * 1.005f); // a step behind the car
                Assert.True(w.GetGroundHit(out var hit));
                Assert.True(MathF.Abs(hit.forwardSlip) < 0.005f && MathF.Abs(hit.sidewaysSlip) < 0.005f);
            }
            foreach (var w in new[] { car.RL, car.RR })
            {
                // the driven ones slip as much as the curve needs for 1 kN on a quarter of the weight:
                // grip 1000 / 2943 on the straight part (1.0 at slip 0.4) is slip 0.136
                Assert.True(w.GetGroundHit(out var hit));
                Assert.InRange(hit.forwardSlip, 0.12f, 0.15f);
                Assert.True(MathF.Abs(hit.sidewaysSlip) < 0.005f);
            }
        }
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void It_turns_the_way_it_is_steered_positive_to_the_right(float steer)
    {
        var (t, car) = CarOnGround();
        using (t)
        {
            t.Tick(50);
            car.Motor(300f);
            t.Tick(100);
            // Steering starts after 2 s of driving, since a standing car would not change its
            // heading.
            car.Steer(steer);
            t.Tick(100);
            var p = car.root.transform.position;
            // Comparing signs lets one body serve both cases: +15 must give a positive heading and
            // a positive X, −15 a negative heading and a negative X.
            Assert.Equal(MathF.Sign(steer), MathF.Sign(car.heading));
            Assert.True(MathF.Abs(car.heading) > 30f, $"heading {car.heading}");
            Assert.Equal(MathF.Sign(steer), MathF.Sign(p.X));
            // 0.98 allows about 11° of body roll in the turn, but not a car that is tipping over.
            Assert.True(Vector3.Dot(car.root.transform.up, Vector3.UnitY) > 0.98f);
        }
    }

    [Fact]
    public void Brake_torque_stops_it_and_holds_it()
    {
        var (t, car) = CarOnGround();
        using (t)
        {
            t.Tick(50);
            car.Motor(400f);
            // The result is not checked here. A car that failed to pick up speed would show in the
            // stopping distance below, which has a lower bound.
            t.RunUntil(() => car.body.velocity.Z > 12f, 600);
            // The drive is taken off first, otherwise motor and brake torque would work against
            // each other and the distance would not measure the brake alone.
            car.Motor(0f);
            car.Brake(2500f);
            var from = car.root.transform.position.Z;
            Assert.True(t.RunUntil(() => car.speed < 0.02f, 300), $"still at {car.speed} m/s");
            float stoppedAt = car.root.transform.position.Z;
            // From 12 m/s, stopping in 40 m means about 1.8 m/s² and in 5 m about 14.4 m/s². The
            // range rejects brakes that barely act and a car that stops as if it hit a wall.
            Assert.InRange(stoppedAt - from, 5f, 40f);
            t.Tick(100);
            // Two more seconds with the brake still on: the car may neither creep on nor be pushed
            // backwards by the brake.
            Assert.InRange(car.root.transform.position.Z - stoppedAt, -0.01f, 0.01f);
            Assert.Equal(0f, car.RL.rpm, 3);
        }
    }

    [Fact]
    public void A_hard_launch_spins_the_rear_wheels()
    {
        var (t, car) = CarOnGround();
        using (t)
        {
            t.Tick(50);
            // At a radius of 0.35 m this asks for about 8.6 kN per driven wheel, almost three
            // times the 2.9 kN it carries at rest, so the tyre cannot hold.
            car.Motor(3000f);
            float worst = 0f;
            for (int i = 0; i < 25; i++)
            {
                t.Tick(1);
                // The return value can be ignored: a wheel off the ground gives an all-zero hit,
                // which cannot raise the maximum.
                car.RL.GetGroundHit(out var hit);
                worst = MathF.Max(worst, hit.forwardSlip);
            }
            // The peak over the first half second counts. 0.6 lies well past slip 0.4, where the
            // forward curve has its full grip.
            Assert.True(worst > 0.6f, $"rear forward slip at launch {worst}");
            car.FL.GetGroundHit(out var front);
            Assert.True(MathF.Abs(front.forwardSlip) < 0.05f, $"undriven front slip {front.forwardSlip}");
        }
    }

    [Fact]
    public void Sideways_slip_stays_small_in_a_normal_turn_and_grows_when_cornering_hard()
    {
        // Builds a fresh car for each steer angle, so the two runs cannot affect each other. It
        // brings the car up to speed, eases the torque, steers, and returns the largest sideways
        // slip of any grounded wheel during the next second.
        static float TurnSlip(float steer)
        {
            var (t, car) = CarOnGround();
            using (t)
            {
                t.Tick(50);
                car.Motor(500f);
                t.RunUntil(() => car.body.velocity.Z > 15f, 500);
                car.Motor(150f);
                car.Steer(steer);
                float worst = 0f;
                for (int i = 0; i < 50; i++)
                {
                    t.Tick(1);
                    foreach (var w in car.wheels)
                        if (w.GetGroundHit(out var hit)) worst = MathF.Max(worst, MathF.Abs(hit.sidewaysSlip));
                }
                return worst;
            }
        }
        float gentle = TurnSlip(2f);
        float hard = TurnSlip(30f);
        // The lower bound matters too: a tyre needs some slip to push sideways, so a value of zero
        // would mean the car was not turning.
        Assert.True(gentle > 0.001f && gentle < 0.1f, $"normal turn: sideways slip {gentle}");
        Assert.True(hard > 0.3f, $"hard cornering: sideways slip {hard}");
    }

    [Fact]
    public void The_world_pose_follows_steer_and_spin_and_a_wheel_in_the_air_reports_nothing()
    {
        var (t, car) = CarOnGround();
        using (t)
        {
            t.Tick(50);
            car.Steer(20f);
            // One tick brings the steer angle into the pose. The car is standing, so the body has
            // not turned and the wheel's world yaw is the steer angle itself.
            t.Tick(1);
            car.FL.GetWorldPose(out var pos, out var rot);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            // Yaw is measured from +Z toward +X: 20° gives a forward of about (0.34, 0, 0.94), and
            // Atan2(X, Z) turns that back into 20.
            Assert.Equal(20f, MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg, 1);
            // the wheel centre sits one radius above the ground at the suspension's current length
            Assert.InRange(pos.Y, PhysicsFixture.WheelRadius - 0.01f, PhysicsFixture.WheelRadius + 0.01f);
            Assert.InRange(pos.X, -0.81f, -0.79f);
            car.RL.GetWorldPose(out _, out var rearBefore);

            car.Steer(0f);
            car.Motor(200f);
            // Ten ticks keep the roll small, roughly 0.05 radians. After a longer run the top of
            // the wheel could have gone round past its furthest +Z, and the comparison below would
            // mean nothing.
            t.Tick(10);
            car.RL.GetWorldPose(out _, out var rearAfter);
            var upBefore = Vector3.Transform(Vector3.UnitY, rearBefore);
            var upAfter = Vector3.Transform(Vector3.UnitY, rearAfter);
            // rolling forward turns the top of the wheel toward +Z
            Assert.True(upAfter.Z > upBefore.Z + 0.01f, $"before {upBefore} after {upAfter}");
            // The rear wheel turns only about its axle, so its up vector must not lean to the
            // side.
            Assert.True(MathF.Abs(upAfter.X) < 1e-3f);

            // lift the car: every wheel hangs at full travel with an all-zero hit
            car.body.position = car.root.transform.position + new Vector3(0, 5f, 0);
            // The wheels look for the ground again during a tick. One tick of falling takes only
            // millimetres off the 5 m, so the car is still well clear.
            t.Tick(1);
            foreach (var w in car.wheels)
            {
                Assert.False(w.isGrounded);
                Assert.False(w.GetGroundHit(out var hit));
                Assert.Equal(default, hit);
                w.GetWorldPose(out var p, out _);
                // The collider's transform marks the top of the suspension, and the wheel centre
                // hangs below it by the whole travel when nothing presses it up.
                Assert.InRange(w.transform.position.Y - p.Y, PhysicsFixture.Travel - 0.001f, PhysicsFixture.Travel + 0.001f);
            }
        }
    }

    [Fact]
    public void Parked_on_a_slope_with_the_brake_on_it_does_not_creep_and_without_it_rolls_down()
    {
        // Lets the car settle for 2 s, then watches it for 10 s. Creep is the distance moved in
        // any direction; downhill is positive toward −Z, the way the road falls.
        static (float creep, float downhill) Park(float brake)
        {
            using var t = new TestDevice();
            PhysicsFixture.Car? car = null;
            t.Load("hill", _ =>
            {
                var hill = PhysicsFixture.Ground();
                hill.transform.rotation = Quat.Euler(-8f, 0, 0); // the road rises toward +Z
                car = PhysicsFixture.MakeCar(new Vector3(0, PhysicsFixture.RestHeight() + 0.1f, 0));
                // The car gets the slope's pitch, so its wheels meet the road together and it does
                // not begin with a lurch.
                car.root.transform.rotation = Quat.Euler(-8f, 0, 0);
                car.Brake(brake);
            });
            t.Tick(100);
            var start = car!.root.transform.position;
            t.Tick(500);
            var end = car.root.transform.position;
            return (Vector3.Distance(start, end), start.Z - end.Z);
        }
        var (creep, _) = Park(3000f);
        Assert.True(creep < 0.002f, $"crept {creep} m in 10 s with the brake on");
        var (_, rolled) = Park(0f);
        // Gravity along 8° is about 1.37 m/s², which would take a freely rolling car tens of
        // metres in 10 s. 3 m only tells rolling from creeping.
        Assert.True(rolled > 3f, $"rolled {rolled} m without the brake");
    }

    [Fact]
    public void Bad_wheel_settings_are_logged_and_kept_out()
    {
        var (t, car) = CarOnGround();
        using (t)
        {
            // The setters refuse a bad value and leave the earlier one in force, so the asserts
            // below compare with the values the car was built with.
            car.FL.radius = -1f;
            car.FL.motorTorque = float.NaN;
            car.FL.sidewaysFriction = new WheelFrictionCurve(0.2f, float.NaN, 0.5f, 0.7f, 1f);
            car.FL.suspensionSpring = new JointSpring(-5f, 100f);
            Assert.Equal(PhysicsFixture.WheelRadius, car.FL.radius);
            Assert.Equal(0f, car.FL.motorTorque);
            // One NaN member rejects the curve as a whole; it is not patched member by member.
            Assert.Equal(1f, car.FL.sidewaysFriction.extremumValue);
            Assert.Equal(PhysicsFixture.Spring, car.FL.suspensionSpring.spring);
            // The simulation must go on working after the refused values, with the wheel still
            // carrying the car.
            t.Tick(50);
            Assert.True(car.FL.isGrounded);
            Assert.True(t.Logged(LogLevel.Warning, "radius -1 is not valid"));
            Assert.True(t.Logged(LogLevel.Warning, "sidewaysFriction"));
        }
    }

    [Fact]
    public void A_wheel_without_a_rigidbody_is_logged_and_does_nothing()
    {
        using var t = new TestDevice();
        WheelCollider? w = null;
        t.Load("loose", _ =>
        {
            PhysicsFixture.Ground();
            // The object has neither a parent nor a Rigidbody, so the wheel has no body to push
            // on. It must stay ungrounded and say so in the log.
            var g = new GameObject("stray wheel");
            g.transform.position = new Vector3(0, 0.5f, 0);
            w = g.AddComponent<WheelCollider>();
        });
        t.Tick(5);
        Assert.False(w!.isGrounded);
        Assert.True(t.Logged(LogLevel.Warning, "has no Rigidbody"));
    }
}
