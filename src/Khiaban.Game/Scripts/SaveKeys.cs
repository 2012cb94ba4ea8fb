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

    /// <summary>1 while the installed version has been stopped by the version check, else 0.</summary>
    public const string VKilled = "VKilled";

    /// <summary>The player's name as typed in the garage's name dialogue.</summary>
    public const string PlayerName = "Player/Name";

    /// <summary>The game's web server: an http:// or https:// address, "offline" for none; absent or empty,
    /// the game starts its own.</summary>
    public const string GameServer = "Settings/GameWebServer";

    /// <summary>Where the lobby searches for hosts: "loopback" (this machine, the default) or "lan".</summary>
    public const string Discovery = "Settings/NetworkDiscovery";

    /// <summary>The quality level the profile applies when it is created.</summary>
    public const string Quality = "GeneralQuality";

    /// <summary>The quality level chosen on the settings screen, applied at every ride's start.</summary>
    public const string SettingsQuality = "Settings/GeneralQuality";

    /// <summary>Whether the post-processing effect <paramref name="effectName"/> is on (1) or off (0).</summary>
    public static string Effect(string effectName) => "Settings/" + effectName;

    /// <summary>The music, car-sound and ambient-sound volumes, each the value of its slider.</summary>
    public const string MusicVolume = "MusicSound", CarVolume = "CarSound", AmbientVolume = "AmbientSound";

    /// <summary>Set once the demo ride has been driven.</summary>
    public const string Demo = "Demo";

    /// <summary>Set once the driving tutorial has been shown.</summary>
    public const string DrivingTutorial = "DrivingTutorial";

    /// <summary>The name of the car the player rides.</summary>
    public const string ActiveCar = "ActiveCar";

    /// <summary>The answer to the garage's rate-us question: 1 agreed, 0 declined.</summary>
    public const string RateUs = "RateUs";

    /// <summary>The chosen steering control (an <see cref="AndroidSteerType"/>).</summary>
    public const string Steering = "AndoridSteeringUI";

    /// <summary>Whether far pedestrians may be hidden by occlusion (1) or not (0).</summary>
    public const string Occlusion = "Settings/OcclusionCharacters";

    /// <summary>Shop ads left in the current allowance period.</summary>
    public const string ShopAdCount = "ShopAdCount";

    /// <summary>When the shop ad allowance is full again (a date and time as text).</summary>
    public const string ShopAdTimer = "ShopAdTimer";

    /// <summary>The best speed (km/h) recorded by the speed camera <paramref name="cameraID"/>.</summary>
    public static string SpeedCamera(string cameraID) => "SpeedCamera/" + cameraID;

    /// <summary>Non-zero once the story level whose object is named <paramref name="levelName"/> has been finished.</summary>
    public static string StoryLevel(string levelName) => "StoryLevel/" + levelName;

    /// <summary>The litres left in the tank of the car model <paramref name="carName"/>.</summary>
    public static string Fuel(string carName) => carName + "/fuel";

    /// <summary>Purchase record (1 = bought) of the part <paramref name="partName"/> of a car model
    /// (in the list "Self": of the car itself).</summary>
    public static string Purchase(string carName, string partName) => carName + "Car/Purchase/" + partName;

    /// <summary>Equip record: the name of the part installed in a car model's list <paramref name="listName"/>.</summary>
    public static string Equip(string carName, string listName) => carName + "Car/Equiped/" + listName;

    /// <summary>A car model's saved paint (a <see cref="MaterialString"/>).</summary>
    public static string Paint(string carName) => carName + "Car/Equiped/Material";

    /// <summary>Tuning record: suspension travel of the front wheels.</summary>
    public static string FrontSuspension(string carName) => carName + "Car/Equiped/Tuning/FrontSuspensionDistance";

    /// <summary>Tuning record: suspension travel of the rear wheels.</summary>
    public static string RearSuspension(string carName) => carName + "Car/Equiped/Tuning/RareSuspensionDistance";

    /// <summary>Tuning record: the car's drift tendency limit.</summary>
    public static string DriftTendency(string carName) => carName + "Car/Equiped/Tuning/MaxDriftTendency";
}
