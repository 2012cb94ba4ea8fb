using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// Joins the rigidbody on its object to <see cref="connectedBody"/> at <see cref="anchor"/> (in its
/// object's frame). Its limits are measured from the two bodies' relative pose when the joint came
/// alive, whatever pose they are in when the physics world builds it. The two joined bodies do not
/// collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    internal PhysicsWorld? world;
    internal readonly List<Jitter2.Dynamics.Constraints.Constraint> constraints = new();
    internal Jitter2.Dynamics.RigidBody? builtBody, builtConnected;

    // the own object's pose in the connected body's frame when the joint came alive
    internal Vector3 restPosition;
    internal Quaternion restRotation = Quaternion.Identity;
    internal bool hasRest;

    private Rigidbody? _connectedBody;

    /// <summary>The body this one hangs from (the parent limb). Setting it takes the two objects' present
    /// relative pose as the joint's rest pose.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            hasRest = false;
            if (value is null) return;
            var ct = value.transform;
            var inv = Quaternion.Inverse(ct.rotation);
            restRotation = Quaternion.Normalize(inv * transform.rotation);
            restPosition = Vector3.Transform(transform.position - ct.position, inv);
            hasRest = true;
        }
    }

    /// <summary>Where the two bodies are joined, in this object's frame.</summary>
    public Vector3 anchor;

    /// <summary>The joint's main axis in this object's frame (a hinge turns about it; a ball joint twists
    /// about it and swings it in a cone).</summary>
    public Vector3 axis = Vector3.UnitX;

    public bool enableCollision;

    /// <summary>Built in the physics world (both bodies live).</summary>
    public bool isBuilt => constraints.Count > 0;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        world = null;
        builtBody = builtConnected = null;
    }

    /// <summary>The constraints of this joint between the two bodies, made in the world where the own body stands
    /// at its rest pose against the connected one.</summary>
    internal abstract void Build(Jitter2.World jitter, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own, Vector3 anchorWorld, Vector3 axisWorld, Quaternion ownRotation);

    protected internal override void OnEngineActivate() => PhysicsSystem.For(gameObject.device).JointActivated(this);
    protected internal override void OnEngineDeactivate() => world?.joints.Remove(this);
    protected internal override void OnEngineDestroy() => world?.joints.Remove(this);
}
