namespace Khiaban.Engine.Animation;

/// <summary>
/// A two-bone limb of the full-body solver (upper arm and forearm, or thigh and shin). Its middle joint bends
/// in the plane that holds the animated elbow or knee, turned toward <see cref="bendGoal"/> by
/// <see cref="bendGoalWeight"/>.
/// </summary>
public sealed class IKChain
{
    public IKChain(FullBodyChain role) => this.role = role;

    public FullBodyChain role { get; }

    /// <summary>A node the elbow or knee bends toward; none: the animated bend is kept.</summary>
    public Transform? bendGoal;

    private float _bendGoalWeight;

    public float bendGoalWeight
    {
        get => _bendGoalWeight;
        set => _bendGoalWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
