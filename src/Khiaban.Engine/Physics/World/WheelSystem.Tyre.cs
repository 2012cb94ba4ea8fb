using System.Numerics;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

internal sealed partial class WheelSystem
{
    /// <summary>Phase 2: the spring from its relaxed point, the damper on the compression speed and
    /// a stiff stop past full compression; it pushes, never pulls.</summary>
    private static void Suspension(ref WheelWork work, in CarState car)
    {
        var wheel = work.wheel;
        float travel = wheel.suspensionDistance;
        var p = work.point;
        var vp = car.v + Vector3.Cross(car.w, p - car.P);
        var vg = Vector3.Zero;
        if (work.ground is { } gb && gb.MotionType != MotionType.Static)
            vg = (Vector3)gb.Velocity + Vector3.Cross(gb.AngularVelocity, p - (Vector3)gb.Position);
        work.vr = vp - vg;

        var spring = wheel.suspensionSpring;
        float x = work.compression;
        float springX = MathF.Max(0f, MathF.Min(x, travel) - spring.targetPosition * travel);
        float xdot = -Vector3.Dot(work.vr, car.up);
        float fs = spring.spring * springX + spring.damper * xdot;
        if (x > travel)
        {
            float stop = MathF.Min(20f * MathF.Max(spring.spring, 1000f), 0.25f * car.cornerMass / (car.dt * car.dt));
            fs += stop * (x - travel);
        }
        work.fs = MathF.Max(fs, 0f);
    }

    /// <summary>Phase 3: the tyre's forward and sideways directions on the ground (steered), the
    /// contact's motion in them, and the grip the load gives.</summary>
    private static void TyreFrame(ref WheelWork work, in CarState car)
    {
        var wheel = work.wheel;
        var nrm = work.normal;
        var steer = Quaternion.CreateFromAxisAngle(car.up, wheel.steerAngle * (MathF.PI / 180f));
        var heading = Vector3.Transform(car.carForward, steer);
        var fwd = heading - Vector3.Dot(heading, nrm) * nrm;
        if (fwd.LengthSquared() < 1e-10f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, car.q), nrm);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(nrm, fwd);
        work.fwd = fwd;
        work.side = side;
        var vr = work.vr;
        work.vLong = Vector3.Dot(vr, fwd);
        work.vLat = Vector3.Dot(vr, side);
        work.vDen = MathF.Max(MathF.Abs(work.vLong), SlipSpeedFloor);
        // what the tangential motion will be after gravity's share of this step (for holding still)
        var vNext = vr + car.gravity * car.dt;
        work.vLongNext = Vector3.Dot(vNext, fwd);
        work.vLatNext = Vector3.Dot(vNext, side);
        float groundSpeed = MathF.Sqrt(work.vLong * work.vLong + work.vLat * work.vLat);
        work.hold = Math.Clamp(1f - groundSpeed / HoldSpeed, 0f, 1f);
        work.kf = wheel.forwardFriction.stiffness * work.fs;
        work.ks = wheel.sidewaysFriction.stiffness * work.fs;
    }

    /// <summary>Phase 4: the wheel's spin (motor, then the brake, which can stop it and then hold
    /// it) and the tyre's force along the ground that goes with it.</summary>
    private static void SpinAndDrive(ref WheelWork work, in CarState car)
    {
        var wheel = work.wheel;
        float dt = car.dt;
        float r = wheel.radius;
        float inertia = 0.5f * wheel.mass * r * r;
        work.inertia = inertia;
        var fc = wheel.forwardFriction;
        float kf = work.kf, vLong = work.vLong, vDen = work.vDen;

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
        work.spinPerImpulse = a;
        if (locked)
        {
            // a held wheel: the tyre grips like a foot, up to its grip and the brake's strength
            slipX = -vLong / vDen;
            float cap = MathF.Max(kf * fc.Evaluate(slipX), work.hold * kf * fc.peak);
            float jx = Math.Clamp(-car.cornerMass * work.vLongNext, -cap * dt, cap * dt);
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
        work.omega = omega;
        work.fx = fx;
        work.slipX = slipX;
        work.locked = locked;
    }

    /// <summary>Phase 5: the tyre's grip across the ground, never more than stops the sideways
    /// motion within the step.</summary>
    private static void SideGrip(ref WheelWork work, in CarState car)
    {
        var sc = work.wheel.sidewaysFriction;
        float dt = car.dt;
        float slipY = work.vLat / work.vDen;
        float capY = MathF.Max(work.ks * sc.Evaluate(slipY), work.hold * work.ks * sc.peak);
        float jy = MathF.Min(capY * dt, car.cornerMass * MathF.Abs(work.vLatNext));
        work.fy = -MathF.Sign(work.vLatNext) * jy / dt;
        work.slipY = slipY;
    }

    /// <summary>Phase 6: together the two forces cannot exceed the tyre's grip; what the ground no
    /// longer takes goes back into the wheel's spin.</summary>
    private static void FrictionEllipse(ref WheelWork work)
    {
        var wheel = work.wheel;
        float px = work.kf * wheel.forwardFriction.peak, py = work.ks * wheel.sidewaysFriction.peak;
        if (px <= 0f || py <= 0f) return;
        float fx = work.fx, fy = work.fy;
        float u = MathF.Sqrt(fx / px * (fx / px) + fy / py * (fy / py));
        if (u <= 1f) return;
        float fxBefore = fx;
        work.fx = fx / u;
        work.fy = fy / u;
        if (!work.locked) work.omega += (fxBefore - work.fx) * work.spinPerImpulse;
    }

    /// <summary>Phase 7: what the wheel shows game code: spin, compression and the ground hit.</summary>
    private static void RecordContact(ref WheelWork work, in CarState car)
    {
        var wheel = work.wheel;
        wheel.spin = work.omega;
        wheel.spinAngle = WrapAngle(wheel.spinAngle + work.omega * car.dt);
        wheel.compression = Math.Clamp(work.compression, 0f, wheel.suspensionDistance);
        wheel.grounded = true;
        wheel.groundBody = work.ground;
        var col = wheel.hit.collider;
        wheel.hit = new WheelHit
        {
            point = work.point,
            normal = work.normal,
            forwardDir = work.fwd,
            sidewaysDir = work.side,
            force = work.fs,
            forwardSlip = work.slipX,
            sidewaysSlip = work.slipY,
            collider = col,
        };
    }

    /// <summary>A wheel in the air: motor and brake on its spin, a little bearing friction, an all-zero hit.</summary>
    private static void AirborneWheel(WheelCollider wheel, float dt)
    {
        float r = wheel.radius;
        float inertia = 0.5f * wheel.mass * r * r;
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
}
