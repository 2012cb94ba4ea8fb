namespace Khiaban.Game;

/// <summary>Where a traversal starts: where the character stands, or at the obstacle's own start point.</summary>
public enum ClimbEnterPosition
{
    Player = 0,
    Override = 1,
}
