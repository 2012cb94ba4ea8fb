using System.Numerics;
using Jitter2.Dynamics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the nearest <see cref="Rigidbody"/> above it. Each physics step it casts a
/// ray down the car's up axis from its mount (the object's position plus <see cref="center"/>) over
/// <see cref="suspensionDistance"/> + <see cref="radius"/>; the spring and damper push the car up
/// along the ground's normal, and the tyre pushes it along and across the ground from the slips and
/// the friction curves. Settings and inputs can change at any time.
/// </summary>
public sealed partial class WheelCollider : Collider
{
    private float _radius = 0.35f;
    private float _suspensionDistance = 0.3f;
    private float _mass = 20f;
    private float _motorTorque, _brakeTorque, _steerAngle;
    private JointSpring _spring = new(35000f, 4500f, 0f);
    private WheelFrictionCurve _forward = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    private WheelFrictionCurve _sideways = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    private Vector3 _center;

    /// <summary>Height above the contact point, along the car's up axis, where the forces act
    /// (0 = at the contact). Raising it toward the centre of mass reduces body roll.</summary>
    public float forceAppPointDistance;

    // Simulation state, read by the outputs.
    internal float spin;          // rad/s, positive rolling forward
    internal float spinAngle;     // rad
    internal float compression;   // metres from full extension, 0 .. suspensionDistance
    internal bool grounded;
    internal WheelHit hit;
    internal RigidBody? groundBody;
    internal Vector3 rayStart, rayEnd; // the last suspension ray, for the debug drawer

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        spin = spinAngle = compression = 0f;
        grounded = false;
        hit = default;
        groundBody = null;
        rayStart = rayEnd = Vector3.Zero;
    }

    /// <summary>Tyre radius in metres.</summary>
    public float radius
    {
        get => _radius;
        set { if (Positive(value, nameof(radius), _radius)) _radius = value; }
    }

    /// <summary>Suspension travel in metres.</summary>
    public float suspensionDistance
    {
        get => _suspensionDistance;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn(nameof(suspensionDistance), value, _suspensionDistance); return; }
            _suspensionDistance = value;
        }
    }

    /// <summary>The wheel's own mass in kg (its spin inertia is that of a disc: ½ m r²).</summary>
    public float mass
    {
        get => _mass;
        set { if (Positive(value, nameof(mass), _mass)) _mass = value; }
    }

    /// <summary>The mount's offset in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"WheelCollider on '{name}': center {value} is not a number"); return; }
            _center = value;
        }
    }

    public JointSpring suspensionSpring
    {
        get => _spring;
        set
        {
            if (!float.IsFinite(value.spring) || !float.IsFinite(value.damper) || !float.IsFinite(value.targetPosition) ||
                value.spring < 0f || value.damper < 0f)
            {
                Log.Warning($"WheelCollider on '{name}': suspension spring ({value}) is not valid; kept {_spring}");
                return;
            }
            value.targetPosition = Mathf.Clamp01(value.targetPosition);
            _spring = value;
        }
    }

    /// <summary>Grip along the tyre's rolling direction as a function of forward slip.</summary>
    public WheelFrictionCurve forwardFriction
    {
        get => _forward;
        set { if (ValidCurve(value, nameof(forwardFriction))) _forward = value; }
    }

    /// <summary>Grip across the tyre as a function of sideways slip.</summary>
    public WheelFrictionCurve sidewaysFriction
    {
        get => _sideways;
        set { if (ValidCurve(value, nameof(sidewaysFriction))) _sideways = value; }
    }

    /// <summary>Drive torque in N·m on the wheel's spin (negative drives backwards).</summary>
    public float motorTorque
    {
        get => _motorTorque;
        set
        {
            if (!float.IsFinite(value)) { Warn(nameof(motorTorque), value, _motorTorque); return; }
            if (value != _motorTorque) { _motorTorque = value; InputChanged(); }
        }
    }

    /// <summary>Brake torque in N·m (its sign does not matter); it opposes the spin and can lock the wheel.</summary>
    public float brakeTorque
    {
        get => _brakeTorque;
        set
        {
            if (!float.IsFinite(value)) { Warn(nameof(brakeTorque), value, _brakeTorque); return; }
            value = MathF.Abs(value);
            if (value != _brakeTorque) { _brakeTorque = value; InputChanged(); }
        }
    }

    /// <summary>Steer angle in degrees about the car's up axis; positive turns the wheel to the right (toward +X).</summary>
    public float steerAngle
    {
        get => _steerAngle;
        set
        {
            if (!float.IsFinite(value)) { Warn(nameof(steerAngle), value, _steerAngle); return; }
            if (value != _steerAngle) { _steerAngle = value; InputChanged(); }
        }
    }

    /// <summary>True when the wheel touched the ground in the last physics step.</summary>
    public bool isGrounded => grounded;

    /// <summary>The wheel's spin in revolutions per minute.</summary>
    public float rpm => spin * 60f / (2f * MathF.PI);

    /// <summary>The ground contact of the last physics step; false and an all-zero hit in the air.</summary>
    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Where the wheel is drawn: at the suspension's current length below the mount, turned
    /// by the steer angle and rolled by its spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rot = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, attachedRigidbody is { } rb ? rb.transform.rotation : rot);
        var mount = t.TransformPoint(_center);
        float travel = Math.Clamp(compression, 0f, _suspensionDistance);
        pos = mount - up * (_suspensionDistance - travel);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Mathf.Deg2Rad);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        quat = Quaternion.Normalize(rot * steer * roll);
    }

    private void InputChanged()
    {
        if (link is not { } l) return;
        l.restTime = 0f;
        l.sleepRequested = false;
        if (!l.body.IsActive && l.body.MotionType == MotionType.Dynamic) l.body.SetActivationState(true);
    }

    private bool Positive(float value, string what, float kept)
    {
        if (float.IsFinite(value) && value > 0f) return true;
        Warn(what, value, kept);
        return false;
    }

    private void Warn(string what, float value, float kept) =>
        Log.Warning($"WheelCollider on '{name}': {what} {value} is not valid; kept {kept}");

    private bool ValidCurve(WheelFrictionCurve c, string what)
    {
        if (c.IsValid) return true;
        Log.Warning($"WheelCollider on '{name}': {what} {c} has a negative or non-number value; kept the old curve");
        return false;
    }
}
