using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// How a character's capsule finds what it runs into. Each character keeps the static shapes
/// around it (refreshed when it walks out of that area or static geometry changes); moving bodies
/// and other characters come from a grid rebuilt after each step. Contacts on a triangle's face or
/// a box's face are solved exactly here; edges, corners and other shapes go to Jitter2's sweep,
/// and only when they could be nearer than the best hit so far.
/// </summary>
internal sealed partial class CharacterSystem
{
    private readonly List<RigidBodyShape> _nearMoving = new();
    private readonly List<CharacterController> _nearCharacters = new();
    private readonly List<(RigidBodyShape shape, float bound)> _deferred = new();

    private enum Fast { Miss, Hit, Unknown }

    private static JBoundingBox CapsuleBox(Vector3 center, float r, float h) =>
        new(center - new Vector3(r, h + r, r), center + new Vector3(r, h + r, r));

    private static JBoundingBox Union(in JBoundingBox a, in JBoundingBox b) =>
        new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    private static JBoundingBox Grow(in JBoundingBox a, Vector3 by) => new((Vector3)a.Min - by, (Vector3)a.Max + by);

    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    private bool Blocks(CharacterController cc, Collider c, uint mask) =>
        !ReferenceEquals(c, cc) && c is not WheelCollider &&
        (mask & (1u << PhysicsSettings.Clamp(c.gameObject.layer))) != 0 &&
        !c.transform.IsChildOf(cc.transform);

    /// <summary>What the character may meet anywhere within <paramref name="reach"/> during one move.</summary>
    private void GatherAround(CharacterController cc, in JBoundingBox reach)
    {
        uint mask = _w.settings.CollisionMask(cc.gameObject.layer);
        if (cc.nearVersion != _w.staticVersion || cc.nearMask != mask || !Contains(cc.nearBox, reach))
        {
            cc.nearBox = Grow(reach, new Vector3(1.5f, 1f, 1.5f));
            cc.nearVersion = _w.staticVersion;
            cc.nearMask = mask;
            cc.nearStatic.Clear();
            _candidates.Clear();
            _w.world.DynamicTree.Query(_candidates, cc.nearBox);
            foreach (var p in _candidates)
                if (p is RigidBodyShape s && s.RigidBody.MotionType == MotionType.Static && PhysicsWorld.ColliderOf(p) is { } c && Blocks(cc, c, mask))
                    cc.nearStatic.Add(s);
        }
        _nearMoving.Clear();
        _nearCharacters.Clear();
        _w.movingGrid.Query(reach, _nearMoving, _nearCharacters);
        for (int i = _nearMoving.Count - 1; i >= 0; i--)
            if (PhysicsWorld.ColliderOf(_nearMoving[i]) is not { } c || !Blocks(cc, c, mask)) _nearMoving.RemoveAt(i);
        for (int i = _nearCharacters.Count - 1; i >= 0; i--)
        {
            var o = _nearCharacters[i];
            if (ReferenceEquals(o, cc) || !o.detectCollisions || !o.enabled || !o.registered || !Blocks(cc, o, mask)) _nearCharacters.RemoveAt(i);
        }
    }

    /// <summary>Sweeps the character's capsule from <paramref name="center"/> by <paramref name="motion"/>
    /// through what <see cref="GatherAround"/> found, to the first surface it runs into.</summary>
    private bool SweepCharacter(CharacterController cc, Vector3 center, Vector3 motion, out CharacterHit hit)
    {
        hit = default;
        float len = motion.Length();
        if (len < 1e-7f) return false;
        float r = cc.radius, h = cc.halfLength;
        var box = Grow(Union(CapsuleBox(center, r, h), CapsuleBox(center + motion, r, h)), new Vector3(1e-3f));
        float best = float.PositiveInfinity; // as a fraction of the motion
        _deferred.Clear();
        foreach (var s in cc.nearStatic) TryFast(s, box, center, r, h, motion, len, ref best, ref hit);
        foreach (var s in _nearMoving) TryFast(s, box, center, r, h, motion, len, ref best, ref hit);

        // the general sweep only where it could beat what was found exactly
        foreach (var (s, bound) in _deferred)
        {
            if (bound >= best) continue;
            if (!GeneralSweep(cc, s, center, motion, out float t, out var n, out var p) || t >= best) continue;
            best = t;
            hit = new CharacterHit { distance = t * len, normal = n, point = p, shape = s };
        }

        foreach (var other in _nearCharacters)
        {
            if (!SweepCapsules(center, r, h, motion, CapsuleCenter(other), other.radius, other.halfLength, out float t, out var towards)) continue;
            if (t >= best) continue;
            best = t;
            hit = new CharacterHit { distance = t * len, normal = -towards, point = center + motion * t + towards * r, shape = null };
        }
        return best <= 1f;
    }

