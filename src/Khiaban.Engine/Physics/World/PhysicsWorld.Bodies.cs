/*
 * Ties colliders and rigidbodies to Jitter2 bodies. A solid collider's shapes go on the body of
 * the nearest live rigidbody at or above it, or else on a static body of its own; triggers live in
 * a separate tree without a body, and characters and wheels take their own routes. AddCollider
 * picks the route and RemoveCollider undoes it, and adding or removing a rigidbody moves colliders
 * between owners by calling that same pair. RebuildShapes works out a rigidbody's shapes, mass and
 * pose from its collider list. A rigidbody's body sits at the centre of mass, so code that places
 * it from the transform must add the link's com offset.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private const float BodyFriction = 0.5f;

    // ---- colliders ----

    public void AddCollider(Collider c)
    {
        if (c.registered) return;
        var owner = c is CharacterController ? null : FindOwner(c.transform);
        // Set only after the owner lookup: FindOwner may bring a rigidbody to life, and the claim
        // loop in AddRigidbody takes only colliders whose world is this one, so c is not added
        // twice.
        c.world = this;
        c.id = _nextId++;
        // RebuildShapes reads this copy, so flipping isTrigger later does not change how the
        // collider is treated until it is removed and added again.
        c.registeredAsTrigger = c.isTrigger;
        c.movedStep = currentOrNextStep;
        c.attachedRigidbody = owner;
        _colliders.Add(c);

        switch (c)
        {
            case CharacterController cc:
                AddCharacter(cc);
                return;
            case WheelCollider w:
                // A wheel without an owner stays registered but has no link; when a rigidbody
                // appears above it, AddRigidbody's claim loop removes it and adds it again.
                if (owner is null)
                    Log.Warning($"WheelCollider on '{w.name}' has no Rigidbody on its object or above it; it does nothing until one appears");
                else
                {
                    w.link = owner.link;
                    owner.link!.wheels.Add(w);
                }
                return;
        }

        if (c.isTrigger)
        {
            // A trigger puts no shape on the body but is still listed there, so that MarkMoved
            // stamps it and RemoveRigidbody finds it.
            if (owner is not null) owner.link!.colliders.Add(c);
            AddTriggerVolume(c);
            return;
        }
        if (owner is not null)
        {
            var l = owner.link!;
            l.colliders.Add(c);
            c.link = l;
            RebuildShapes(l);
            return;
        }
        AddStaticBody(c);
    }

    /// <summary>
    /// Goes by what the collider holds (volume, link, owner) and not by its present isTrigger, so
    /// it undoes the right registration even after that flag has changed.
    /// </summary>
    public void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        ForgetPairsOf(c);
        switch (c)
        {
            case CharacterController cc:
                RemoveCharacter(cc);
                break;
            case WheelCollider w:
                w.link?.wheels.Remove(w);
                break;
            default:
                if (c.volume is not null) RemoveTriggerVolume(c);
                var l = c.link;
                // Uses the owner instead of c.link, because a trigger is listed on the body
                // without being given a link. The collider must leave the list before
                // RebuildShapes reads it below.
                if (c.attachedRigidbody?.link is { } rl) rl.colliders.Remove(c);
                if (l is not null && l.kind == LinkKind.Rigidbody && !disposed)
                {
                    c.link = null;
                    RebuildShapes(l);
                }
                else if (l is not null && l.kind == LinkKind.Static)
                {
                    world.Remove(l.body);
                    _staticLinks.Remove(l);
                    staticVersion++;
                }
                break;
        }
        _colliders.Remove(c);
        Forget(c);
    }

    /// <summary>A setting of a live collider changed: rebuild its shape where it is.</summary>
    public void RebuildCollider(Collider c)
    {
        if (c.world != this) return;
        c.movedStep = currentOrNextStep;
        switch (c)
        {
            case CharacterController cc:
                RebuildCharacter(cc);
                return;
            case WheelCollider:
                return;
        }
        if (c.volume is not null)
        {
            // The volume is refreshed before the tree is updated, since the tree files a proxy by
            // the bounding box it has at that moment.
            c.volume.Refresh(force: true);
            _triggerTree.Update(c.volume);
            return;
        }
        if (c.link is not { } l) return;
        if (l.kind == LinkKind.Rigidbody) RebuildShapes(l);
        else if (l.kind == LinkKind.Static) BuildStaticShapes(l);
    }

    /// <summary>The nearest rigidbody on the object or above it that is (or can now be made) live here.</summary>
    private Rigidbody? FindOwner(Transform start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is null) continue;
            if (rb.world == this) return rb;
            // A rigidbody that fails this test is stepped over and the search goes on upward, so
            // the collider can end up on a farther one or become static.
            if (rb.world is null && rb.awoken && rb.gameObject.activeInHierarchy && rb.gameObject.scene == scene)
            {
                // its own activation comes later in this build: bring it to life now
                AddRigidbody(rb);
                return rb;
            }
        }
        return null;
    }

    // ---- rigidbodies ----

    public void AddRigidbody(Rigidbody rb)
    {
        // FindOwner may already have added this rigidbody while registering a collider below it;
        // its own activation then arrives second and must change nothing.
        if (rb.world is not null) return;
        var body = world.CreateRigidBody();
        var link = new BodyLink(LinkKind.Rigidbody, body, rb.transform, rb, null);
        // World and link must be in place before the claim loop: FindOwnerNoCreate matches on
        // rb.world, and AddCollider puts the colliders on owner.link.
        rb.world = this;
        rb.link = link;
        _rigidLinks.Add(link);
        body.Friction = BodyFriction;
        body.Restitution = 0f;
        body.AffectedByGravity = rb.useGravity;
        body.DeactivationThreshold = (0.1f, 0.1f);
        if (rb.freezeRotation) body.AllowedMotion = MotionAxes.Linear;
        ApplyDamping(link);
        link.builtScale = rb.transform.lossyScale;

        // claim the colliders and wheels below it that are live with another owner
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.world != this || c is CharacterController) continue;
            if (!ReferenceEquals(FindOwnerNoCreate(c.transform), rb)) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        // Claimed solid colliders have already caused rebuilds, but a body without any still needs
        // its mass, inertia and pose from this call.
        RebuildShapes(link);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.isKinematic)
        {
            // Set after RebuildShapes, which alters the velocity of a spinning body when its
            // centre of mass shifts; this way the stored values arrive unchanged.
            body.Velocity = rb.storedVelocity;
            body.AngularVelocity = rb.freezeRotation ? Vector3.Zero : rb.storedAngularVelocity;
        }
        body.SetActivationState(true);
        link.syncedVersion = rb.transform.version;
    }

    /// <summary>
    /// Same walk as FindOwner without its side effect of adding rigidbodies, so the claim loop does
    /// not start further adds.
    /// </summary>
    private Rigidbody? FindOwnerNoCreate(Transform start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.world == this) return rb;
        }
        return null;
    }

    /// <summary>
    /// Colliders get a new owner only if destroying is true and the object is still active, which
    /// means the rigidbody alone is going. In the other cases they are just removed.
    /// </summary>
    public void RemoveRigidbody(Rigidbody rb, bool destroying)
    {
        if (rb.world != this || rb.link is not { } link) return;
        var body = link.body;
        // Velocities are read while the body is still in the world, because it is no longer usable
        // once removed.
        rb.Store(body.Velocity, body.AngularVelocity);
        var owned = link.colliders.ToArray();
        var wheels = link.wheels.ToArray();
        link.colliders.Clear();
        link.wheels.Clear();
        world.Remove(body);
        _rigidLinks.Remove(link);
        rb.world = null;
        rb.link = null;

        // Its colliders now belong to the next rigidbody up, or become static; unless the whole
        // object is going away, in which case they simply stop.
        bool subtreeGoing = !rb.gameObject.activeInHierarchy || !destroying;
        foreach (var c in owned.Concat<Collider>(wheels))
        {
            if (c.world != this) continue;
            // With link and owner cleared, RemoveCollider neither rebuilds the removed body nor
            // edits its lists; it still takes down a trigger's volume.
            c.link = null; // its shapes went with the body
            c.attachedRigidbody = null;
            RemoveCollider(c);
            if (!subtreeGoing && !c.isDestroyed && c.enabled && c.gameObject.activeInHierarchy) AddCollider(c);
        }
    }

    /// <summary>
    /// Inertia depends on the shapes as well as the mass, and both are set at the end of
    /// RebuildShapes, so a new mass goes through the full rebuild.
    /// </summary>
    public void MassChanged(Rigidbody rb)
    {
        if (rb.link is { } l) RebuildShapes(l);
    }

    public void RebuildBody(Rigidbody rb)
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
            // A kinematic body goes on moving at whatever velocity it has, so what it had as a
            // dynamic body must be cleared.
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
        // The fraction lost is 1 - 1/(1 + x) = x/(1 + x) with x = drag·dt. With drag 2 and a step
        // of 0.02, x is 0.04, the fraction is about 0.0385, and about 0.9615 of the speed remains.
        float lin = rb.drag * stepDt / (1f + rb.drag * stepDt);
        float ang = rb.angularDrag * stepDt / (1f + rb.angularDrag * stepDt);
        l.body.Damping = (lin, ang);
    }

    /// <summary>Game code placed the rigidbody (position/rotation setters): the body goes there at once.</summary>
    public void Teleport(Rigidbody rb)
    {
        if (rb.link is not { } l) return;
        var t = l.transform;
        var rot = t.rotation;
        // The body's origin is the centre of mass, so the offset is turned by the rotation and
        // added. An unrotated object at height 1 with com (0, -0.5, 0) puts the body at height
        // 0.5.
        l.body.Position = t.position + Vector3.Transform(l.com, rot);
        l.body.Orientation = rot;
        l.syncedVersion = t.version;
        l.hasTarget = false;
        if (l.body.MotionType != MotionType.Static) l.body.SetActivationState(true);
        MarkMoved(l);
    }

    /// <summary>
    /// Only a kinematic body gets a target; its transform is left alone here. Any other body is
    /// moved at once through its transform and Teleport.
    /// </summary>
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
        // The first request fills both halves from the current pose, so moving only the position
        // keeps the rotation, and a later call replaces only the half it names.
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
        int step = currentOrNextStep;
        if (l.collider is not null) l.collider.movedStep = step;
        foreach (var c in l.colliders) c.movedStep = step;
    }

    /// <summary>Puts the shapes of the rigidbody's solid colliders on its body, places the body's
    /// origin at the centre of mass, and sets mass and inertia; keeps the body's motion.</summary>
    private void RebuildShapes(BodyLink l)
    {
        var rb = l.rigidbody!;
        var body = l.body;
        var t = l.transform;
        var rbPos = t.position;
        var rbRot = t.rotation;
        var inv = Quaternion.Conjugate(rbRot);
        l.builtScale = t.lossyScale;

        var parts = new List<(Collider c, ColliderPrimitive p, Vector3 center, Quaternion rot)>();
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in l.colliders)
        {
            if (c.registeredAsTrigger) continue;
            if (c is MeshCollider)
            {
                Log.Warning($"MeshCollider on '{c.name}' is under a Rigidbody; meshes are static geometry only and it is left out");
                continue;
            }
            var ct = c.transform;
            if (!c.GetPrimitive(ct.lossyScale, out var prim)) continue;
            // The world offset is turned into the body's axes but not divided by its scale, so
            // shapes are laid out at world size.
            var relPos = Vector3.Transform(ct.position - rbPos, inv);
            var relRot = Quaternion.Normalize(inv * ct.rotation);
            // Unlike relPos, these values leave out the rigidbody's own scale; they are the
            // baseline for spotting parts that move on the body.
            RelativeLocal(ct, t, out c.relPosition, out c.relRotation);
            var center = relPos + Vector3.Transform(prim.center, relRot);
            var rot = Quaternion.Normalize(relRot * prim.rotation);
            parts.Add((c, prim, center, rot));
            // The floor keeps the total above zero when shapes have no volume, so the division
            // below is defined. Volumes 1 at x = 0 and 3 at x = 2 give a centre at 6 / 4 = 1.5.
            float v = MathF.Max(prim.volume, 1e-9f);
            volume += v;
            weighted += center * v;
        }

        var oldCom = l.com;
        var com = rb.customCenterOfMass ? rb.customCenter : volume > 0f ? weighted / volume : Vector3.Zero;
        bool dynamic = body.MotionType == MotionType.Dynamic;
        Vector3 v0 = body.Velocity, w0 = body.AngularVelocity;

        // Preserve stops Jitter2 from recomputing mass for every shape change; mass and inertia
        // are set once, after the last shape is on.
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in l.colliders) c.shapes.Clear();
        if (rb.detectCollisions)
        {
            foreach (var (c, p, center, rot) in parts)
            {
                var shape = MakeShape(c, p, center - com, rot);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.shapes.Add(shape);
            }
        }
        l.com = com;
        // Without shapes there is nothing to derive inertia from, so the body gets that of a solid
        // unit cube, mass / 6 about each axis: mass 12 gives 2.
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.mass);
        else body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.CreateScale(1f, 1f, 1f), rb.mass / 6f), rb.mass);

        body.Position = rbPos + Vector3.Transform(com, rbRot);
        body.Orientation = rbRot;
        if (dynamic && body.IsActive)
        {
            // the centre of mass moved within the body: keep the motion of the material points
            var shift = Vector3.Transform(com - oldCom, rbRot);
            // Spin (0, 0, 2) with a shift of (1, 0, 0) adds (0, 2, 0), the speed that point of the
            // body already had. Angular velocity is the same at every point and needs no change.
            body.Velocity = v0 + Vector3.Cross(w0, shift);
        }
        l.syncedVersion = t.version;
        MarkMoved(l);
    }

    private static ColliderShape MakeShape(Collider c, ColliderPrimitive p, Vector3 offset, Quaternion rot) => p.kind switch
    {
        PrimitiveKind.Box => new BoxColliderShape(c, p.half, offset, rot),
        PrimitiveKind.Sphere => new SphereColliderShape(c, p.radius, offset),
        _ => new CapsuleColliderShape(c, p.radius, p.halfLength, offset, rot),
    };

    /// <summary>The child's origin and rotation in the ancestor's local space, from local values
    /// only (no world matrices); used to notice parts moving on a body.</summary>
    internal static void RelativeLocal(Transform child, Transform ancestor, out Vector3 pos, out Quaternion rot)
    {
        // Builds up from the child: each parent scales, turns and then offsets the result so far.
        // A child at (1, 0, 0) under a parent at (0, 1, 0) with scale 2 gives (2, 1, 0). If child
        // and ancestor are the same, the result is zero and identity.
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        for (var t = child; t is not null && !ReferenceEquals(t, ancestor); t = t.parent)
        {
            pos = t.localPosition + Vector3.Transform(t.localScale * pos, t.localRotation);
            rot = t.localRotation * rot;
        }
    }

    // ---- static colliders ----

    private void AddStaticBody(Collider c)
    {
        var body = world.CreateRigidBody();
        var link = new BodyLink(LinkKind.Static, body, c.transform, null, c);
        body.Friction = BodyFriction;
        c.link = link;
        BuildStaticShapes(link);
        body.MotionType = MotionType.Static;
        _staticLinks.Add(link);
        staticVersion++;
    }

    private void BuildStaticShapes(BodyLink l)
    {
        var c = l.collider!;
        var body = l.body;
        var t = l.transform;
        var scale = t.lossyScale;
        l.builtScale = scale;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        if (c is MeshCollider mesh)
        {
            var src = mesh.rawVertices;
            var indices = mesh.CleanTriangles();
            // A mesh without usable triangles still keeps its empty body and link, so a later
            // RebuildCollider can fill it.
            if (indices.Length > 0)
            {
                var verts = new JVector[src.Length];
                // A vertex that is not finite becomes zero instead of being dropped, because the
                // indices refer to positions in this array.
                for (int i = 0; i < src.Length; i++) verts[i] = ShapeMath.IsFinite(src[i]) ? src[i] * scale : Vector3.Zero;
                var tm = new TriangleMesh(verts, indices, ignoreDegenerated: true);
                // Counted from the built mesh and not from the input, since degenerate triangles
                // may have been left out.
                int n = tm.Indices.Length;
                var tris = new List<RigidBodyShape>(n);
                for (int i = 0; i < n; i++) tris.Add(new MeshTriangleShape(mesh, tm, i));
                body.AddShapes(tris, MassInertiaUpdateMode.Preserve);
                c.shapes.AddRange(tris);
            }
        }
        else if (c.GetPrimitive(scale, out var p))
        {
            // A static body's origin is the transform itself, so the primitive's own centre is the
            // offset and no centre of mass is subtracted.
            var shape = MakeShape(c, p, p.center, p.rotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(shape);
        }
        body.Position = t.position;
        body.Orientation = t.rotation;
        l.syncedVersion = t.version;
        c.movedStep = currentOrNextStep;
        // Adding a static collider raises this twice, here and in AddStaticBody, so compare it for
        // change and do not read it as a count.
        staticVersion++;
    }

    // ---- trigger volumes ----

    private readonly Jitter2.Collision.DynamicTree _triggerTree;
    private readonly List<TriggerVolume> _triggers = new();

    private void AddTriggerVolume(Collider c)
    {
        if (c is MeshCollider)
        {
            // The collider stays registered with no volume, which is why removal and rebuild test
            // volume for null first.
            Log.Warning($"MeshCollider on '{c.name}' is marked as a trigger; mesh triggers are not supported and it is ignored");
            return;
        }
        var v = new TriggerVolume(c);
        v.Refresh(force: true);
        c.volume = v;
        _triggers.Add(v);
        _triggerTree.AddProxy(v, false);
    }

    private void RemoveTriggerVolume(Collider c)
    {
        var v = c.volume!;
        _triggerTree.RemoveProxy(v);
        _triggers.Remove(v);
        c.volume = null;
    }
}
