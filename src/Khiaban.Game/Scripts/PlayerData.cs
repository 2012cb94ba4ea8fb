using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// The player's profile: coins, story chapter, fuel price, tickets, the name shown in score tables, and the
/// car the player drives now with the template it came from. Every reward and every payment goes through
/// <see cref="AddCoin"/>, which saves the balance at once. The first profile lives on across scene
/// switches; a scene that brings its own copy loses that copy at once. At creation it applies the saved
/// graphics quality and the 120 frames-a-second preset.
/// </summary>
public partial class PlayerData : Behaviour
{
    private static readonly DeviceSlot<PlayerData> SelfSlot = new();

    /// <summary>The profile of this device.</summary>
    public static PlayerData? self
    {
        get => SelfSlot.value;
        set => SelfSlot.value = value;
    }

    /// <summary>The player's name in the speed cameras' score tables.</summary>
    public string playerName = "شما";

    /// <summary>The coin balance; changes only through <see cref="AddCoin"/>. Every payer checks it first.</summary>
    public int coins;

    /// <summary>The car the player drives now (not the demo car).</summary>
    public GameObject? car;

    /// <summary>The template of the active car.</summary>
    public Template? carPrefab;

    /// <summary>The story chapter; levels of other chapters stay hidden.</summary>
    public int levelChapter = 1;

    /// <summary>Coins per unit of fuel at the pump.</summary>
    public int fuelPrice = DefaultFuelPrice;

    public const int DefaultFuelPrice = 70;

    /// <summary>Loaded from saved state and held; nothing spends or grants tickets yet.</summary>
    public int Tickets;

    public PlayerProgressStatus playerStatus = PlayerProgressStatus.FreeRide;

    public string PlayerName
    {
        get => playerName;
        set => playerName = value;
    }

    public int Coins
    {
        get => coins;
        set => coins = value;
    }

    public int LevelChapter
    {
        get => levelChapter;
        set => levelChapter = value;
    }

    public int FuelPrice
    {
        get => fuelPrice;
        set => fuelPrice = value;
    }

    protected override void Awake()
    {
        if (self && self != this)
        {
            Destroy(gameObject);
            return;
        }
        self = this;
        // A quality the player (or the first ride) saved is applied; without one the engine keeps its own
        // default level, the look the game is meant to have on a desktop, not the lowest level.
        if (SavedStateStore.HasKey(SaveKeys.Quality)) SetQuality(SavedStateStore.GetInt(SaveKeys.Quality));
        SetVsync0_120FPS();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (SelfSlot.value == this) SelfSlot.value = null;
    }

    protected override void Start()
    {
        // A copy brought by a later scene is on its way out: it must not load or grant anything.
        if (self != this) return;
        coins = SavedStateStore.GetInt(SaveKeys.Coins);
        if (!SavedStateStore.HasKey(SaveKeys.Chapter))
        {
            // A new profile: chapter one and the welcome coins, saved as one step (a crash between the
            // two would leave a profile that is no longer new and never got its coins).
            levelChapter = 1;
            SavedStateStore.CommitTogether(() =>
            {
                SavedStateStore.SetInt(SaveKeys.Chapter, 1);
                AddCoin(WelcomeCoins);
            });
            return;
        }
        levelChapter = SavedStateStore.GetInt(SaveKeys.Chapter);
        if (levelChapter < 1)
        {
            Log.Warning($"PlayerData: the saved chapter is {levelChapter}, not a chapter; playing chapter 1 (the saved value is kept)");
            levelChapter = 1;
        }
        Tickets = SavedStateStore.GetInt(SaveKeys.Tickets);
    }

    /// <summary>Coins a new profile starts with.</summary>
    public const int WelcomeCoins = 1500;

    /// <summary>Adds coins (negative to pay) and saves the new balance at once. No bound check on the
    /// balance: a payer checks it before. The sum stops at the ends of the integer range instead of
    /// wrapping round to the other end.</summary>
    public void AddCoin(int _coin)
    {
        long sum = (long)coins + _coin;
        if (sum is > int.MaxValue or < int.MinValue)
            Log.Warning($"PlayerData: {coins} + {_coin} coins is beyond what the balance holds; it stays at {(sum > 0 ? int.MaxValue : int.MinValue)}");
        coins = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SavedStateStore.SetInt(SaveKeys.Coins, coins);
        SavedStateStore.Save();
        Garage.singleton?.UpdateCoinUI();
    }

    /// <summary>Fills fuel into the current car's tank (clamped to the tank, saved by the car).</summary>
    public void AddFuel(float _fuel)
    {
        var physics = car ? car!.GetComponent<CarPhysics>() : null;
        if (physics is null)
        {
            Log.Warning($"PlayerData: {_fuel} fuel bought with no car to fill");
            return;
        }
        physics.FillFuel(_fuel);
    }

    public void SetPlayerCar(GameObject? _car) => car = _car;

    public void SetPlayerCarPrefab(Template? _carPrefab) => carPrefab = _carPrefab;
}
