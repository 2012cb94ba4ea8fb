namespace Khiaban.Game;

/// <summary>How the player's character moves: under the player's control, sliding to a target, or placed by
/// someone else (its character controller off).</summary>
public enum MoveType
{
    Moving = 0,
    Transition = 1,
    Free = 2,
}
