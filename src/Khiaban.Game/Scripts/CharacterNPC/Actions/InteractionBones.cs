using Khiaban.Engine;
using Khiaban.Engine.Animation;

namespace Khiaban.Game;

/// <summary>One step of a hand interaction sequence: when it starts, which effector reaches for what, the
/// elbows' bend goals, and an optional later reset.</summary>
public sealed class InteractionBones
{
    /// <summary>Seconds after the sequence starts (ignored for the first step).</summary>
    public float startTime;

    public FullBodyEffector targetBone;

    public Transform? interactionObject;

    /// <summary>Bend goals for the elbows, or none.</summary>
    public Transform? leftElboRefrence, rightElboRefrence;

    public Transform? resetInteraction;

    public FullBodyEffector resetBone;

    /// <summary>Seconds after this step's start.</summary>
    public float resetTime;

    public float finishTime;
}
