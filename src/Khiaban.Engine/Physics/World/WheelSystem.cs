using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The ray-cast wheels of one physics world. Before each step, per car: every wheel's ray first,
/// then every wheel's forces from the same body state (suspension, the tyre's frame, spin and
/// drive along it, grip across it, the friction ellipse), applied together as impulses. A car
/// that stands still with no drive is put to sleep.
/// </summary>
internal sealed partial class WheelSystem
{
    /// <summary>The "few m/s" under the slips: below this ground speed, slip is measured against it.</summary>
    public const float SlipSpeedFloor = 3f;

    /// <summary>Below this speed over the ground a tyre can hold with its full grip (static friction).</summary>
    private const float HoldSpeed = 0.5f;

    /// <summary>A car standing this still this long with no drive is put to sleep (wheel impulses
    /// would otherwise keep it awake for ever).</summary>
    private const float RestSpeed = 0.05f, RestTime = 1f;

    private readonly PhysicsWorld _w;

    public WheelSystem(PhysicsWorld world)
    {
        _w = world;
    }

    /// <summary>A wheel joins the rigidbody it is under (it needs one to do anything).</summary>
    public void Attach(WheelCollider w, Rigidbody? owner)
    {
        if (owner is null)
        {
            Log.Warning($"WheelCollider on '{w.name}' has no Rigidbody on its object or above it; it does nothing until one appears");
            return;
        }
        w.link = owner.link;
        owner.link!.wheels.Add(w);
    }

    public static void Detach(WheelCollider w) => w.link?.wheels.Remove(w);

    /// <summary>Every car's wheels, before the step.</summary>
    public void Update(float dt)
    {
        foreach (var l in _w.bodies.rigidLinks)
        {
            if (l.wheels.Count == 0) continue;
            var body = l.body;
            if (!body.IsActive)
            {
                // asleep: stay asleep unless what the wheels stand on is moving
                bool wake = false;
                foreach (var w in l.wheels)
                    if (w.groundBody is { } g && g.IsValid && g.IsActive && g.MotionType != MotionType.Static) wake = true;
                if (!wake) continue;
                body.SetActivationState(true);
                l.restTime = 0f;
            }
            // judged on the motion the last step left (before this step's wheel impulses). Jitter2
            // takes a body to sleep at the start of the step after the one it was asked in, before
            // integrating; in that step the wheels must not lift it (gravity will not pull).
            if (l.sleepRequested)
            {
                l.sleepRequested = false;
                if (l.restTime >= RestTime)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }
            }
            bool resting = body.MotionType == MotionType.Dynamic && AtRest(l);
            l.restTime = resting ? l.restTime + dt : 0f;
            UpdateCar(l, dt);
            if (resting && l.restTime >= RestTime)
            {
                body.SetActivationState(false);
                l.sleepRequested = true;
            }
        }
    }

    private static bool AtRest(BodyLink l)
    {
        var body = l.body;
        if (((Vector3)body.Velocity).LengthSquared() > RestSpeed * RestSpeed ||
            ((Vector3)body.AngularVelocity).LengthSquared() > RestSpeed * RestSpeed) return false;
        bool anyGrounded = false;
        foreach (var w in l.wheels)
        {
            if (w.motorTorque != 0f) return false;
            anyGrounded |= w.grounded;
        }
        return anyGrounded;
    }

    /// <summary>One car's wheels: rays, then each wheel's forces in phases, then the impulses.</summary>
    private void UpdateCar(BodyLink l, float dt)
    {
        int n = l.wheels.Count;
        if (_work.Length < n) _work = new WheelWork[n * 2];
        if (_impulses.Length < n * 2) _impulses = new (Vector3, Vector3, RigidBody?)[n * 4];

        var car = new CarState(l, _w.gravity, dt);
        int grounded = CastRays(l, car);
        car.cornerMass = grounded > 0 ? l.body.Mass / grounded : l.body.Mass;

        int impulses = 0;
        for (int i = 0; i < n; i++)
        {
            ref var work = ref _work[i];
            if (work.distance < 0f)
            {
                AirborneWheel(work.wheel, dt);
                continue;
            }
            Suspension(ref work, car);
            TyreFrame(ref work, car);
            SpinAndDrive(ref work, car);
            SideGrip(ref work, car);
            FrictionEllipse(ref work);
            RecordContact(ref work, car);
            if (!car.dynamic) continue;
            var wheel = work.wheel;
            var at = work.point + car.up * wheel.forceAppPointDistance;
            var impulse = (work.normal * work.fs + work.fwd * work.fx + work.side * work.fy) * dt;
            _impulses[impulses++] = (impulse, at, work.ground is { MotionType: MotionType.Dynamic } g2 ? g2 : null);
        }
        ApplyImpulses(l.body, impulses);
    }

    /// <summary>Every wheel's impulse at once, and its reaction on a dynamic body it stands on.</summary>
    private void ApplyImpulses(RigidBody body, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var (j, at, ground) = _impulses[i];
            body.ApplyImpulse(j, at, wakeup: false);
            ground?.ApplyImpulse(-j, at, wakeup: true);
        }
    }

    private static float WrapAngle(float a)
    {
        const float TwoPi = 2f * MathF.PI;
        if (a > TwoPi || a < -TwoPi) a %= TwoPi;
        return a;
    }
}
