namespace Khiaban.Game;

/// <summary>The game's physics layers by name (the engine's layer table gives them layers 8 to 13).</summary>
public static class Layers
{
    /// <summary>Roads, sidewalks and the land.</summary>
    public const string Ground = "Ground";

    public const string Building = "Building";

    /// <summary>The player's car, every node of it.</summary>
    public const string Player = "Player";

    /// <summary>The city's traffic.</summary>
    public const string NPCCar = "NPCCar";

    public const string Pedestrian = "Pedestrian";

    /// <summary>Street furniture: lamps, benches, bins, signs.</summary>
    public const string Props = "Props";

    /// <summary>What only the minimap shows (the main camera leaves it out): the marks of coins and traffic.</summary>
    public const string MinimapOnly = "Minimap Only";
}
