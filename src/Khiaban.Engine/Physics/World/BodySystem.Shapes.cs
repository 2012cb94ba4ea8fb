using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

internal sealed partial class BodySystem
{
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
            var relPos = Vector3.Transform(ct.position - rbPos, inv);
            var relRot = Quaternion.Normalize(inv * ct.rotation);
            RelativeLocal(ct, t, out c.relPosition, out c.relRotation);
            var center = relPos + Vector3.Transform(prim.center, relRot);
            var rot = Quaternion.Normalize(relRot * prim.rotation);
            parts.Add((c, prim, center, rot));
            float v = MathF.Max(prim.volume, 1e-9f);
            volume += v;
            weighted += center * v;
        }

        var oldCom = l.com;
        var com = rb.customCenterOfMass ? rb.customCenter : volume > 0f ? weighted / volume : Vector3.Zero;
        bool dynamic = body.MotionType == MotionType.Dynamic;
        Vector3 v0 = body.Velocity, w0 = body.AngularVelocity;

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
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.mass);
        else body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.CreateScale(1f, 1f, 1f), rb.mass / 6f), rb.mass);

        body.Position = rbPos + Vector3.Transform(com, rbRot);
        body.Orientation = rbRot;
        if (dynamic && body.IsActive)
        {
            // the centre of mass moved within the body: keep the motion of the material points
            var shift = Vector3.Transform(com - oldCom, rbRot);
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
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        for (var t = child; t is not null && !ReferenceEquals(t, ancestor); t = t.parent)
        {
            pos = t.localPosition + Vector3.Transform(t.localScale * pos, t.localRotation);
            rot = t.localRotation * rot;
        }
    }

    // ---- static colliders ----

    public void AddStatic(Collider c)
    {
        if (TakePrepared(c) is { } prepared)
        {
            c.link = prepared;
            prepared.syncedVersion = c.transform.version;
            c.movedStep = _w.currentOrNextStep;
            staticLinks.Add(prepared);
            _w.staticVersion++;
            return;
        }
        var body = jitter.CreateRigidBody();
        var link = new BodyLink(LinkKind.Static, body, c.transform, null, c);
        body.Friction = StaticFriction;
        c.link = link;
        BuildStaticShapes(link);
        body.MotionType = MotionType.Static;
        ParkShapes(body);
        staticLinks.Add(link);
        _w.staticVersion++;
    }

    /// <summary>
    /// A new static body's shapes are taken off the tree's list of moving proxies at once. A new body
    /// is awake, so its shapes go in as moving; made static, it would have them parked only at the
    /// next step, whose broad phase would first go over every one of them (the city's ground: tens of
    /// thousands of triangles). Made static before its shapes go in, they would stay moving for good.
    /// </summary>
    private void ParkShapes(RigidBody body)
    {
        var tree = jitter.DynamicTree;
        foreach (var s in body.Shapes) tree.DeactivateProxy(s);
    }

    public void BuildStaticShapes(BodyLink l)
    {
        var c = l.collider!;
        var body = l.body;
        var t = l.transform;
        var scale = t.lossyScale;
        l.builtScale = scale;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        // placed before the shapes go in: moving a body moves every one of its shapes in the tree
        // (for the city's ground, tens of thousands of triangles, twice: position and rotation)
        body.Position = t.position;
        body.Orientation = t.rotation;
        if (c is MeshCollider mesh)
        {
            if (mesh.TriangleMeshFor(scale) is { } tm)
            {
                int n = tm.Indices.Length;
                var tris = new List<RigidBodyShape>(n);
                for (int i = 0; i < n; i++) tris.Add(new MeshTriangleShape(mesh, tm, i));
                body.AddShapes(tris, MassInertiaUpdateMode.Preserve);
                c.shapes.AddRange(tris);
            }
        }
        else if (c.GetPrimitive(scale, out var p))
        {
            var shape = MakeShape(c, p, p.center, p.rotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(shape);
        }
        l.syncedVersion = t.version;
        c.movedStep = _w.currentOrNextStep;
        _w.staticVersion++;
    }
}
