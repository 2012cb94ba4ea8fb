using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Animation;

/// <summary>
/// Something in the scene a figure can touch (a door handle, a steering wheel's rim): where each effector
/// goes and how the touch runs in time. An effector goes to this object's child named after it (for example
/// "LeftHand") when there is one, else to the object itself, taking its position and rotation. The touch
/// reaches over <see cref="reachTime"/> seconds (eased), then either holds until resumed
/// (<see cref="pauseWhenReached"/>) or holds for <see cref="holdTime"/> seconds, and lets go over
/// <see cref="releaseTime"/> seconds.
/// </summary>
public sealed class InteractionObject : Behaviour
{
    public float reachTime = 0.35f;

    /// <summary>The touch stops at full weight once reached and stays until resumed or stopped.</summary>
    public bool pauseWhenReached = true;

    /// <summary>Seconds at full weight after the reach (or after a resume), before letting go; negative: held until stopped.</summary>
    public float holdTime;

    public float releaseTime = 0.35f;

    /// <summary>How far the effector goes onto the pose (1: all the way) and how much it takes its rotation.</summary>
    public float positionWeight = 1f;
    public float rotationWeight = 1f;

    /// <summary>The node an effector goes to.</summary>
    public Transform PoseFor(FullBodyEffector effector) => transform.Find(effector.ToString()) ?? transform;

    /// <summary>The eased rise of the reach, 0 .. 1 over <paramref name="t"/> of <paramref name="duration"/> seconds.</summary>
    internal static float Ease(float t, float duration)
    {
        if (!(duration > 0f)) return 1f;
        float x = Mathf.Clamp01(t / duration);
        return x * x * (3f - 2f * x);
    }
}
