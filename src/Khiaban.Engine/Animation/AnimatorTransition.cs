namespace Khiaban.Engine.Animation;

/// <summary>
/// A way from one state (or from any state, when <see cref="from"/> is null) to another, taken when
/// all its conditions hold, cross-fading over <see cref="duration"/> seconds. With an exit time it
/// waits until the source state has played that fraction of its clip.
/// </summary>
public sealed class AnimatorTransition
{
    public readonly string? from;
    public readonly string to;
    public float duration;
    public readonly AnimatorCondition[] conditions;

    /// <summary>Fraction of the source clip to play first (negative: none).</summary>
    public float exitTime = -1f;

    public AnimatorTransition(string? from, string to, float duration, params AnimatorCondition[] conditions)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        this.conditions = conditions;
    }
}
