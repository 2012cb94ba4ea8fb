namespace Khiaban.Game;

/// <summary>The medal tiers a speed camera ranks a passing speed into.</summary>
public enum Medals
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}
