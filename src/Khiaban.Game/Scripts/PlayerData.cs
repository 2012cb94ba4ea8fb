using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>The player's profile. For now it holds the car of the current ride and the coins; the
/// chapter and the rest of the profile join it later.</summary>
public class PlayerData : Behaviour
{
    private static readonly DeviceSlot<PlayerData> SelfSlot = new();

    /// <summary>The profile of this device.</summary>
    public static PlayerData? self
    {
        get => SelfSlot.value;
        set => SelfSlot.value = value;
    }

    /// <summary>The player's car in the current ride (not the demo car).</summary>
    public GameObject? car;

    /// <summary>The coin balance; changes only through <see cref="AddCoin"/>.</summary>
    public int coins;

    protected override void Awake()
    {
        if (self is not null && self != this)
        {
            Destroy(gameObject);
            return;
        }
        self = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => coins = SavedStateStore.GetInt("coins");

    /// <summary>Adds coins (negative to pay) and saves the new balance at once.</summary>
    public void AddCoin(int _coin)
    {
        coins += _coin;
        SavedStateStore.SetInt("coins", coins);
        SavedStateStore.Save();
    }
}
