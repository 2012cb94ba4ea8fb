using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The bodies of one physics world: each rigidbody's body with the solid colliders of its subtree,
/// and each collider without a rigidbody as a static body placed by its transform. Takes game
/// code's moves and forces in before a step and writes dynamic poses out after it.
/// </summary>
internal sealed partial class BodySystem
{
    /// <summary>A rigidbody's friction unless it sets its own (a pair's friction is the larger of the two).</summary>
    public const float BodyFriction = 0.5f;

    /// <summary>Static geometry's friction: none of its own, so that what slides on it slides with its
    /// own friction (Jitter2 takes the larger of a pair's two).</summary>
    public const float StaticFriction = 0f;

    private readonly PhysicsWorld _w;

    public readonly List<BodyLink> rigidLinks = new();
    public readonly List<BodyLink> staticLinks = new();

    public BodySystem(PhysicsWorld world)
    {
        _w = world;
    }

    private Jitter2.World jitter => _w.world;

    public void Clear()
    {
        rigidLinks.Clear();
        staticLinks.Clear();
    }

    /// <summary>Settings changed: every dynamic body is woken so that it feels them.</summary>
    public void WakeDynamic()
    {
        foreach (var l in rigidLinks) l.body.SetActivationState(l.body.IsActive || l.body.MotionType == MotionType.Dynamic);
    }

    /// <summary>The step length changed: damping per step follows.</summary>
    public void StepLengthChanged()
    {
        foreach (var l in rigidLinks) ApplyDamping(l);
    }

