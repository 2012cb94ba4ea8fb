namespace Khiaban.Game;

/// <summary>Which way a car goes from the end of a traffic lane into the next one.</summary>
public enum LaneTurn
{
    Straight,
    Left,
    Right,
}
