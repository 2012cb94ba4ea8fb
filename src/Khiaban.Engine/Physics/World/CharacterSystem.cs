using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The character controllers of one physics world: each one's capsule as a kinematic body that
/// follows it (so that what it walks into is pushed), and its collide-and-slide moves.
/// </summary>
internal sealed partial class CharacterSystem
{
    private readonly PhysicsWorld _w;

    public readonly List<BodyLink> links = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private long _moveTicks;

    public CharacterSystem(PhysicsWorld world)
    {
        _w = world;
    }

    public void Clear() => links.Clear();

    /// <summary>Stopwatch ticks spent in moves since the last call.</summary>
    public long TakeMoveTicks()
    {
        long t = _moveTicks;
        _moveTicks = 0;
        return t;
    }

    /// <summary>A character further than this from its body (placed by game code) jumps there.</summary>
    private const float CharacterTeleport = 2f;

    private static Vector3 CapsuleCenter(CharacterController cc) => cc.transform.position + cc.center;

    public void Add(CharacterController cc)
    {
        var body = _w.world.CreateRigidBody();
        var link = new BodyLink(LinkKind.Character, body, cc.transform, null, cc);
        cc.link = link;
        var shape = new CapsuleColliderShape(cc, cc.radius, cc.halfLength, Vector3.Zero, Quaternion.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.shapes.Add(shape);
        body.MotionType = MotionType.Kinematic;
        body.Position = CapsuleCenter(cc);
        body.Friction = BodySystem.BodyFriction;
        links.Add(link);
        link.syncedVersion = cc.transform.version;
    }

    public void Remove(CharacterController cc)
    {
        if (cc.link is not { } l) return;
        _w.world.Remove(l.body);
        links.Remove(l);
    }

    public void Rebuild(CharacterController cc)
    {
        if (cc.link is not { } l) return;
        l.body.ClearShapes(MassInertiaUpdateMode.Preserve);
        cc.shapes.Clear();
        var shape = new CapsuleColliderShape(cc, cc.radius, cc.halfLength, Vector3.Zero, Quaternion.Identity);
        l.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.shapes.Add(shape);
        l.body.Position = CapsuleCenter(cc);
    }

    /// <summary>Before the step: every character's body follows its capsule.</summary>
    public void DriveBodies(float invDt)
    {
        foreach (var l in links) DriveBody(l, invDt);
    }

    /// <summary>The character's body follows its capsule by velocity over each step, so that what
    /// it walks into is pushed properly; far jumps are placed at once.</summary>
    private void DriveBody(BodyLink l, float invDt)
    {
        var cc = (CharacterController)l.collider!;
        var body = l.body;
        var delta = CapsuleCenter(cc) - (Vector3)body.Position;
        float d2 = delta.LengthSquared();
        if (d2 > CharacterTeleport * CharacterTeleport)
        {
            body.Position = CapsuleCenter(cc);
            body.Velocity = JVector.Zero;
            l.drivenLastStep = false;
            cc.movedStep = _w.stepIndex;
        }
        else if (d2 > 1e-12f)
        {
            body.Velocity = delta * invDt;
            if (!body.IsActive) body.SetActivationState(true);
            l.drivenLastStep = true;
            cc.movedStep = _w.stepIndex;
        }
        else if (l.drivenLastStep)
        {
            body.Velocity = JVector.Zero;
            l.drivenLastStep = false;
        }
    }

    // ---- the move ----

    private struct CharacterHit
    {
        public float distance;
        public Vector3 normal;   // facing the capsule
        public Vector3 point;
        public RigidBodyShape? shape;
    }

    /// <summary>Two upright capsules, the first moving by <paramref name="motion"/>: the fraction of
    /// the motion at which they touch, and the direction from the first toward the second then.
    /// Already touching counts only when the motion goes further in.</summary>
    private static bool SweepCapsules(Vector3 a, float ra, float ha, Vector3 motion, Vector3 b, float rb, float hb, out float t, out Vector3 towards)
    {
        float reach = ra + rb;
        t = 0f;
        towards = Vector3.Zero;
        float speed = motion.Length();
        for (int i = 0; i < 16; i++)
        {
            var at = a + motion * t;
            float dist = SegmentGap(at, ha, b, hb, out var dir);
            if (dist <= reach + 1e-5f)
            {
                if (Vector3.Dot(dir, motion) <= 1e-6f) return false; // touching but moving apart
                towards = dir;
                return true;
            }
            if (speed < 1e-9f) return false;
            t += (dist - reach) / speed;
            if (t > 1f) return false;
        }
        return false;
    }

    /// <summary>Distance between two vertical segments (centre ± half along Y) and the unit direction from the first to the second.</summary>
    private static float SegmentGap(Vector3 a, float ha, Vector3 b, float hb, out Vector3 dir)
    {
        float dy = 0f;
        if (b.Y - hb > a.Y + ha) dy = (b.Y - hb) - (a.Y + ha);
        else if (a.Y - ha > b.Y + hb) dy = (b.Y + hb) - (a.Y - ha);
        var d = new Vector3(b.X - a.X, dy, b.Z - a.Z);
        float len = d.Length();
        dir = len > 1e-9f ? d / len : Vector3.UnitX;
        return len;
    }

    /// <summary>The character was placed or resized into static geometry, or a sweep started inside
    /// it: push it out along the shortest way, a few times at most.</summary>
    private void Depenetrate(CharacterController cc)
    {
        cc.needsDepenetration = false;
        var t = cc.transform;
        var capsule = SupportPrimitives.CreateCapsule(cc.radius, cc.halfLength);
        uint mask = _w.settings.CollisionMask(cc.gameObject.layer);
        for (int pass = 0; pass < 3; pass++)
        {
            var c = CapsuleCenter(cc);
            var ext = new Vector3(cc.radius, cc.halfLength + cc.radius, cc.radius);
            _candidates.Clear();
            _w.world.DynamicTree.Query(_candidates, new JBoundingBox(c - ext, c + ext));
            Vector3 push = Vector3.Zero;
            foreach (var p in _candidates)
            {
                // only static geometry pushes a character out; bodies never push it
                if (p is not RigidBodyShape shape || shape.RigidBody.MotionType != MotionType.Static) continue;
                if (PhysicsWorld.ColliderOf(p) is not { } col || ReferenceEquals(col, cc)) continue;
                if ((mask & (1u << PhysicsSettings.Clamp(col.gameObject.layer))) == 0 || col.transform.IsChildOf(t)) continue;
                var body = shape.RigidBody;
                if (!NarrowPhase.MprEpa(capsule, shape, JQuaternion.Identity, body.Orientation, c + push, body.Position,
                        out _, out _, out var n, out var depth) || depth <= 1e-4f) continue;
                push -= (Vector3)n * (depth + cc.skinWidth * 0.5f);
            }
            if (push == Vector3.Zero) return;
            t.position += push;
        }
    }

    /// <summary>The normal of the surface itself where the capsule touched it (on a step's edge:
    /// the step's top), found with a short ray straight down just inside the touching point.</summary>
    private static Vector3 SurfaceNormal(in CharacterHit hit)
    {
        if (hit.shape is null) return hit.normal;
        var side = new Vector3(hit.normal.X, 0f, hit.normal.Z);
        var origin = hit.point + new Vector3(0f, 0.05f, 0f) - side * 0.02f;
        if (hit.shape.RayCast(origin, new Vector3(0f, -1f, 0f), out var n, out var lambda) && lambda <= 0.1f)
        {
            Vector3 nv = n;
            if (nv.LengthSquared() > 1e-12f) return Vector3.Normalize(nv);
        }
        return hit.normal;
    }

    public CollisionFlags Move(CharacterController cc, Vector3 motion)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var flags = MoveCharacter(cc, motion, allowStep: true);
        _moveTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return flags;
    }

