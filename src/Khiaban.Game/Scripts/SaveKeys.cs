namespace Khiaban.Game;

/// <summary>
/// The keys of the player's saved state. Earlier versions of the game wrote these very names (the
/// steering key's spelling included); renaming one loses what players have saved under it.
/// </summary>
public static class SaveKeys
{
    public const string Coins = "coins";

    /// <summary>The story chapter the player has reached (1 on a fresh installation).</summary>
    public const string Chapter = "chapter";

    public const string Tickets = "tickets";

    /// <summary>The quality level chosen in the settings.</summary>
    public const string Quality = "GeneralQuality";

    /// <summary>Set once the demo ride has been driven.</summary>
    public const string Demo = "Demo";

    /// <summary>Set once the driving tutorial has been shown.</summary>
    public const string DrivingTutorial = "DrivingTutorial";

    /// <summary>The name of the car the player rides.</summary>
    public const string ActiveCar = "ActiveCar";

    /// <summary>The chosen steering control (an <see cref="AndroidSteerType"/>).</summary>
    public const string Steering = "AndoridSteeringUI";

    /// <summary>Whether far pedestrians may be hidden by occlusion (1) or not (0).</summary>
    public const string Occlusion = "Settings/OcclusionCharacters";

    /// <summary>The litres left in the tank of the car model <paramref name="carName"/>.</summary>
    public static string Fuel(string carName) => carName + "/fuel";
}
