using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> on its object
/// or above it (its shape moves with that body), or else it is static geometry placed by its
/// transform. Its layer is its object's layer. A trigger reports overlaps to the behaviours of both
/// objects (<c>OnTriggerEnter/Stay/Exit</c>) and never pushes anything. Behaviours receive colliders
/// in their trigger callbacks.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger;

    private bool _enabled = true;

    /// <summary>The world this collider is registered with while it is live.</summary>
    internal PhysicsWorld? world;

    /// <summary>Unique within its world while registered.</summary>
    internal int id;

    /// <summary>The body its shape is on (a rigidbody's, its own static one, a character's).</summary>
    internal BodyLink? link;

    /// <summary>The shapes it put on <see cref="link"/>'s body.</summary>
    internal List<Jitter2.Collision.Shapes.RigidBodyShape> shapes = new();

    /// <summary>Its trigger volume while it is a trigger.</summary>
    internal TriggerVolume? volume;

    /// <summary>The <see cref="isTrigger"/> value its registration was made for.</summary>
    internal bool registeredAsTrigger;

    /// <summary>The last physics step in which it moved or changed (for trigger overlaps).</summary>
    internal int movedStep = -1;

    /// <summary>Its placement relative to its rigidbody's object when its shape was built (local, unscaled by the rigidbody).</summary>
    internal System.Numerics.Vector3 relPosition;
    internal System.Numerics.Quaternion relRotation = System.Numerics.Quaternion.Identity;

    /// <summary>The rigidbody this collider moves with, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody { get; internal set; }

    /// <summary>An enabled collider takes part in physics; a disabled one is ignored by everything.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (isDestroyed || !awoken) return;
            var system = PhysicsSystem.For(gameObject.device);
            if (value && gameObject.activeInHierarchy) system.ColliderActivated(this);
            else if (!value) system.ColliderDeactivated(this);
        }
    }

    /// <summary>True while the collider is live in a physics world.</summary>
    internal bool registered => world is not null;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        world = null;
        id = 0;
        link = null;
        volume = null;
        registeredAsTrigger = false;
        movedStep = -1;
        attachedRigidbody = null;
        shapes = new(); // a fresh list: the memberwise copy still shares the original's
    }

    /// <summary>The convex primitive this collider stands for, in its own object's frame with the
    /// object's scale applied; false for colliders that are not one (meshes, wheels).</summary>
    internal virtual bool GetPrimitive(Vector3 scale, out ColliderPrimitive primitive)
    {
        primitive = default;
        return false;
    }

    /// <summary>Called by a setting's setter: a live collider is rebuilt at once.</summary>
    internal void SettingsChanged()
    {
        if (world is not null) world.RebuildCollider(this);
    }

    protected internal override void OnEngineActivate()
    {
        if (_enabled) PhysicsSystem.For(gameObject.device).ColliderActivated(this);
    }

    protected internal override void OnEngineDeactivate() => PhysicsSystem.For(gameObject.device).ColliderDeactivated(this);

    protected internal override void OnEngineDestroy() => PhysicsSystem.For(gameObject.device).ColliderDeactivated(this);
}
