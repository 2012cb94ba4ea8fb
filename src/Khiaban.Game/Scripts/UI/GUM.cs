using Khiaban.Engine;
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

    protected override void Awake() => SingletonSlot.value = this;

    protected override void OnDestroy()
    {
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Update()
    {
        Gauges();
    }
}
