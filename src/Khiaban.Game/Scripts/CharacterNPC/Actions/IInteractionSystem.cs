using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>What the car asks of a character's hand and body interactions: stop them all, and move one
/// effector (by the body's effector number) onto a target.</summary>
public interface IInteractionSystem
{
    /// <summary>The left hand's effector.</summary>
    public const int LeftHand = 5;

    /// <summary>The right hand's effector.</summary>
    public const int RightHand = 6;

    void StopAll();

    void StartInteraction(int effector, Transform target, bool interrupt);
}