    /// <summary>The nearest rigidbody on the object or above it that is (or can now be made) live here.</summary>
    public Rigidbody? FindOwner(Transform start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is null) continue;
            if (rb.world == _w) return rb;
            if (rb.world is null && rb.awoken && rb.gameObject.activeInHierarchy && rb.gameObject.scene == _w.scene)
            {
                // its own activation comes later in this build: bring it to life now
                AddRigidbody(rb);
                return rb;
            }
        }
        return null;
    }

    private Rigidbody? FindOwnerNoCreate(Transform start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.world == _w) return rb;
        }
        return null;
    }

    // ---- colliders on bodies ----

    /// <summary>A solid collider joins its rigidbody's body.</summary>
    public void AttachCollider(Rigidbody owner, Collider c)
    {
        var l = owner.link!;
        l.colliders.Add(c);
        c.link = l;
        RebuildShapes(l);
    }

    /// <summary>A solid collider leaves: its rigidbody's body is rebuilt without it, or its static body goes.</summary>
    public void DetachCollider(Collider c)
    {
        var l = c.link;
        if (c.attachedRigidbody?.link is { } rl) rl.colliders.Remove(c);
        if (l is not null && l.kind == LinkKind.Rigidbody && !_w.disposed)
        {
            c.link = null;
            RebuildShapes(l);
        }
        else if (l is not null && l.kind == LinkKind.Static)
        {
            jitter.Remove(l.body);
            staticLinks.Remove(l);
            _w.staticVersion++;
        }
    }

    public void RebuildCollider(Collider c)
    {
        if (c.link is not { } l) return;
        if (l.kind == LinkKind.Rigidbody) RebuildShapes(l);
        else if (l.kind == LinkKind.Static) BuildStaticShapes(l);
    }

    // ---- rigidbodies ----

    public void AddRigidbody(Rigidbody rb)
    {
        if (rb.world is not null) return;
        var body = jitter.CreateRigidBody();
        var link = new BodyLink(LinkKind.Rigidbody, body, rb.transform, rb, null);
        rb.world = _w;
        rb.link = link;
        rigidLinks.Add(link);
        body.Friction = rb.friction;
        body.Restitution = 0f;
        body.AffectedByGravity = rb.useGravity;
        body.DeactivationThreshold = (0.1f, 0.1f);
        if (rb.freezeRotation) body.AllowedMotion = MotionAxes.Linear;
        ApplyDamping(link);
        link.builtScale = rb.transform.lossyScale;

        // claim the colliders and wheels below it that are live with another owner
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.world != _w || c is CharacterController) continue;
            if (!ReferenceEquals(FindOwnerNoCreate(c.transform), rb)) continue;
            _w.RemoveCollider(c);
            _w.AddCollider(c);
        }
        RebuildShapes(link);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.isKinematic)
        {
            body.Velocity = rb.storedVelocity;
            body.AngularVelocity = rb.freezeRotation ? Vector3.Zero : rb.storedAngularVelocity;
        }
        body.SetActivationState(true);
        link.syncedVersion = rb.transform.version;
    }

    public void RemoveRigidbody(Rigidbody rb, bool destroying)
    {
        if (rb.world != _w || rb.link is not { } link) return;
        var body = link.body;
        rb.Store(body.Velocity, body.AngularVelocity);
        var owned = link.colliders.ToArray();
        var wheels = link.wheels.ToArray();
        link.colliders.Clear();
        link.wheels.Clear();
        jitter.Remove(body);
        rigidLinks.Remove(link);
        rb.world = null;
        rb.link = null;

        // Its colliders now belong to the next rigidbody up, or become static; unless the whole
        // object is going away, in which case they simply stop.
        bool subtreeGoing = !rb.gameObject.activeInHierarchy || !destroying;
        foreach (var c in owned.Concat<Collider>(wheels))
        {
            if (c.world != _w) continue;
            c.link = null; // its shapes went with the body
            c.attachedRigidbody = null;
            _w.RemoveCollider(c);
            if (!subtreeGoing && !c.isDestroyed && c.enabled && c.gameObject.activeInHierarchy) _w.AddCollider(c);
        }
    }

    /// <summary>Mass, centre of mass or a collider setting changed: the body's shapes are built again.</summary>
    public void Rebuild(Rigidbody rb)
    {
        if (rb.link is { } l) RebuildShapes(l);
    }

    public void MotionChanged(Rigidbody rb)
    {
        if (rb.link is not { } l) return;
        var body = l.body;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.isKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        body.SetActivationState(true);
        l.ClearPending();
        l.hasTarget = false;
    }

    public void DampingChanged(Rigidbody rb)
    {
        if (rb.link is { } l) ApplyDamping(l);
    }

    /// <summary>Jitter2 damps by a fraction per step; ours is 1 / (1 + drag·dt) per step.</summary>
    private void ApplyDamping(BodyLink l)
    {
        var rb = l.rigidbody!;
        float dt = _w.stepDt;
        float lin = rb.drag * dt / (1f + rb.drag * dt);
        float ang = rb.angularDrag * dt / (1f + rb.angularDrag * dt);
        l.body.Damping = (lin, ang);
    }

    /// <summary>Game code placed the rigidbody (position/rotation setters): the body goes there at once.</summary>
    public void Teleport(Rigidbody rb)
    {
        if (rb.link is not { } l) return;
        var t = l.transform;
        var rot = t.rotation;
        l.body.Position = t.position + Vector3.Transform(l.com, rot);
        l.body.Orientation = rot;
        l.syncedVersion = t.version;
        l.hasTarget = false;
        if (l.body.MotionType != MotionType.Static) l.body.SetActivationState(true);
        MarkMoved(l);
    }

    public void MoveKinematic(Rigidbody rb, Vector3? position, Quaternion? rotation)
    {
        if (rb.link is not { } l) return;
        if (l.body.MotionType != MotionType.Kinematic)
        {
            if (position is { } p) l.transform.position = p;
            if (rotation is { } q) l.transform.rotation = q;
            Teleport(rb);
            return;
        }
        if (!l.hasTarget)
        {
            l.targetPosition = l.transform.position;
            l.targetRotation = l.transform.rotation;
        }
        if (position is { } p2) l.targetPosition = p2;
        if (rotation is { } q2) l.targetRotation = q2;
        l.hasTarget = true;
        l.targetFromMove = true;
    }

    private void MarkMoved(BodyLink l)
    {
        int step = _w.currentOrNextStep;
        if (l.collider is not null) l.collider.movedStep = step;
        foreach (var c in l.colliders) c.movedStep = step;
    }

    /// <summary>Game code's transform changes pushed into the bodies now (before the next step does it).</summary>
    public void SyncTransforms()
    {
        foreach (var l in rigidLinks)
        {
            if (l.transform.version == l.syncedVersion) continue;
            if (l.body.MotionType == MotionType.Dynamic && l.rigidbody is { } rb) Teleport(rb);
        }
        foreach (var l in staticLinks)
        {
            var t = l.transform;
            if (t.version == l.syncedVersion) continue;
            l.body.Position = t.position;
            l.body.Orientation = t.rotation;
            l.syncedVersion = t.version;
            l.collider!.movedStep = _w.currentOrNextStep;
            _w.staticVersion++;
        }
    }
}
