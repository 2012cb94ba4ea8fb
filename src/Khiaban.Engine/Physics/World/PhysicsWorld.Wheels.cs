using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>The "few m/s" under the slips: below this ground speed, slip is measured against it.</summary>
    public const float SlipSpeedFloor = 3f;

    /// <summary>Below this speed over the ground a tyre can hold with its full grip (static friction).</summary>
    private const float HoldSpeed = 0.5f;

    /// <summary>A car standing this still this long with no drive is put to sleep (wheel impulses
    /// would otherwise keep it awake for ever).</summary>
    private const float RestSpeed = 0.05f, RestTime = 1f;

    private struct WheelWork
    {
        public WheelCollider wheel;
        public Vector3 mount, point, normal;
        public float distance, compression;
        public RigidBody? ground;
    }

    private WheelWork[] _wheelWork = new WheelWork[8];
    private (Vector3 impulse, Vector3 at, RigidBody? ground)[] _wheelImpulses = new (Vector3, Vector3, RigidBody?)[8];
    private RigidBody? _rayIgnore;
    private uint _rayMask;
    private DynamicTree.RayCastFilterPre? _wheelPre;

    private bool WheelRayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not Jitter2.Collision.Shapes.RigidBodyShape s || ReferenceEquals(s.RigidBody, _rayIgnore)) return false;
        var c = ColliderOf(proxy);
        return c is not null && (_rayMask & (1u << PhysicsSettings.Clamp(c.gameObject.layer))) != 0;
    }

    /// <summary>Every car's wheels: all rays first, then every force from the same body state,
    /// applied together as impulses before the step.</summary>
    private void UpdateWheels(float dt)
    {
        foreach (var l in _rigidLinks)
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
            UpdateWheelGroup(l, dt);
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

    private void UpdateWheelGroup(BodyLink l, float dt)
    {
        var body = l.body;
        var rb = l.rigidbody!;
        var rbT = l.transform;
        Quaternion q = body.Orientation;
        Vector3 P = body.Position;
        Vector3 v = body.Velocity;
        Vector3 w = body.AngularVelocity;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var carForward = Vector3.Transform(Vector3.UnitZ, q);
        bool dynamic = body.MotionType == MotionType.Dynamic;
        var scale = l.builtScale;

        int n = l.wheels.Count;
        if (_wheelWork.Length < n) _wheelWork = new WheelWork[n * 2];
        if (_wheelImpulses.Length < n * 2) _wheelImpulses = new (Vector3, Vector3, RigidBody?)[n * 4];
        _wheelPre ??= WheelRayPre;
        _rayIgnore = body;

        // 1. rays
        int grounded = 0;
        for (int i = 0; i < n; i++)
        {
            var wheel = l.wheels[i];
            RelativeLocal(wheel.transform, rbT, out var local, out var localRot);
            local = (local + Vector3.Transform(wheel.center * wheel.transform.lossyScale / Vector3.Max(scale, new Vector3(1e-6f)), localRot)) * scale;
            var mount = P + Vector3.Transform(local - l.com, q);
            float reach = wheel.suspensionDistance + wheel.radius;
            _rayMask = _settings.CollisionMask(wheel.gameObject.layer);
            ref var work = ref _wheelWork[i];
            work.wheel = wheel;
            work.mount = mount;
            wheel.rayStart = mount;
            IDynamicTreeProxy? proxy = null;
            JVector hitNormal = default;
            float lambda = 0f;
            bool hit = reach > 0f && world.DynamicTree.RayCast(mount, -up, reach, _wheelPre, null, out proxy, out hitNormal, out lambda);
            if (!hit || proxy is not Jitter2.Collision.Shapes.RigidBodyShape shape)
            {
                work.ground = null;
                work.distance = -1f;
                wheel.rayEnd = mount - up * reach;
                continue;
            }
            work.distance = lambda;
            work.point = mount - up * lambda;
            work.normal = Vector3.Normalize(hitNormal);
            work.compression = reach - lambda;
            work.ground = shape.RigidBody;
            wheel.rayEnd = work.point;
            wheel.hit.collider = ColliderOf(proxy);
            grounded++;
        }
        _rayIgnore = null;

        float cornerMass = grounded > 0 ? body.Mass / grounded : body.Mass;
        var gravity = body.AffectedByGravity ? _gravity : Vector3.Zero;
        int impulses = 0;

        // 2. forces, from the same body state for every wheel
        for (int i = 0; i < n; i++)
        {
            ref var work = ref _wheelWork[i];
            var wheel = work.wheel;
            float r = wheel.radius;
            float inertia = 0.5f * wheel.mass * r * r;
            float travel = wheel.suspensionDistance;
            if (work.distance < 0f)
            {
                AirborneWheel(wheel, inertia, dt);
                continue;
            }

            var p = work.point;
            var nrm = work.normal;
            var vp = v + Vector3.Cross(w, p - P);
            var vg = Vector3.Zero;
            if (work.ground is { } gb && gb.MotionType != MotionType.Static)
                vg = (Vector3)gb.Velocity + Vector3.Cross(gb.AngularVelocity, p - (Vector3)gb.Position);
            var vr = vp - vg;

            // suspension: spring from its relaxed point, damper on the compression speed, a stiff
            // stop past full compression; it pushes, never pulls
            var spring = wheel.suspensionSpring;
            float x = work.compression;
            float springX = MathF.Max(0f, MathF.Min(x, travel) - spring.targetPosition * travel);
            float xdot = -Vector3.Dot(vr, up);
            float fs = spring.spring * springX + spring.damper * xdot;
            if (x > travel)
            {
                float stop = MathF.Min(20f * MathF.Max(spring.spring, 1000f), 0.25f * cornerMass / (dt * dt));
                fs += stop * (x - travel);
            }
            fs = MathF.Max(fs, 0f);

            // the tyre's frame on the ground
            var steer = Quaternion.CreateFromAxisAngle(up, wheel.steerAngle * (MathF.PI / 180f));
            var heading = Vector3.Transform(carForward, steer);
            var fwd = heading - Vector3.Dot(heading, nrm) * nrm;
            if (fwd.LengthSquared() < 1e-10f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, q), nrm);
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(nrm, fwd);
            float vLong = Vector3.Dot(vr, fwd);
            float vLat = Vector3.Dot(vr, side);
            float vDen = MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);
            // what the tangential motion will be after gravity's share of this step (for holding still)
            var vNext = vr + gravity * dt;
            float vLongNext = Vector3.Dot(vNext, fwd);
            float vLatNext = Vector3.Dot(vNext, side);
            float groundSpeed = MathF.Sqrt(vLong * vLong + vLat * vLat);
            float hold = Math.Clamp(1f - groundSpeed / HoldSpeed, 0f, 1f);

            var fc = wheel.forwardFriction;
            var sc = wheel.sidewaysFriction;
            float kf = fc.stiffness * fs;
            float ks = sc.stiffness * fs;

            // the wheel's spin: motor, then brake (which can stop it and then hold it), then the tyre
            float omega = wheel.spin + dt * wheel.motorTorque / inertia;
            float brakeStep = dt * wheel.brakeTorque / inertia;
            bool locked = false;
            float spare = 0f;
            if (MathF.Abs(omega) <= brakeStep)
            {
                spare = brakeStep - MathF.Abs(omega);
                omega = 0f;
                locked = wheel.brakeTorque > 0f;
            }
            else omega -= MathF.Sign(omega) * brakeStep;

            float fx, slipX;
            float a = r * dt / inertia;
            if (locked)
            {
                // a held wheel: the tyre grips like a foot, up to its grip and the brake's strength
                slipX = -vLong / vDen;
                float cap = MathF.Max(kf * fc.Evaluate(slipX), hold * kf * fc.peak);
                float jx = Math.Clamp(-cornerMass * vLongNext, -cap * dt, cap * dt);
                float brakeHold = spare * inertia / r;
                if (MathF.Abs(jx) > brakeHold)
                {
                    jx = MathF.Sign(jx) * brakeHold;
                    omega = vLong / r; // the brake slips: the wheel rolls
                }
                fx = jx / dt;
            }
            else
            {
                omega = SolveSpin(omega, vLong, r, vDen, kf, fc, a, out fx);
                slipX = (omega * r - vLong) / vDen;
            }

            float slipY = vLat / vDen;
            float capY = MathF.Max(ks * sc.Evaluate(slipY), hold * ks * sc.peak);
            float jy = MathF.Min(capY * dt, cornerMass * MathF.Abs(vLatNext));
            float fy = -MathF.Sign(vLatNext) * jy / dt;

            // friction ellipse: together the two forces cannot exceed the tyre's grip
            float px = kf * fc.peak, py = ks * sc.peak;
            if (px > 0f && py > 0f)
            {
                float u = MathF.Sqrt(fx / px * (fx / px) + fy / py * (fy / py));
                if (u > 1f)
                {
                    float fxBefore = fx;
                    fx /= u;
                    fy /= u;
                    if (!locked) omega += (fxBefore - fx) * a; // less grip back on the wheel: it spins on
                }
            }

            wheel.spin = omega;
            wheel.spinAngle = WrapAngle(wheel.spinAngle + omega * dt);
            wheel.compression = Math.Clamp(x, 0f, travel);
            wheel.grounded = true;
            wheel.groundBody = work.ground;
            var col = wheel.hit.collider;
            wheel.hit = new WheelHit
            {
                point = p,
                normal = nrm,
                forwardDir = fwd,
                sidewaysDir = side,
                force = fs,
                forwardSlip = slipX,
                sidewaysSlip = slipY,
                collider = col,
            };

            if (!dynamic) continue;
            var at = p + up * wheel.forceAppPointDistance;
            var impulse = (nrm * fs + fwd * fx + side * fy) * dt;
            _wheelImpulses[impulses++] = (impulse, at, work.ground is { MotionType: MotionType.Dynamic } g2 ? g2 : null);
        }

        for (int i = 0; i < impulses; i++)
        {
            var (j, at, ground) = _wheelImpulses[i];
            body.ApplyImpulse(j, at, wakeup: false);
            ground?.ApplyImpulse(-j, at, wakeup: true);
        }
    }

    private static void AirborneWheel(WheelCollider wheel, float inertia, float dt)
    {
        float omega = wheel.spin + dt * wheel.motorTorque / inertia;
        float brakeStep = dt * wheel.brakeTorque / inertia;
        if (MathF.Abs(omega) <= brakeStep) omega = 0f;
        else omega -= MathF.Sign(omega) * brakeStep;
        omega /= 1f + 0.05f * dt; // bearing friction
        wheel.spin = omega;
        wheel.spinAngle = WrapAngle(wheel.spinAngle + omega * dt);
        wheel.compression = 0f;
        wheel.grounded = false;
        wheel.groundBody = null;
        wheel.hit = default;
    }

    private static float WrapAngle(float a)
    {
        const float TwoPi = 2f * MathF.PI;
        if (a > TwoPi || a < -TwoPi) a %= TwoPi;
        return a;
    }

    /// <summary>
    /// The wheel's spin at the end of the step and the tyre's force along the ground, solved
    /// together: ω = ω₀ − F(ω)·r·dt/I, with F the curve's force at slip (ωr − v)/vDen. Solving it
    /// implicitly keeps a light wheel on a grippy tyre stable at any step length.
    /// </summary>
    internal static float SolveSpin(float omega0, float vLong, float r, float vDen, float k, in WheelFrictionCurve curve, float a, out float fx)
    {
        fx = 0f;
        if (k <= 0f) return omega0;
        float omegaRoll = vLong / r;
        float diff = omega0 - omegaRoll;
        if (MathF.Abs(diff) < 1e-9f) return omega0;
        float sign = MathF.Sign(diff);
        float es = MathF.Max(curve.extremumSlip, 1e-4f);
        float ev = MathF.Max(curve.extremumValue, 0f);
        float asl = MathF.Max(curve.asymptoteSlip, es);
        float av = MathF.Max(curve.asymptoteValue, 0f);

        // on the straight part of the curve
        float beta = a * k * ev / (es * vDen);
        float w1 = (omega0 + beta * vLong) / (1f + beta * r);
        float s1 = (w1 * r - vLong) / vDen;
        if (MathF.Abs(s1) <= es)
        {
            fx = k * ev * s1 / es;
            return w1;
        }
        // on the flat end of the curve
        float w2 = omega0 - a * sign * k * av;
        float s2 = (w2 * r - vLong) / vDen;
        if (sign * s2 >= asl)
        {
            fx = sign * k * av;
            return w2;
        }
        // in between: bisection between rolling and the free spin
        float lo = omegaRoll, hi = omega0;
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (lo + hi);
            float s = (mid * r - vLong) / vDen;
            float g = mid - omega0 + a * MathF.Sign(s) * k * curve.Evaluate(s);
            if (MathF.Sign(g) == sign) hi = mid;
            else lo = mid;
        }
        float wm = 0.5f * (lo + hi);
        float sm = (wm * r - vLong) / vDen;
        fx = MathF.Sign(sm) * k * curve.Evaluate(sm);
        return wm;
    }
}
