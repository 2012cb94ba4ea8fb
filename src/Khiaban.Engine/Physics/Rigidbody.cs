using System.Numerics;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// A simulated body. Its object's pose and the body's pose follow each other: a dynamic body writes
/// its pose into the transform after each physics step, and moving the transform from game code
/// moves the body (a kinematic body is driven there smoothly over the next step, a dynamic one is
/// placed there). The colliders on its object and below it, up to the next rigidbody, are its
/// shape. Forces added during a frame act in the next physics step.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = BodySystem.BodyFriction;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _freezeRotation;
    private Vector3 _centerOfMass;
    private bool _customCenterOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? world;
    internal BodyLink? link;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        world = null;
        link = null;
    }

    private RigidBody? live => link?.body;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigidbody on '{name}': mass {value} must be a positive number; kept {_mass}");
                return;
            }
            _mass = value;
            world?.MassChanged(this);
        }
    }

    /// <summary>Linear drag: the velocity shrinks by a factor 1 / (1 + drag · dt) each step.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"Rigidbody on '{name}': drag {value} is not valid; kept {_drag}"); return; }
            _drag = value;
            world?.DampingChanged(this);
        }
    }

    /// <summary>Angular drag, in the same form as <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"Rigidbody on '{name}': angularDrag {value} is not valid; kept {_angularDrag}"); return; }
            _angularDrag = value;
            world?.DampingChanged(this);
        }
    }

    /// <summary>
    /// How hard the body's surfaces grip what they rub against (0: they slide freely). A touching
    /// pair grips with the larger of its two bodies' frictions; static geometry has none of its own,
    /// so a body scrapes along walls, posts and floors with its own friction.
    /// </summary>
    public float friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"Rigidbody on '{name}': friction {value} is not valid; kept {_friction}"); return; }
            _friction = value;
            if (live is { } body) body.Friction = value;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (live is { } b) b.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by game code (transform, <see cref="MovePosition"/>)
    /// and pushes dynamic bodies without being pushed back.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            world?.MotionChanged(this);
        }
    }

    /// <summary>Off: the body's colliders touch nothing and are not seen by queries or triggers
    /// (a dynamic body still falls).</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            world?.RebuildBody(this);
        }
    }

    /// <summary>The body keeps its rotation; only forces through its centre act on it.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (live is { } b)
            {
                b.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
                if (value) b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
        }
    }

    /// <summary>The centre of mass in the object's local frame. Until it is set, it is the middle of
    /// the colliders (by volume).</summary>
    public Vector3 centerOfMass
    {
        get => link?.com ?? _centerOfMass;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{name}': centerOfMass {value} is not a number"); return; }
            _centerOfMass = value;
            _customCenterOfMass = true;
            world?.RebuildBody(this);
        }
    }

    /// <summary>Goes back to the centre of mass taken from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        world?.RebuildBody(this);
    }

    internal bool customCenterOfMass => _customCenterOfMass;
    internal Vector3 customCenter => _centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            if (live is { } b) return b.Position;
            return transform.position + Vector3.Transform(centerOfMass, transform.rotation);
        }
    }

    /// <summary>Velocity of the centre of mass in m/s (world space).</summary>
    public Vector3 velocity
    {
        get => live is { } b ? (Vector3)b.Velocity : _velocity;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{name}': velocity {value} is not a number"); return; }
            _velocity = value;
            if (live is { } b && b.MotionType == MotionType.Dynamic) b.Velocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s (world space).</summary>
    public Vector3 angularVelocity
    {
        get => live is { } b ? (Vector3)b.AngularVelocity : _angularVelocity;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{name}': angularVelocity {value} is not a number"); return; }
            _angularVelocity = value;
            if (live is { } b && b.MotionType == MotionType.Dynamic && !_freezeRotation) b.AngularVelocity = value;
        }
    }

    /// <summary>The object's position as the body has it; setting it places the body there at once.</summary>
    public Vector3 position
    {
        get
        {
            if (link is { } l) return (Vector3)l.body.Position - Vector3.Transform(l.com, (Quaternion)l.body.Orientation);
            return transform.position;
        }
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{name}': position {value} is not a number"); return; }
            transform.position = value;
            world?.Teleport(this);
        }
    }

    /// <summary>The object's rotation as the body has it; setting it turns the body at once.</summary>
    public Quaternion rotation
    {
        get => link is { } l ? (Quaternion)l.body.Orientation : transform.rotation;
        set
        {
            if (!ShapeMath.IsFinite(value) || value.LengthSquared() < 1e-12f) { Log.Warning($"Rigidbody on '{name}': rotation {value} is not valid"); return; }
            transform.rotation = Quaternion.Normalize(value);
            world?.Teleport(this);
        }
    }

    /// <summary>Moves a kinematic body to the position over the coming physics step (pushing what
    /// is in the way); a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!ShapeMath.IsFinite(target)) { Log.Warning($"Rigidbody on '{name}': MovePosition({target}) is not a number"); return; }
        if (world is null) { transform.position = target; return; }
        world.MoveKinematic(this, target, null);
    }

    /// <summary>Turns a kinematic body to the rotation over the coming physics step.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!ShapeMath.IsFinite(target) || target.LengthSquared() < 1e-12f) { Log.Warning($"Rigidbody on '{name}': MoveRotation({target}) is not valid"); return; }
        if (world is null) { transform.rotation = Quaternion.Normalize(target); return; }
        world.MoveKinematic(this, null, Quaternion.Normalize(target));
    }

    /// <summary>The velocity of a point of the body (world space).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public bool IsSleeping() => live is { } b && !b.IsActive;

    public void Sleep()
    {
        if (live is { } b && b.MotionType != MotionType.Static) b.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (live is { } b && b.MotionType != MotionType.Static) b.SetActivationState(true);
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal void Store(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    protected internal override void OnEngineActivate() => PhysicsSystem.For(gameObject.device).RigidbodyActivated(this);

    protected internal override void OnEngineDeactivate() => PhysicsSystem.For(gameObject.device).RigidbodyDeactivated(this, destroying: false);

    protected internal override void OnEngineDestroy() => PhysicsSystem.For(gameObject.device).RigidbodyDeactivated(this, destroying: true);
}
