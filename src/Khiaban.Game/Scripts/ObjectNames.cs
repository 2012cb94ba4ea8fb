namespace Khiaban.Game;

/// <summary>The names of the objects that the game's behaviours find by name in the scenes the content builds.</summary>
public static class ObjectNames
{
    /// <summary>The ride's minimap camera, which the player's car controller carries along.</summary>
    public const string MinimapCamera = "MinimapCamera";

    /// <summary>The scene's skid-mark builder, which every car's skid-mark driver lays its marks with.</summary>
    public const string SkidmarksManager = "SkidmarksManager";

    /// <summary>The garage's marker: in a scene holding an object so named, a car is on show, not driven.</summary>
    public const string Garage = "Garage";

    /// <summary>The object that carries the player's profile.</summary>
    public const string PlayerData = "PlayerData";

    /// <summary>The object that carries the ad manager.</summary>
    public const string Adman = "Adman";

    /// <summary>The network manager of the lobby, which lives on through the network game.</summary>
    public const string NetworkManager = "NetworkManager";
}
