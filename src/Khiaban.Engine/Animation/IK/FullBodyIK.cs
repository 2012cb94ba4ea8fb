using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Animation;

/// <summary>
/// Bends a humanoid's animated pose so that its effectors reach their targets, after the animator has posed it
/// (in LateUpdate). In order: the hips move by the body's pull and half of each thigh's; each collar bone
/// turns its shoulder joint toward the shoulder's target; then every limb is solved as a two-bone chain,
/// exactly: a hand or foot within reach lands on its goal, one out of reach ends with the limb straight,
/// pointing at it. The elbow or knee keeps the animated bend plane, turned toward the chain's bend goal by the
/// chain's weight. The solution depends only on this frame's animated pose and goals, so it does not drift or
/// pop from frame to frame.
/// </summary>
public sealed partial class FullBodyIK : Behaviour
{
    /// <summary>The figure to bend (found on this object when not set).</summary>
    public Humanoid? humanoid;

    public IKEffector[] effectors { get; } = Enum.GetValues<FullBodyEffector>().Select(e => new IKEffector(e)).ToArray();
    public IKChain[] chains { get; } = Enum.GetValues<FullBodyChain>().Select(c => new IKChain(c)).ToArray();

    /// <summary>Runs once a frame just before the solve: interactions set their effectors' goals here.</summary>
    public event Action<float>? beforeSolve;

    public IKEffector GetEffector(FullBodyEffector e) => effectors[(int)e];
    public IKChain GetChain(FullBodyChain c) => chains[(int)c];

    protected override void Awake()
    {
        humanoid ??= GetComponent<Humanoid>();
    }

    protected override void LateUpdate() => Solve(Time.deltaTime);

    /// <summary>Runs the interactions' step and solves the pose now.</summary>
    public void Solve(float dt)
    {
        beforeSolve?.Invoke(dt);
        var h = humanoid;
        if (h is null || !h || h.boneNodes.Length != Humanoid.BoneCount) return;
        TakeAnimatedPose(h);
        SolveBody(h);
        SolveShoulder(h, FullBodyEffector.LeftShoulder, HumanBone.LeftShoulder, HumanBone.LeftUpperArm);
        SolveShoulder(h, FullBodyEffector.RightShoulder, HumanBone.RightShoulder, HumanBone.RightUpperArm);
        SolveLimb(h, FullBodyChain.LeftArm, FullBodyEffector.LeftHand, HumanBone.LeftUpperArm);
        SolveLimb(h, FullBodyChain.RightArm, FullBodyEffector.RightHand, HumanBone.RightUpperArm);
        SolveLimb(h, FullBodyChain.LeftLeg, FullBodyEffector.LeftFoot, HumanBone.LeftUpperLeg);
        SolveLimb(h, FullBodyChain.RightLeg, FullBodyEffector.RightFoot, HumanBone.RightUpperLeg);
        KeepSolvedPose(h);
    }

    // The pose the solver started from and the one it left, bone by bone (local). A bone that still holds what the
    // solver left was not animated since: it goes back to the pose it was given, so the solve always starts from the
    // animation and a half weight stays half way instead of creeping onto the goal frame after frame.
    private readonly Vector3[] _givenPositions = new Vector3[Humanoid.BoneCount], _leftPositions = new Vector3[Humanoid.BoneCount];
    private readonly Quaternion[] _givenRotations = new Quaternion[Humanoid.BoneCount], _leftRotations = new Quaternion[Humanoid.BoneCount];
    private bool _solvedOnce;

    private void TakeAnimatedPose(Humanoid h)
    {
        for (int i = 0; i < Humanoid.BoneCount; i++)
        {
            var bone = h.boneNodes[i];
            // position and rotation each on their own: something may set one and leave the other
            var p = bone.localPosition;
            var r = bone.localRotation;
            if (!_solvedOnce || p != _leftPositions[i]) _givenPositions[i] = p;
            if (!_solvedOnce || r != _leftRotations[i]) _givenRotations[i] = r;
            bone.SetLocalPositionAndRotation(_givenPositions[i], _givenRotations[i]);
        }
    }

    private void KeepSolvedPose(Humanoid h)
    {
        for (int i = 0; i < Humanoid.BoneCount; i++)
        {
            _leftPositions[i] = h.boneNodes[i].localPosition;
            _leftRotations[i] = h.boneNodes[i].localRotation;
        }
        _solvedOnce = true;
    }

    /// <summary>The hips move by the body effector's pull and half of each thigh effector's.</summary>
    private void SolveBody(Humanoid h)
    {
        var hips = h[HumanBone.Hips];
        var shift = Vector3.Zero;
        var (bp, bw, _, _) = GetEffector(FullBodyEffector.Body).Goal();
        if (bw > 0f) shift += (bp - hips.position) * bw;
        shift += ThighPull(h, FullBodyEffector.LeftThigh, HumanBone.LeftUpperLeg, shift);
        shift += ThighPull(h, FullBodyEffector.RightThigh, HumanBone.RightUpperLeg, shift);
        if (shift.LengthSquared() > 0f) hips.position += shift;
    }

    private Vector3 ThighPull(Humanoid h, FullBodyEffector e, HumanBone bone, Vector3 shiftSoFar)
    {
        var (p, w, _, _) = GetEffector(e).Goal();
        return w > 0f ? (p - (h[bone].position + shiftSoFar)) * w * 0.5f : Vector3.Zero;
    }

    /// <summary>The collar bone turns so that the shoulder joint moves toward the target by the weight.</summary>
    private void SolveShoulder(Humanoid h, FullBodyEffector role, HumanBone collar, HumanBone joint)
    {
        var (p, w, _, _) = GetEffector(role).Goal();
        if (w <= 0f) return;
        var c = h[collar];
        var from = h[joint].position - c.position;
        var to = Vector3.Lerp(h[joint].position, p, w) - c.position;
        c.rotation = Quaternion.Normalize(Quat.FromToRotation(from, to) * c.rotation);
    }
}
