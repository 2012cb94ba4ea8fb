namespace Khiaban.Content.City;

/// <summary>What a junction lane does at its intersection; road lanes are <see cref="None"/>.</summary>
public enum TurnKind
{
    None,
    Straight,
    Left,
    Right,
}
