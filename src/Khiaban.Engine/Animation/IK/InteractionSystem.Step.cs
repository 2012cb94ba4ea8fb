/*
 * Runs each effector's touch through reach, pause, hold and release, as the handler of the
 * solver's beforeSolve event, so the goals are fresh when the solve reads them. Step first reloads
 * a touch's goal from its target node, then Advance moves its phase and weight and may blend that
 * goal, and the result is copied to the effector. Touches and effectors share one index, the
 * enum's order.
 */
using System.Numerics;

namespace Khiaban.Engine.Animation;

public sealed partial class InteractionSystem
{
    /// <summary>Advances every effector's interaction by the frame time and hands its goal to the solver.</summary>
    private void Step(float dt)
    {
        if (ik is null) return;
        // The negated test also catches NaN; a bad step counts as 0, so timers stand still while
        // goals still follow their targets.
        if (!(dt >= 0f) || !float.IsFinite(dt)) dt = 0f;
        for (int i = 0; i < _touches.Length; i++)
        {
            var t = _touches[i];
            var e = ik.effectors[i];
            if (t.phase == Phase.Free) { e.interactionWeight = 0f; continue; }
            if (t.target is null || !t.target)
            {
                // A lost target releases from the last known pose. The phase test keeps the
                // release from restarting each frame, which would never let it end.
                if (t.phase != Phase.Releasing) { t.phase = Phase.Releasing; t.releaseFrom = t.weight; t.time = 0f; }
            }
            else
            {
                t.position = t.target.position;
                t.rotation = t.target.rotation;
            }
            Advance(t, dt);
            e.interactionPosition = t.position;
            e.interactionRotation = t.rotation;
            e.interactionWeight = t.weight;
            e.interactionPositionWeight = t.obj?.positionWeight ?? 1f;
            e.interactionRotationWeight = t.obj?.rotationWeight ?? 1f;
        }
    }

    private static void Advance(Touch t, float dt)
    {
        switch (t.phase)
        {
            case Phase.Reaching:
            {
                t.time += dt;
                float k = InteractionObject.Ease(t.time, t.reach);
                // Rises from the weight the last touch left: from 0.4, half way through the reach
                // (k = 0.5), it is 0.7.
                t.weight = t.fromWeight + (1f - t.fromWeight) * k;
                // the goal slides from where the last interaction held the effector
                if (t.fromWeight > 0f)
                {
                    t.position = Vector3.Lerp(t.fromPosition, t.position, k);
                    t.rotation = Quaternion.Slerp(t.fromRotation, t.rotation, k);
                }
                // With no object, the null comparison counts as pausing, so a bare node holds
                // until resumed.
                if (t.time >= t.reach)
                    t.phase = t.obj?.pauseWhenReached != false && !t.resumed ? Phase.Paused : Phase.Holding;
                break;
            }
            // Step has just overwritten the goal with the target's pose, so the blend is redone
            // here with the frozen time.
            case Phase.Paused:
                // held where it is: at full weight once reached, part way when paused during the reach
                if (t.time < t.reach && t.fromWeight > 0f)
                {
                    float k = InteractionObject.Ease(t.time, t.reach);
                    t.position = Vector3.Lerp(t.fromPosition, t.position, k);
                    t.rotation = Quaternion.Slerp(t.fromRotation, t.rotation, k);
                }
                break;
            case Phase.Holding:
            {
                t.weight = 1f;
                t.holdTime += dt;
                float hold = t.obj?.holdTime ?? 0f;
                bool pauses = t.obj?.pauseWhenReached != false;
                // a touch that does not pause lets go after its hold; a resumed one as well
                if (hold >= 0f && (t.resumed || !pauses) && t.holdTime >= hold)
                {
                    t.phase = Phase.Releasing;
                    t.releaseFrom = 1f;
                    t.time = 0f;
                }
                break;
            }
            case Phase.Releasing:
            {
                t.time += dt;
                float release = t.obj?.releaseTime ?? 0.35f;
                t.weight = t.releaseFrom * (1f - InteractionObject.Ease(t.time, release));
                if (t.time >= release || t.weight <= 0f)
                {
                    // Zero weight makes the next touch start without a blend from this one.
                    t.weight = 0f;
                    t.phase = Phase.Free;
                    t.target = null;
                    t.obj = null;
                }
                break;
            }
        }
    }
}
