/*
 * Carries poses between game transforms and physics bodies around each step: SyncIn goes before
 * it, SyncOut after it. A transform version that differs from the link's syncedVersion means game
 * code moved the object, so code here that writes a transform must store the new version
 * afterwards. A body's position is its centre of mass while a transform's is the object's origin,
 * and com converts between them. Dynamic bodies are placed and pushed directly; kinematic ones get
 * a velocity that reaches their target in one step, with drivenLastStep telling SyncOut and the
 * next SyncIn about it.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

internal sealed partial class BodySystem
{
    /// <summary>Beyond this a kinematic target is reached by a jump rather than by velocity.</summary>
    private const float TeleportDistance = 25f;

    /// <summary>Game code's changes go into the bodies: moved transforms, kinematic targets, forces,
    /// parts moved on a body.</summary>
    public void SyncIn(float dt)
    {
        // dt must be above zero, or the kinematic velocities become infinite or NaN.
        float invDt = 1f / dt;
        foreach (var l in rigidLinks)
        {
            var t = l.transform;
            var body = l.body;
            bool dynamic = body.MotionType == MotionType.Dynamic;
            if (t.version != l.syncedVersion)
            {
                // Shapes have the scale built in. The rebuild also replaces com, so it has to come
                // before the placement below.
                if (t.lossyScale != l.builtScale) RebuildShapes(l);
                if (dynamic)
                {
                    var rot = t.rotation;
                    body.Position = t.position + Vector3.Transform(l.com, rot);
                    body.Orientation = rot;
                    body.SetActivationState(true);
                    MarkMoved(l);
                }
                else
                {
                    // game code moved the transform: that is where it goes (over a MovePosition)
                    l.targetPosition = t.position;
                    l.targetRotation = t.rotation;
                    l.hasTarget = true;
                    l.targetFromMove = false;
                }
                l.syncedVersion = t.version;
            }
            // Done before driving or pushing, since a rebuild can change the com and inertia that
            // those use.
            CheckPartsMoved(l);

            if (!dynamic)
            {
                DriveKinematic(l, invDt);
                continue;
            }
            if (l.pending) ApplyPending(l, dt);
        }

        foreach (var l in staticLinks)
        {
            var t = l.transform;
            if (t.version == l.syncedVersion) continue;
            // Only a changed scale needs new shapes; a plain move just places the body again.
            if (t.lossyScale != l.builtScale) BuildStaticShapes(l);
            l.body.Position = t.position;
            l.body.Orientation = t.rotation;
            l.syncedVersion = t.version;
            l.collider!.movedStep = _w.stepIndex;
            _w.staticVersion++;
        }
    }

    /// <summary>A collider on a child object of the rigidbody that game code moved (a door, a
    /// part): its shape is rebuilt where it now is.</summary>
    private void CheckPartsMoved(BodyLink l)
    {
        var t = l.transform;
        foreach (var c in l.colliders)
        {
            var ct = c.transform;
            if (ReferenceEquals(ct, t) || c.registeredAsTrigger) continue;
            RelativeLocal(ct, t, out var p, out var q);
            // The limits are about 0.00001 units and a twentieth of a degree, above rounding
            // noise. The dot product is taken absolute because q and -q are the same rotation.
            if (Vector3.DistanceSquared(p, c.relPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(q, c.relRotation)) < 0.9999999f)
            {
                // One rebuild places all the body's parts anew, so the search can stop.
                RebuildShapes(l);
                return;
            }
        }
    }

    private void DriveKinematic(BodyLink l, float invDt)
    {
        var body = l.body;
        if (l.hasTarget)
        {
            l.hasTarget = false;
            // The target is given for the object's origin, but the body moves by its centre of
            // mass.
            var targetCom = l.targetPosition + Vector3.Transform(l.com, l.targetRotation);
            var delta = targetCom - (Vector3)body.Position;
            if (delta.Length() > TeleportDistance)
            {
                body.Position = targetCom;
                body.Orientation = l.targetRotation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                // SyncOut skips a body that was not driven, so a jump from MovePosition has to
                // write the transform right here.
                l.drivenLastStep = false;
                if (l.targetFromMove)
                {
                    l.transform.SetPositionAndRotation(l.targetPosition, l.targetRotation);
                    l.syncedVersion = l.transform.version;
                    l.targetFromMove = false;
                }
            }
            else
            {
                if (l.targetFromMove)
                {
                    // SyncOut writes this copy to the transform after the step, whatever
                    // targetPosition holds by then.
                    l.movedToPosition = l.targetPosition;
                    l.movedToRotation = l.targetRotation;
                }
                // Covers the whole distance in one step: 0.5 units at dt 0.02 gives 25 units per
                // second.
                body.Velocity = delta * invDt;
                body.AngularVelocity = AngularVelocityBetween(body.Orientation, l.targetRotation, invDt);
                l.drivenLastStep = true;
                if (!body.IsActive) body.SetActivationState(true);
            }
            MarkMoved(l);
        }
        else if (l.drivenLastStep)
        {
            // Without a new target the last step's velocity would carry the body past where it was
            // sent.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            l.drivenLastStep = false;
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // Negating picks the short way round: a turn of 350 degrees becomes 10 degrees the other
        // way.
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        // With almost no turn there is no axis to divide out.
        if (s < 1e-7f) return Vector3.Zero;
        // s and W are the sine and cosine of half the angle. For 90 degrees both are 0.707, so the
        // angle is 1.571 rad, or 78.5 rad/s at dt 0.02.
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v / s * (angle * invDt);
    }

    private void ApplyPending(BodyLink l, float dt)
    {
        var body = l.body;
        var rb = l.rigidbody!;
        // A force acts over the step while an impulse counts whole: 100 N for 0.02 s adds 2 N·s.
        var j = l.impulse + l.force * dt;
        if (j != Vector3.Zero) body.ApplyImpulse(j, wakeup: true);
        // With rotation frozen, waiting torques and spins are discarded, as ClearPending still
        // runs.
        if (!rb.freezeRotation)
        {
            var angular = l.angularImpulse + l.torque * dt;
            var dw = l.angularVelocityChange;
            if (angular != Vector3.Zero)
            {
                // The inverse inertia turns angular impulse into a change of spin;
                // angularVelocityChange is added without it.
                JVector.Transform(angular, body.Data.InverseInertiaWorld, out var w);
                dw += (Vector3)w;
            }
            if (dw != Vector3.Zero) body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
        }
        l.ClearPending();
    }

    /// <summary>After the step: dynamic bodies write their pose into their transforms.</summary>
    public void SyncOut()
    {
        foreach (var l in rigidLinks)
        {
            var body = l.body;
            if (body.MotionType != MotionType.Dynamic)
            {
                if (!l.drivenLastStep) continue;
                MarkMoved(l);
                // A target set by moving the transform needs no write, since the transform is
                // already there.
                if (l.targetFromMove)
                {
                    // MovePosition: the object arrives where the body was sent
                    l.targetFromMove = false;
                    l.transform.SetPositionAndRotation(l.movedToPosition, l.movedToRotation);
                    l.syncedVersion = l.transform.version;
                }
                continue;
            }
            bool active = body.IsActive;
            // A body that has just fallen asleep passes once more, so its final pose reaches the
            // transform.
            if (!active && !l.wasActive) continue;
            l.wasActive = active;
            Quaternion rot = body.Orientation;
            // Undoes SyncIn's offset: unrotated, com (0, 0.5, 0) and a body at height 2 put the
            // origin at 1.5.
            var pos = (Vector3)body.Position - Vector3.Transform(l.com, rot);
            var t = l.transform;
            t.SetPositionAndRotation(pos, rot);
            l.syncedVersion = t.version;
            MarkMoved(l);
        }
    }
}
