using System.Numerics;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

/// <summary>One Jitter2 body and what it stands for in the game.</summary>
internal sealed class BodyLink
{
    public readonly LinkKind kind;
    public readonly RigidBody body;
    public readonly Transform transform;
    public readonly Rigidbody? rigidbody;
    public readonly Collider? collider;

    /// <summary>Solid colliders whose shapes are on this body (a rigidbody's subtree).</summary>
    public readonly List<Collider> colliders = new();

    /// <summary>Wheels attached to this rigidbody.</summary>
    public readonly List<WheelCollider> wheels = new();

    /// <summary>Centre of mass in the rigidbody's local frame (rotation only, no scale).</summary>
    public Vector3 com;

    /// <summary>The transform's version after our last write or read, to tell game code's moves apart.</summary>
    public int syncedVersion;

    /// <summary>The scale the shapes were built with.</summary>
    public Vector3 builtScale;

    /// <summary>Index in the world's list of its kind (for quick removal).</summary>
    public int listIndex = -1;

    // Kinematic targets (MovePosition, or transform moves by game code) for the coming step.
    public bool hasTarget;
    public Vector3 targetPosition;
    public Quaternion targetRotation;
    public bool drivenLastStep;

    /// <summary>The target came from MovePosition/MoveRotation: the transform follows after the step.</summary>
    public bool targetFromMove;
    public Vector3 movedToPosition;
    public Quaternion movedToRotation;

    /// <summary>Awake at the end of the last step (a body that just fell asleep writes its pose once more).</summary>
    public bool wasActive = true;

    /// <summary>Seconds a car has stood still with no drive (it is put to sleep after a while).</summary>
    public float restTime;
    public bool sleepRequested;

    // Forces waiting for the coming step (world space).
    public Vector3 force, torque, impulse, angularImpulse, angularVelocityChange;
    public bool pending;

    public BodyLink(LinkKind kind, RigidBody body, Transform transform, Rigidbody? rigidbody, Collider? collider)
    {
        this.kind = kind;
        this.body = body;
        this.transform = transform;
        this.rigidbody = rigidbody;
        this.collider = collider;
        body.Tag = this;
    }

    public void ClearPending()
    {
        force = torque = impulse = angularImpulse = angularVelocityChange = Vector3.Zero;
        pending = false;
    }
}
