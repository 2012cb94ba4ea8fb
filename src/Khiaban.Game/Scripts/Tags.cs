namespace Khiaban.Game;

/// <summary>
/// The tags the game's behaviours look for and the scenes put on their objects. The main camera's tag is
/// the engine's own (<c>Camera.MainCameraTag</c>).
/// </summary>
public static class Tags
{
    /// <summary>The root of the player's car: what the pedestrians and the speed cameras answer to.</summary>
    public const string Player = "Player";

    /// <summary>A road waypoint: a place on a lane, facing the way it is driven (see <see cref="RoadMan"/>).</summary>
    public const string Waypoint = "Waypoint";

    /// <summary>A story level's start volume: the player's car driving in is offered the level.</summary>
    public const string LevelTrigger = "LevelTrigger";

    /// <summary>A coin's trigger: the player's car pays one coin for it and takes it away.</summary>
    public const string Collectables = "Collectables";

    /// <summary>The fuel station's forecourt, where the fuel-pump dialogue opens.</summary>
    public const string FuelPump = "FuelPump";
}
