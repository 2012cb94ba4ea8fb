using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Animation;

public sealed partial class FullBodyIK
{
    /// <summary>How much short of a straight limb the solver stops, as a fraction of its length: a fully straight limb
    /// has no bend plane to keep.</summary>
    private const float Straightest = 0.9999f;

    /// <summary>Solves one two-bone limb from its root bone: the upper bone turns to put the middle joint where the
    /// triangle of the two bone lengths and the goal distance puts it, in the bend plane; the lower bone then turns
    /// to point at the goal; the end bone takes the goal's rotation by its rotation weight.</summary>
    private void SolveLimb(Humanoid h, FullBodyChain chainRole, FullBodyEffector role, HumanBone upperBone)
    {
        var effector = GetEffector(role);
        var chain = GetChain(chainRole);
        var (goal, w, goalRotation, rw) = effector.Goal();
        bool bendToGoal = chain.bendGoalWeight > 0f && chain.bendGoal is not null && chain.bendGoal;
        if (w <= 0f && rw <= 0f && !bendToGoal) return;

        var upper = h[upperBone];
        var lower = h[upperBone + 1];
        var end = h[upperBone + 2];
        var a = upper.position;
        var b = lower.position;
        var c = end.position;
        float la = Vector3.Distance(a, b), lb = Vector3.Distance(b, c);
        if (la < 1e-5f || lb < 1e-5f) return;

        var t = w > 0f ? Vector3.Lerp(c, goal, w) : c;
        var toGoal = t - a;
        float d = toGoal.Length();
        if (d < 1e-5f) return;
        var dir = toGoal / d;
        d = Math.Clamp(d, MathF.Abs(la - lb) + 1e-4f, (la + lb) * Straightest);

        var bend = BendDirection(h, chainRole, chain, a, b, dir, bendToGoal);

        // the middle joint on the triangle of sides la, lb, d
        float cosA = Math.Clamp((la * la + d * d - lb * lb) / (2f * la * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var mid = a + (dir * cosA + bend * sinA) * la;

        upper.rotation = Quaternion.Normalize(Quat.FromToRotation(b - a, mid - a) * upper.rotation);
        var endNow = end.position;
        var midNow = lower.position;
        lower.rotation = Quaternion.Normalize(Quat.FromToRotation(endNow - midNow, t - midNow) * lower.rotation);

        if (rw > 0f) end.rotation = Quaternion.Normalize(Quaternion.Slerp(end.rotation, goalRotation, rw));
    }

    /// <summary>The unit direction, across the root-to-goal line, in which the middle joint stands out: the animated
    /// one (with a slight lean toward the figure's natural bend, so a straight animated limb still has one),
    /// turned toward the bend goal by the chain's weight.</summary>
    private static Vector3 BendDirection(Humanoid h, FullBodyChain role, IKChain chain, Vector3 a, Vector3 b, Vector3 dir, bool toGoal)
    {
        // elbows bend back, knees forward, in the figure's own frame
        bool arm = role is FullBodyChain.LeftArm or FullBodyChain.RightArm;
        var natural = h.transform.TransformDirection(arm ? -Vector3.UnitZ : Vector3.UnitZ);
        float la = Vector3.Distance(a, b);
        var animated = Across(b - a, dir) + Across(natural, dir) * (0.05f * la);
        var bend = Unit(animated, dir);
        if (toGoal)
        {
            var towardGoal = Across(chain.bendGoal!.position - a, dir);
            if (towardGoal.LengthSquared() > 1e-10f)
            {
                var g = Vector3.Normalize(towardGoal);
                float k = chain.bendGoalWeight;
                var blended = bend * (1f - k) + g * k;
                // half way between opposite bends: lean to the goal's side
                bend = blended.LengthSquared() > 1e-8f ? Vector3.Normalize(blended) : g;
            }
        }
        return bend;
    }

    private static Vector3 Across(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);

    private static Vector3 Unit(Vector3 v, Vector3 axis)
    {
        if (v.LengthSquared() > 1e-10f) return Vector3.Normalize(v);
        // no bend anywhere: any direction across the line
        var any = Across(Vector3.UnitZ, axis);
        if (any.LengthSquared() < 1e-6f) any = Across(Vector3.UnitX, axis);
        return Vector3.Normalize(any);
    }
}
