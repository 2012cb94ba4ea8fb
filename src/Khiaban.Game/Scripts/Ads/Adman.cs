using Khiaban.Engine;
using Khiaban.Engine.Ads;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The rewarded ads: in the garage shop an ad pays 40 coins, five times per allowance period; at the
/// fuel pump of a ride it pays 2 units of fuel, without a limit. It drives the ad client (configure,
/// load, show, the reward callbacks) and keeps the shop allowance, the views left and the refill time,
/// in saved state. The refill clock is the game's web server's date and time (or, with
/// <see cref="localMachineTime"/>, the device's). The first instance lives on across scene switches; a
/// later one removes itself. Reached through <see cref="singleton"/>.
/// </summary>
public partial class Adman : Behaviour
{
    private static readonly DeviceSlot<Adman> SingletonSlot = new();

    /// <summary>The live ad manager of this device.</summary>
    public static Adman? singleton => SingletonSlot.value;

    /// <summary>The date-time request's path on the game's web server.</summary>
    public const string url = "/datetime.php";

    /// <summary>The kinds of ad the controls ask for.</summary>
    public const string Shop = "Shop", Fuel = "Fuel";

    /// <summary>Shop ads per allowance period, and the coins one pays.</summary>
    public const int ShopAllowance = 5, ShopReward = 40;

    /// <summary>Fuel one fuel-pump ad pays.</summary>
    public const float FuelReward = 2f;

    /// <summary>Seconds between the looks for a loaded ad after a request (at the request, then twice more).</summary>
    public const float RetryDelay = 2f;

    /// <summary>The longest date-time answer read.</summary>
    public const int MaxDateTimeBytes = 1024;

    /// <summary>Receives the ad client's notifications.</summary>
    public AdListener? listener;

    /// <summary>Scene references kept with the manager; no operation reads them.</summary>
    public Text[] showAnswerButtonText = Array.Empty<Text>();
    public Text[] nextSeasonButtonText = Array.Empty<Text>();
    public Button[] showAdButtons = Array.Empty<Button>();

    /// <summary>The last known server time (or device time, see <see cref="localMachineTime"/>).</summary>
    public DateTime serverDateTime;

    /// <summary>Developer switch: the allowance runs on the device's clock instead of the server's.</summary>
    public bool localMachineTime;

    /// <summary>How many looks for a loaded ad the current request has had after the first.</summary>
    public int tryToShow;

    /// <summary>The game's identifiers at the ad network (see <see cref="AdIds"/>).</summary>
    public string applicationId = AdIds.Application;
    public string shopPlacementId = AdIds.ShopPlacement;
    public string fuelPlacementId = AdIds.FuelPlacement;

    private bool _applicationUsable;

    protected override void Awake()
    {
        if (singleton && singleton != this)
        {
            Destroy(gameObject);
            return;
        }
        SingletonSlot.value = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (SingletonSlot.value != this) return;
        SingletonSlot.value = null;
        AdClient.current.SetListener(null);
    }

    protected override void Start()
    {
        // a copy brought by a later scene is on its way out
        if (singleton != this) return;
        if (!SavedStateStore.HasKey(SaveKeys.ShopAdCount)) SavedStateStore.SetInt(SaveKeys.ShopAdCount, ShopAllowance);
        ConfigureAds();
        listener = new AdListener();
        listener.error += OnError;
        listener.rewardedLoaded += OnRewardedLoaded;
        listener.rewardedClosed += OnRewardedClosed;
        AdClient.current.SetListener(listener);
        RefreshAllowance();
    }

    /// <summary>Configures the ad client with the application id and the game's server. A bad id is one
    /// warning line: a bad application id means no ads at all, a bad placement id no ads of that kind.</summary>
    private void ConfigureAds()
    {
        _applicationUsable = CheckId("application", applicationId);
        CheckId("shop placement", shopPlacementId);
        CheckId("fuel placement", fuelPlacementId);
        if (_applicationUsable) AdClient.current.Configure(applicationId, GameServer.address);
    }

    private static bool CheckId(string what, string id)
    {
        if (AdClient.IsId(id)) return true;
        Log.Warning($"Adman: the {what} id '{id}' is not a 36-character GUID text; no ads of it will be shown");
        return false;
    }

    /// <summary>The ad client follows the game's server when the program names another one.</summary>
    private void FollowServer()
    {
        var ads = AdClient.current;
        if (_applicationUsable && !string.Equals(ads.serverAddress, GameServer.address, StringComparison.Ordinal))
            ads.Configure(applicationId, GameServer.address);
    }

    /// <summary>The placement of a kind of ad ("Shop", "Fuel"); null for any other text.</summary>
    public string? PlacementOf(string whichButton) => whichButton switch
    {
        Shop => shopPlacementId,
        Fuel => fuelPlacementId,
        _ => null,
    };
}
