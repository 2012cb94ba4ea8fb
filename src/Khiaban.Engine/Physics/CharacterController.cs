using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// An upright capsule that game code moves with <see cref="Move"/>: it slides along walls and other
/// bodies, climbs steps up to <see cref="stepOffset"/>, walks up slopes up to <see cref="slopeLimit"/>
/// and stands on the ground. The capsule (<see cref="radius"/>, total <see cref="height"/>, around
/// <see cref="center"/> in world axes from the object's position) stays upright whatever the
/// object's rotation. Other bodies collide with it, triggers see it, and it is not pushed by them.
/// Disabled, it neither moves nor collides.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _slopeLimit = 45f;
    private float _stepOffset = 0.3f;
    private float _skinWidth = 0.02f;

    /// <summary>Whether other bodies collide with this capsule (triggers still see it).</summary>
    public bool detectCollisions = true;

    /// <summary>Moves shorter than this are skipped.</summary>
    public float minMoveDistance;

    public bool isGrounded { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }

    /// <summary>The last move divided by the time step it was made in.</summary>
    public Vector3 velocity { get; internal set; }

    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Warn(nameof(radius), value, _radius); return; }
            _radius = value;
            needsDepenetration = true;
            SettingsChanged();
        }
    }

    /// <summary>End-to-end height, caps included (at least 2 × radius).</summary>
    public float height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Warn(nameof(height), value, _height); return; }
            _height = value;
            needsDepenetration = true;
            SettingsChanged();
        }
    }

    public Vector3 center
    {
        get => _center;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"CharacterController on '{name}': center {value} is not a number"); return; }
            _center = value;
            SettingsChanged();
        }
    }

    /// <summary>The steepest slope (degrees) it walks up; steeper ground counts as wall.</summary>
    public float slopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!float.IsFinite(value)) { Warn(nameof(slopeLimit), value, _slopeLimit); return; }
            _slopeLimit = Math.Clamp(value, 0f, 90f);
        }
    }

    /// <summary>The highest step (metres) it climbs while walking.</summary>
    public float stepOffset
    {
        get => _stepOffset;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn(nameof(stepOffset), value, _stepOffset); return; }
            _stepOffset = value;
        }
    }

    /// <summary>The gap it keeps from what it touches.</summary>
    public float skinWidth
    {
        get => _skinWidth;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn(nameof(skinWidth), value, _skinWidth); return; }
            _skinWidth = value;
        }
    }

    /// <summary>Set when it may stand inside something (placed, resized, a sweep started inside).</summary>
    internal bool needsDepenetration = true;

    /// <summary>Its transform's version after its last move: anything else moved it.</summary>
    internal int movedVersion = int.MinValue;

    // The static shapes around it (see CharacterSystem.GatherAround), and for which area, geometry and mask.
    internal List<Jitter2.Collision.Shapes.RigidBodyShape> nearStatic = new();
    internal Jitter2.LinearMath.JBoundingBox nearBox;
    internal int nearVersion = -1;
    internal uint nearMask;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        needsDepenetration = true;
        movedVersion = int.MinValue;
        nearStatic = new();
        nearVersion = -1;
    }

    /// <summary>The capsule's half distance between its cap centres.</summary>
    internal float halfLength => MathF.Max(0f, _height * 0.5f - _radius);

    /// <summary>Moves by the displacement with collisions, at once; returns where it touched. Does
    /// nothing (and returns None) while disabled or inactive.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!ShapeMath.IsFinite(motion))
        {
            Log.Warning($"CharacterController on '{name}': Move({motion}) is not a number; not moved");
            return CollisionFlags.None;
        }
        if (world is null || !enabled) return CollisionFlags.None;
        return world.MoveCharacter(this, motion);
    }

    private void Warn(string what, float value, float kept) =>
        Log.Warning($"CharacterController on '{name}': {what} {value} is not valid; kept {kept}");
}
