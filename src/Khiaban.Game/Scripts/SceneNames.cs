namespace Khiaban.Game;

/// <summary>The names of the scenes that the game's behaviours switch to.</summary>
public static class SceneNames
{
    /// <summary>The garage, where a ride ends and a player without a car of his own starts.</summary>
    public const string Garage = "Garage";

    /// <summary>The single-player ride in the city.</summary>
    public const string FreeRide = "FreeRide_Offline";

    /// <summary>The multiplayer lobby, where a game on the local network is hosted or joined.</summary>
    public const string Offline = "OfflineScene";

    /// <summary>The city of a network game, hosted on one device and joined by the others.</summary>
    public const string Online = "FreeRide_Online";
}