    private void TryFast(RigidBodyShape s, in JBoundingBox box, Vector3 center, float r, float h, Vector3 motion, float len, ref float best, ref CharacterHit hit)
    {
        if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) return;
        var fast = FastSweep(s, center, r, h, motion, out float t, out var n, out var p, out float bound);
        if (fast == Fast.Hit)
        {
            if (t < best)
            {
                best = t;
                hit = new CharacterHit { distance = t * len, normal = n, point = p, shape = s };
            }
        }
        else if (fast == Fast.Unknown) _deferred.Add((s, bound));
    }

    /// <summary>Jitter2's sweep of the capsule against one shape: the fraction of the motion at
    /// the first contact, the surface normal (facing the capsule) and the touching point. A shape
    /// the capsule starts inside stops it only if the motion goes deeper.</summary>
    private static bool GeneralSweep(CharacterController cc, RigidBodyShape s, Vector3 center, Vector3 motion, out float t, out Vector3 normal, out Vector3 point)
    {
        normal = point = Vector3.Zero;
        t = 0f;
        var capsule = SupportPrimitives.CreateCapsule(cc.radius, cc.halfLength);
        if (!s.Sweep(capsule, JQuaternion.Identity, center, motion, out _, out var pB, out var n, out var lambda) || lambda > 1f) return false;
        Vector3 nv = n;
        if (nv.LengthSquared() < 1e-12f)
        {
            var body = s.RigidBody;
            if (!NarrowPhase.MprEpa(capsule, s, JQuaternion.Identity, body.Orientation, center, body.Position, out _, out var mb, out var mn, out _))
                return false;
            nv = mn;
            pB = mb;
            if (nv.LengthSquared() < 1e-12f) return false;
            if (body.MotionType == MotionType.Static) cc.needsDepenetration = true;
            lambda = 0f;
        }
        nv = Vector3.Normalize(nv);
        if (Vector3.Dot(nv, motion) <= 1e-7f) return false; // touching while moving away
        t = MathF.Max(0f, lambda);
        normal = -nv;
        point = pB;
        return true;
    }

    /// <summary>Exact answers for the usual contacts: a capsule meeting a triangle's face or a
    /// box's face; a miss when a face plane separates them for the whole motion. Otherwise
    /// <see cref="Fast.Unknown"/> with a lower bound on the contact fraction.</summary>
    private static Fast FastSweep(RigidBodyShape s, Vector3 center, float r, float h, Vector3 motion, out float t, out Vector3 normal, out Vector3 point, out float bound)
    {
        t = bound = 0f;
        normal = point = Vector3.Zero;
        switch (s)
        {
            case MeshTriangleShape tri:
            {
                var body = tri.RigidBody;
                Quaternion q = body.Orientation;
                Vector3 o = body.Position;
                Vector3 va = o + Vector3.Transform(tri.a, q), vb = o + Vector3.Transform(tri.b, q), vc = o + Vector3.Transform(tri.c, q);
                var n = Vector3.Transform(tri.normal, q);
                return FastTriangle(va, vb, vc, n, center, r, h, motion, out t, out normal, out point, out bound);
            }
            case BoxColliderShape box:
                box.WorldPose(out var c, out var rot);
                return FastBox(c, rot, box.half, center, r, h, motion, out t, out normal, out point, out bound);
            default:
                return Fast.Unknown;
        }
    }

    private static Fast FastTriangle(Vector3 va, Vector3 vb, Vector3 vc, Vector3 n, Vector3 center, float r, float h, Vector3 motion,
        out float t, out Vector3 normal, out Vector3 point, out float bound)
    {
        t = bound = 0f;
        normal = point = Vector3.Zero;
        float d = Vector3.Dot(n, va);
        var a = center - new Vector3(0, h, 0);
        var b = center + new Vector3(0, h, 0);
        float da = Vector3.Dot(n, a) - d, db = Vector3.Dot(n, b) - d;
        float gap = MathF.Min(da, db) - r;
        if (gap < -1e-4f) return Fast.Unknown; // touching the plane already: it may still miss the triangle
        float rate = Vector3.Dot(n, motion);
        if (rate >= -1e-9f) return Fast.Miss;   // never reaches the plane
        t = gap / -rate;
        bound = t;
        if (t > 1f) return Fast.Miss;
        bool level = MathF.Abs(da - db) < 1e-5f;
        var foot = da <= db ? a : b;
        var other = da <= db ? b : a;
        if (TriangleTouch(foot, r, n, t, motion, va, vb, vc, out point) ||
            (level && (TriangleTouch(other, r, n, t, motion, va, vb, vc, out point) || TriangleTouch(center, r, n, t, motion, va, vb, vc, out point))))
        {
            normal = n;
            return Fast.Hit;
        }
        return Fast.Unknown;
    }

    private static bool TriangleTouch(Vector3 end, float r, Vector3 n, float t, Vector3 motion, Vector3 va, Vector3 vb, Vector3 vc, out Vector3 q)
    {
        q = end - r * n + t * motion;
        return ShapeMath.InsideTriangle(q, va, vb, vc, n, 1e-4f);
    }

    private static Fast FastBox(Vector3 c, Quaternion rot, Vector3 half, Vector3 center, float r, float h, Vector3 motion,
        out float t, out Vector3 normal, out Vector3 point, out float bound)
    {
        t = bound = 0f;
        normal = point = Vector3.Zero;
        var ax = new Box3(Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot), half);
        float enter = float.NegativeInfinity, exit = 1f;
        int face = -1;
        float faceSign = 0f;
        var rel = center - c;
        for (int i = 0; i < 3; i++)
        {
            var u = ax.Axis(i);
            float reach = ax.Half(i) + h * MathF.Abs(u.Y) + r;
            float s0 = Vector3.Dot(u, rel), ds = Vector3.Dot(u, motion);
            if (MathF.Abs(ds) < 1e-12f)
            {
                if (MathF.Abs(s0) > reach) return Fast.Miss;
                continue;
            }
            float t0 = (-reach - s0) / ds, t1 = (reach - s0) / ds;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter)
            {
                enter = t0;
                face = i;
                faceSign = ds > 0f ? -1f : 1f;
            }
            if (t1 < exit) exit = t1;
            if (enter > exit) return Fast.Miss;
        }
        if (enter > 1f) return Fast.Miss;
        if (face < 0 || enter < 0f) return Fast.Unknown; // inside every slab at the start
        bound = enter;
        var n = ax.Axis(face) * faceSign;
        var a = center - new Vector3(0, h, 0);
        var b = center + new Vector3(0, h, 0);
        float na = Vector3.Dot(n, a), nb = Vector3.Dot(n, b);
        bool level = MathF.Abs(na - nb) < 1e-5f;
        var foot = na <= nb ? a : b;
        var other = na <= nb ? b : a;
        if (BoxTouch(foot, r, n, enter, motion, c, ax, face, out point) ||
            (level && (BoxTouch(other, r, n, enter, motion, c, ax, face, out point) || BoxTouch(center, r, n, enter, motion, c, ax, face, out point))))
        {
            t = enter;
            normal = n;
            return Fast.Hit;
        }
        return Fast.Unknown;
    }

    private static bool BoxTouch(Vector3 end, float r, Vector3 n, float t, Vector3 motion, Vector3 c, in Box3 ax, int face, out Vector3 q)
    {
        q = end - r * n + t * motion;
        var local = q - c;
        for (int j = 0; j < 3; j++)
            if (j != face && MathF.Abs(Vector3.Dot(ax.Axis(j), local)) > ax.Half(j) + 1e-4f) return false;
        return true;
    }

    /// <summary>An oriented box's axes and half extents.</summary>
    private readonly struct Box3
    {
        private readonly Vector3 _x, _y, _z, _half;

        public Box3(Vector3 x, Vector3 y, Vector3 z, Vector3 half)
        {
            _x = x; _y = y; _z = z; _half = half;
        }

        public Vector3 Axis(int i) => i == 0 ? _x : i == 1 ? _y : _z;
        public float Half(int i) => i == 0 ? _half.X : i == 1 ? _half.Y : _half.Z;
    }
}
