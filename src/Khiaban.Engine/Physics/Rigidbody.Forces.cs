using System.Numerics;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

public sealed partial class Rigidbody
{
    /// <summary>Adds a force through the centre of mass for the coming physics step. Kinematic
    /// bodies and bodies that are not live ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force, nameof(AddForce))) return;
        var l = link!;
        AddLinear(l, force, mode);
        Wake(l);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Adds a force at a world point: the force plus the torque it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force, nameof(AddForceAtPosition))) return;
        if (!ShapeMath.IsFinite(position)) { Log.Warning($"Rigidbody on '{name}': AddForceAtPosition at {position} is not a number"); return; }
        var l = link!;
        var lever = position - (Vector3)l.body.Position;
        var linear = AddLinear(l, force, mode);
        var torque = Vector3.Cross(lever, linear);
        if (mode is ForceMode.Force or ForceMode.Acceleration) l.torque += torque;
        else l.angularImpulse += torque;
        Wake(l);
    }

    /// <summary>Adds a torque (N·m) for the coming step; Acceleration and VelocityChange act on
    /// the angular velocity directly (rad/s² and rad/s).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(torque, nameof(AddTorque))) return;
        var l = link!;
        switch (mode)
        {
            case ForceMode.Force: l.torque += torque; break;
            case ForceMode.Impulse: l.angularImpulse += torque; break;
            case ForceMode.Acceleration: l.angularVelocityChange += torque * world!.stepDt; break;
            case ForceMode.VelocityChange: l.angularVelocityChange += torque; break;
        }
        l.pending = true;
        Wake(l);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Adds the linear part and returns it as a force (Force/Acceleration) or an impulse (the others).</summary>
    private Vector3 AddLinear(BodyLink l, Vector3 v, ForceMode mode)
    {
        l.pending = true;
        switch (mode)
        {
            case ForceMode.Force: l.force += v; return v;
            case ForceMode.Acceleration: l.force += v * _mass; return v * _mass;
            case ForceMode.Impulse: l.impulse += v; return v;
            default: l.impulse += v * _mass; return v * _mass;
        }
    }

    private bool Accepts(Vector3 v, string what)
    {
        if (!ShapeMath.IsFinite(v))
        {
            Log.Warning($"Rigidbody on '{name}': {what}({v}) is not a number; ignored");
            return false;
        }
        return link is { } l && l.body.MotionType == MotionType.Dynamic && v != Vector3.Zero;
    }

    private static void Wake(BodyLink l)
    {
        if (!l.body.IsActive) l.body.SetActivationState(true);
    }
}