    private CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion, bool allowStep)
    {
        if (!PhysicsWorld.Live(cc) || !cc.gameObject.activeInHierarchy) return CollisionFlags.None;
        if (motion.Length() < cc.minMoveDistance) return CollisionFlags.None;
        var t = cc.transform;
        if (cc.needsDepenetration || t.version != cc.movedVersion) Depenetrate(cc);
        {
            // everything this move could touch, found once for all its passes
            var c0 = CapsuleCenter(cc);
            float reachOut = motion.Length() + cc.stepOffset + 2f * cc.skinWidth + 0.05f;
            GatherAround(cc, Grow(CapsuleBox(c0, cc.radius, cc.halfLength), new Vector3(reachOut)));
        }
        var start = CapsuleCenter(cc);
        float skin = cc.skinWidth;
        float cosSlope = MathF.Cos(cc.slopeLimit * MathF.PI / 180f);
        var flags = CollisionFlags.None;
        var pos = start;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        float stepUp = allowStep && horizontal.LengthSquared() > 1e-12f ? cc.stepOffset : 0f;

        // 1. up: the climb of a possible step, and any upward part of the move
        float rise = MathF.Max(vertical, 0f);
        float up = stepUp + rise;
        float lifted = 0f;
        if (up > 0f)
        {
            float moved = up;
            if (SweepCharacter(cc, pos, new Vector3(0, up, 0), out var h))
            {
                moved = MathF.Max(0f, h.distance - skin);
                if (moved < rise) flags |= CollisionFlags.Above;
            }
            pos.Y += moved;
            lifted = MathF.Max(0f, moved - rise);
        }

        // 2. across: collide and slide; everything met here counts as wall
        var remaining = horizontal;
        for (int i = 0; i < 4 && remaining.LengthSquared() > 1e-10f; i++)
        {
            if (!SweepCharacter(cc, pos, remaining, out var h))
            {
                pos += remaining;
                break;
            }
            var n = h.normal;
            float len = remaining.Length();
            var dir = remaining / len;
            float go = MathF.Max(0f, h.distance - skin);
            pos += dir * go;
            if (n.Y < -0.1f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            var wall = new Vector3(n.X, 0f, n.Z);
            if (wall.LengthSquared() < 1e-8f) break;
            wall = Vector3.Normalize(wall);
            var left = dir * (len - go);
            left -= Vector3.Dot(left, wall) * wall;
            left.Y = 0f;
            if (Vector3.Dot(left, horizontal) <= 0f) break; // never bounce back
            remaining = left;
        }

        // 3. down: back over the step (landing on it), any downward part of the move, and a short
        //    probe that keeps a walking character on the ground
        float drop = MathF.Max(-vertical, 0f);
        float probe = vertical <= 0f ? MathF.Max(2f * skin, 0.02f) : 0f;
        float down = lifted + drop;
        if (down + probe > 0f)
        {
            if (SweepCharacter(cc, pos, new Vector3(0, -(down + probe), 0), out var h))
            {
                float go = MathF.Max(0f, h.distance - skin);
                var n = SurfaceNormal(h);
                bool walkable = n.Y >= cosSlope - 1e-4f;
                // a step is no higher than the step offset above where the feet were, and is flat
                // enough to stand on; otherwise the move is made again without stepping
                float feet = start.Y - cc.halfLength - cc.radius;
                if (lifted > 0f && pos.Y - go > start.Y + 1e-3f &&
                    (!walkable || h.point.Y > feet + cc.stepOffset + skin))
                    return MoveCharacter(cc, motion, allowStep: false);
                pos.Y -= go;
                if (n.Y > 0.1f) flags |= CollisionFlags.Below;
            }
            else
            {
                pos.Y -= down;
            }
        }

        var moveBy = pos - start;
        t.position += moveBy;
        cc.movedVersion = t.version;
        var clock = cc.gameObject.device.time;
        float dt = clock.inFixedStep ? clock.fixedDeltaTime : clock.deltaTime;
        cc.velocity = dt > 0f ? moveBy / dt : Vector3.Zero;
        cc.collisionFlags = flags;
        cc.isGrounded = (flags & CollisionFlags.Below) != 0;
        cc.movedStep = _w.currentOrNextStep;
        return flags;
    }
}
