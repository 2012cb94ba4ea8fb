/*
 * Gives each added CharacterController a kinematic capsule body, but moves the character by sweeps
 * instead of by the solver. MoveCharacter sweeps the capsule up, across and down, then writes the
 * transform and the controller's velocity and flags without touching the body. DriveCharacterBody
 * later closes the gap by giving the body a velocity towards the capsule's new place. The sweep
 * filters take their input from the _sweep fields, which SweepCharacter fills before a query, so
 * sweeps in one world must not overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>A character further than this from its body (placed by game code) jumps there.</summary>
    private const float CharacterTeleport = 2f;

    /// <summary>
    /// The offset is added without the transform's rotation or scale, so the capsule stays upright
    /// and keeps its size however the object is turned or scaled.
    /// </summary>
    private static Vector3 CapsuleCenter(CharacterController cc) => cc.transform.position + cc.center;

    private void AddCharacter(CharacterController cc)
    {
        var body = world.CreateRigidBody();
        var link = new BodyLink(LinkKind.Character, body, cc.transform, null, cc);
        cc.link = link;
        // The shape has no offset because the body itself is placed at the capsule's centre.
        var shape = new CapsuleColliderShape(cc, cc.radius, cc.halfLength, Vector3.Zero, Quaternion.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.shapes.Add(shape);
        body.MotionType = MotionType.Kinematic;
        body.Position = CapsuleCenter(cc);
        body.Friction = BodyFriction;
        _characterLinks.Add(link);
        link.syncedVersion = cc.transform.version;
    }

    private void RemoveCharacter(CharacterController cc)
    {
        if (cc.link is not { } l) return;
        world.Remove(l.body);
        _characterLinks.Remove(l);
    }

    private void RebuildCharacter(CharacterController cc)
    {
        if (cc.link is not { } l) return;
        l.body.ClearShapes(MassInertiaUpdateMode.Preserve);
        cc.shapes.Clear();
        var shape = new CapsuleColliderShape(cc, cc.radius, cc.halfLength, Vector3.Zero, Quaternion.Identity);
        l.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.shapes.Add(shape);
        // A changed centre is applied at once; otherwise DriveCharacterBody would see it as
        // movement and push whatever is in the way.
        l.body.Position = CapsuleCenter(cc);
    }

    /// <summary>The character's body follows its capsule by velocity over each step, so that what
    /// it walks into is pushed properly; far jumps are placed at once.</summary>
    private void DriveCharacterBody(BodyLink l, float invDt)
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
            cc.movedStep = stepIndex;
        }
        else if (d2 > 1e-12f)
        {
            // The velocity covers the gap in exactly one step: 0.1 units at 50 steps a second
            // gives 5 units a second.
            body.Velocity = delta * invDt;
            if (!body.IsActive) body.SetActivationState(true);
            l.drivenLastStep = true;
            cc.movedStep = stepIndex;
        }
        else if (l.drivenLastStep)
        {
            // Runs once after the character stops, because a kinematic body left with its last
            // velocity would coast on.
            body.Velocity = JVector.Zero;
            l.drivenLastStep = false;
        }
    }

    // ---- the move ----

    private CharacterController? _sweepSelf;
    private uint _sweepMask;
    private Vector3 _sweepDir;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;

    /// <summary>
    /// Returning false leaves a shape out of the sweep: the character itself, anything on its own
    /// child objects, layers it does not collide with, and characters that have collisions turned
    /// off.
    /// </summary>
    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c is null || ReferenceEquals(c, _sweepSelf)) return false;
        if ((_sweepMask & (1u << PhysicsSettings.Clamp(c.gameObject.layer))) == 0) return false;
        if (c is CharacterController { detectCollisions: false }) return false;
        return !c.transform.IsChildOf(_sweepSelf!.transform);
    }

    private bool SweepPost(DynamicTree.SweepCastResult r)
    {
        // a shape we start inside is ignored (we walk out of it); only surfaces we approach stop us
        Vector3 n = r.Normal;
        if (n.LengthSquared() < 1e-12f) return false;
        // The query's normal points along the sweep, into the surface. Walking along +X into a
        // wall gives a dot of 1 and counts; a floor merely slid over gives 0 and does not.
        return Vector3.Dot(Vector3.Normalize(n), _sweepDir) > 1e-4f;
    }

    /// <summary>Sweeps the character's capsule from <paramref name="center"/> by <paramref name="motion"/>;
    /// the distance to the first surface it runs into, and that surface's normal (facing the capsule).</summary>
    private bool SweepCharacter(CharacterController cc, Vector3 center, Vector3 motion, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float len = motion.Length();
        if (len < 1e-7f) return false;
        _sweepSelf = cc;
        _sweepMask = _settings.CollisionMask(cc.gameObject.layer);
        _sweepDir = motion / len;
        _sweepPre ??= SweepPre;
        _sweepPost ??= SweepPost;
        // The direction has unit length, so lambda is a distance in world units, limited to len.
        bool hit = world.DynamicTree.SweepCastCapsule(cc.radius, cc.halfLength, JQuaternion.Identity, center, _sweepDir, len,
            _sweepPre, _sweepPost, out _, out _, out _, out var n, out var lambda);
        _sweepSelf = null;
        if (!hit) return false;
        distance = MathF.Max(0f, lambda);
        normal = -Vector3.Normalize(n);
        return true;
    }

    public CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion) => MoveCharacter(cc, motion, allowStep: true);

    /// <summary>
    /// With allowStep false there is no step climb, so lifted stays 0 and the retry below cannot
    /// call itself again.
    /// </summary>
    private CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion, bool allowStep)
    {
        if (!Live(cc) || !cc.gameObject.activeInHierarchy) return CollisionFlags.None;
        // Both early returns leave the controller's velocity, flags and grounded state as the last
        // full move set them.
        if (motion.Length() < cc.minMoveDistance) return CollisionFlags.None;
        var t = cc.transform;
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
            if (SweepCharacter(cc, pos, new Vector3(0, up, 0), out float d, out _))
            {
                moved = MathF.Max(0f, d - skin);
                // Above is reported only if real upward motion was cut short, not when a ceiling
                // merely limits the step climb. With step 0.3, no rise, a hit at 0.2 and skin
                // 0.05, moved and lifted are both 0.15 and no flag is set.
                if (moved < rise) flags |= CollisionFlags.Above;
            }
            pos.Y += moved;
            lifted = MathF.Max(0f, moved - rise);
        }

        // 2. across: collide and slide; everything met here counts as wall
        var remaining = horizontal;
        for (int i = 0; i < 4 && remaining.LengthSquared() > 1e-10f; i++)
        {
            if (!SweepCharacter(cc, pos, remaining, out float d, out var n))
            {
                pos += remaining;
                break;
            }
            float len = remaining.Length();
            var dir = remaining / len;
            float go = MathF.Max(0f, d - skin);
            pos += dir * go;
            if (n.Y < -0.1f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            // Dropping the normal's height keeps the slide level, so slopes met here act as
            // upright walls. A normal with no horizontal part offers no direction to slide in and
            // ends the loop.
            var wall = new Vector3(n.X, 0f, n.Z);
            if (wall.LengthSquared() < 1e-8f) break;
            wall = Vector3.Normalize(wall);
            var left = dir * (len - go);
            // Takes out the part that runs into the wall: (1, 0, 0) against wall normal (-0.6, 0,
            // 0.8) leaves (0.64, 0, 0.48).
            left -= Vector3.Dot(left, wall) * wall;
            left.Y = 0f;
            if (Vector3.Dot(left, horizontal) <= 0f) break; // never bounce back
            remaining = left;
        }

        // 3. down: back over the step (landing on it), any downward part of the move, and a short
        //    probe that keeps a walking character on the ground
        float drop = MathF.Max(-vertical, 0f);
        // The probe is off while moving up, so a jump is not pulled back down. Skin 0.08 probes
        // 0.16; a skin under 0.01 still probes 0.02.
        float probe = vertical <= 0f ? MathF.Max(2f * skin, 0.02f) : 0f;
        float down = lifted + drop;
        if (down + probe > 0f)
        {
            if (SweepCharacter(cc, pos, new Vector3(0, -(down + probe), 0), out float d, out var n))
            {
                float go = MathF.Max(0f, d - skin);
                bool walkable = n.Y >= cosSlope - 1e-4f;
                // Retries only when the climb ended on a too-steep surface above the starting
                // height. The transform has not been written yet, so the retry starts from the
                // same place.
                if (lifted > 0f && !walkable && pos.Y - go > start.Y + 1e-3f)
                    return MoveCharacter(cc, motion, allowStep: false); // the "step" was a steep slope
                pos.Y -= go;
                // This limit is looser than the slope limit, so standing on a slope too steep to
                // climb still counts as grounded.
                if (n.Y > 0.1f) flags |= CollisionFlags.Below;
            }
            else
            {
                // On a miss the probe's length is not applied, so walking off a ledge does not
                // snap the character down by it.
                pos.Y -= down;
            }
        }

        var moveBy = pos - start;
        t.position += moveBy;
        var clock = cc.gameObject.device.time;
        float dt = clock.inFixedStep ? clock.fixedDeltaTime : clock.deltaTime;
        // Measured from the distance really covered, so blocked motion does not count and climbing
        // a step shows up as vertical speed.
        cc.velocity = dt > 0f ? moveBy / dt : Vector3.Zero;
        cc.collisionFlags = flags;
        cc.isGrounded = (flags & CollisionFlags.Below) != 0;
        cc.movedStep = currentOrNextStep;
        return flags;
    }
}
