using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The heads-up display of a ride: the gauges of the car being driven, the coins, and the on-screen driving
/// controls (pedals, steering, handbrake, gears, the dashboard) that the car's controller wires up when the
/// car starts. One per ride scene, reached through <see cref="singleton"/>.
/// </summary>
public partial class GUM : Behaviour
{
    private static readonly DeviceSlot<GUM> SingletonSlot = new();

    /// <summary>The scene's HUD.</summary>
    public static GUM? singleton => SingletonSlot.value;

    /// <summary>The car whose gauges are shown; set by the car's controller when it starts.</summary>
    public CarPhysics? car;

    public RectTransform? gameCanvas;
    public Text? coin_Text;

    /// <summary>The engine-speed needle, turned about its own z axis.</summary>
    public RectTransform? rpmGauge;

    public Text? speed_Text;
    public Text? gear_Text;

    public HoldButtonEvent? handbrake_Button;
    public Button? shiftGearUp_Button;
    public Button? shiftGearDown_Button;
    public HoldButtonEvent? Gas_Button;
    public HoldButtonEvent? Reverse_Button;

    /// <summary>The steering control shown now.</summary>
    public AndroidSteerType steerType;

    public HoldButtonEvent? leftSteer_Button;
    public HoldButtonEvent? rightSteer_Button;
    public SteeringWheelUI? steeringWheel_UI;
    public SteerUI? steerUI;

    public GameObject? levelEnterDialuge;

    /// <summary>The dialogue that says the coins do not suffice.</summary>
    public GameObject? notEnoughMoney_Dialuge;

    /// <summary>Spawn points for the players of a network game, read by the host.</summary>
    public Transform[] CSPs = Array.Empty<Transform>();

    /// <summary>The minimap's centre: the markers are its children.</summary>
    public RectTransform? minimap_UIParent;

    /// <summary>The marker image copied for every mark.</summary>
    public Image? minimapMarker;

    /// <summary>How far from the minimap's centre a marker sits, in UI units.</summary>
    public float minimapRadius = 90f;

    /// <summary>Metres: targets nearer than this on the ground get no marker.</summary>
    public float markingLimitDistance = 40f;

    public List<MinimapMarkPoint> minimapMarks = new();

    /// <summary>The scene's post-processing, for the graphics settings.</summary>
    public PostProcessVolume? ppv;

    /// <summary>The pedestrian-occlusion setting.</summary>
    public Toggle? characterOcclusion;

    public GameObject? fuelPompDialuge;
    public Text? fuelBurningStatus;
    public Text? fuelTankStatus;
    public Image? fuelTankStatus_Bar;

    /// <summary>The litres chosen in the fuel shop, an integer as text.</summary>
    public Text? fuelShopLiters;

    /// <summary>The small fuel gauge on the HUD (its colour tells the level).</summary>
    public Image? smallFuelStatus;

    /// <summary>Watch an advertisement for fuel.</summary>
    public Button? fuelAdRewardButton;

    /// <summary>Game-clock seconds of the last ten-second refresh.</summary>
    public float updatedSmallFuelTime;

    public Button? leftIndicator_Button;
    public Button? rightIndicator_Button;
    public Button? carLights_Dashboard_Button;
    public Button? bonnet_Dashboard_Button;
    public Button? boot_Dashboard_Button;
    public Button? FLDoor_Dashboard_Button;
    public Button? FRDoor_Dashboard_Button;
    public Button? RLDoor_Dashboard_Button;
    public Button? RRDoor_Dashboard_Button;

    public GameObject? dashboard_Panel;

    /// <summary>Whether the dashboard panel is open.</summary>
    public bool isOnDashboard;

    protected override void Awake()
    {
        SingletonSlot.value = this;
        settings.Initialize(ppv);
        LoadOcclusionSetting();
    }

    protected override void OnDestroy()
    {
        ResumeOnDestroy();
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Start()
    {
        // fuel for watching an ad; greyed out where the game has no ad manager
        if (fuelAdRewardButton is not null)
        {
            fuelAdRewardButton.interactable = Adman.singleton is not null;
            fuelAdRewardButton.onClick.AddListener(() => Adman.singleton?.PrepareMyRewardedAd(Adman.Fuel));
        }
    }

    protected override void Update()
    {
        CoinsFollowBalance();
        Gauges();
        UpdateMarks();
        float refreshed = updatedSmallFuelTime;
        FuelRefresh();
        // the fuel bar with each refresh, and at once for a car just taken over (not ten seconds of a full bar)
        if (updatedSmallFuelTime != refreshed || car != _fuelShownFor) SmallFuelLength();
        PauseKey();
        if (!isPaused && Input.GetKeyDown(KeyCode.O)) Respawn();
    }
}
