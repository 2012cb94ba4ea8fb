/*
 * Answers rays, sweeps and sphere overlaps from two trees: the Jitter2 world's tree of solid
 * shapes and, where the caller asks for triggers, the separate tree of trigger volumes. Rays and
 * sweeps leave their layer mask in a field that the filter callbacks read while a tree is walked,
 * so two queries on one world must not run at once. ColliderOf turns tree entries back into
 * colliders, and entries without one are skipped. Sweep looks at solids only.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private uint _queryMask;
    /// <summary>
    /// The filter delegates are created on first use and kept, so a query does not allocate a new
    /// one each time.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _queryRayPre;
    private DynamicTree.RayCastFilterPre? _queryTriggerPre;
    private DynamicTree.SweepCastFilterPre? _querySweepPre;
    private DynamicTree.SweepCastFilterPost? _querySweepPost;
    /// <summary>
    /// Set for the length of a RaycastAll; holds distance, collider and the normal before
    /// normalizing.
    /// </summary>
    private List<(float, Collider, Vector3)>? _allHits;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private DynamicTree.RayCastFilterPost? _collectPost;

    private bool QueryPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        // Wheels are never hit. Layer 3, for example, tests mask bit 8.
        return c is not null && c is not WheelCollider && (_queryMask & (1u << PhysicsSettings.Clamp(c.gameObject.layer))) != 0;
    }

    /// <summary>
    /// A normal of length 1e-6 or less is refused, because normalizing a zero vector in Sweep would
    /// give NaN.
    /// </summary>
    private bool QuerySweepPost(DynamicTree.SweepCastResult r) => ((Vector3)r.Normal).LengthSquared() > 1e-12f;

    private bool CollectPost(DynamicTree.RayCastResult r)
    {
        if (ColliderOf(r.Entity) is { } c) _allHits!.Add((r.Lambda, c, r.Normal));
        // Refusing each hit keeps the tree from settling on a nearest one, so the walk goes on and
        // the list gathers them all.
        return false;
    }

    /// <summary>The nearest hit along a unit direction within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        _queryMask = (uint)mask;
        _queryRayPre ??= QueryPre;
        bool found = false;
        float best = maxDistance;
        if (world.DynamicTree.RayCast(origin, direction, maxDistance, _queryRayPre, null, out var proxy, out var n, out var lambda) &&
            lambda <= best && ColliderOf(proxy) is { } c)
        {
            best = lambda;
            hit = new RaycastHit { point = origin + direction * lambda, normal = Vector3.Normalize(n), distance = lambda, collider = c };
            found = true;
        }
        if (triggers && this.triggers.volumes.Count > 0)
        {
            _queryTriggerPre ??= QueryPre;
            // The ray reaches only as far as the solid hit. With a wall at 4, a trigger at 6 is
            // not found, while one at exactly 4 replaces the wall.
            if (this.triggers.tree.RayCast(origin, direction, best, _queryTriggerPre, null, out var tp, out var tn, out var tl) &&
                tl <= best && ColliderOf(tp) is { } tc)
            {
                hit = new RaycastHit { point = origin + direction * tl, normal = Vector3.Normalize(tn), distance = tl, collider = tc };
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider along the ray (each once, at its nearest hit).</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, List<RaycastHit> into)
    {
        _queryMask = (uint)mask;
        _queryRayPre ??= QueryPre;
        _collectPost ??= CollectPost;
        _allHits = new List<(float, Collider, Vector3)>();
        world.DynamicTree.RayCast(origin, direction, maxDistance, _queryRayPre, _collectPost, out _, out _, out _);
        if (triggers && this.triggers.volumes.Count > 0)
            this.triggers.tree.RayCast(origin, direction, maxDistance, _queryRayPre, _collectPost, out _, out _, out _);
        var seen = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        // Nearest first, so the set below keeps a collider's closest hit: mesh triangles at 2 and
        // 5 give one entry at 2. The id settles equal distances.
        foreach (var (l, c, n) in _allHits.OrderBy(h => h.Item1).ThenBy(h => h.Item2.id))
        {
            if (l > maxDistance || !seen.Add(c)) continue;
            into.Add(new RaycastHit { point = origin + direction * l, normal = Vector3.Normalize(n), distance = l, collider = c });
        }
        _allHits = null;
    }

    /// <summary>A sphere (radius, capsule half length 0) or an upright-or-tilted capsule swept along a unit direction.</summary>
    public bool Sweep(Vector3 center, Quaternion orientation, float radius, float halfLength, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        _queryMask = (uint)mask;
        _querySweepPre ??= QueryPre;
        _querySweepPost ??= QuerySweepPost;
        bool found = halfLength > 0f
            ? world.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, center, direction, maxDistance, _querySweepPre, _querySweepPost,
                out var proxy, out _, out var pointB, out var n, out var lambda)
            : world.DynamicTree.SweepCastSphere(radius, center, direction, maxDistance, _querySweepPre, _querySweepPost,
                out proxy, out _, out pointB, out n, out lambda);
        if (!found || ColliderOf(proxy) is not { } c) return false;
        // Distance is how far the centre travelled, not how far the contact is: a sphere of radius
        // 0.5 starting 3 from a wall reports 2.5. The normal is flipped to face the swept shape.
        hit = new RaycastHit { point = pointB, normal = -Vector3.Normalize(n), distance = lambda, collider = c };
        return true;
    }

    /// <summary>Colliders overlapping the sphere, added to the set once each.</summary>
    public void OverlapSphere(Vector3 center, float radius, int mask, bool triggers, List<Collider> into, HashSet<Collider> seen)
    {
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var sphere = SupportPrimitives.CreateSphere(radius);
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, box);
        foreach (var p in _candidates)
        {
            if (p is not RigidBodyShape shape || ColliderOf(p) is not { } c) continue;
            // Colliders the caller already has in the set are passed over before the costlier
            // shape test.
            if (c is WheelCollider || (mask & (1 << PhysicsSettings.Clamp(c.gameObject.layer))) == 0 || seen.Contains(c)) continue;
            if (JBoundingBox.Disjoint(box, shape.WorldBoundingBox)) continue;
            var body = shape.RigidBody;
            // Marked as seen only after a real overlap, so a mesh missed by one triangle can still
            // be found by another.
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, center, body.Position) && seen.Add(c)) into.Add(c);
        }
        if (!triggers || this.triggers.volumes.Count == 0) return;
        _candidates.Clear();
        this.triggers.tree.Query(_candidates, box);
        foreach (var p in _candidates)
        {
            var v = (TriggerVolume)p;
            var c = v.collider;
            if ((mask & (1 << PhysicsSettings.Clamp(c.gameObject.layer))) == 0 || seen.Contains(c)) continue;
            if (v.OverlapsSphere(center, radius) && seen.Add(c)) into.Add(c);
        }
    }

    /// <summary>Game code's transform changes pushed into the bodies now (before the next step does it).</summary>
    public void SyncTransforms()
    {
        // Queries read bodies and volumes, not transforms, so call this first when one must see a
        // move made since the last step.
        bodies.SyncTransforms();
        triggers.SyncTransforms();
    }
}
