/*
 * Builds the HUD that a GUM refers to, so tests can press spots on the screen instead of calling
 * the buttons' code. Make creates the canvas, puts a GUM on it and fills its fields one after
 * another, using Hold and Click for the buttons and Quiet for labels that must let pointers
 * through. The public positions are screen pixels; ToCanvas turns them into canvas positions, so a
 * control and the test's touch share one constant.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Game.Tests.UI;

/// <summary>
/// A bare HUD on a 1280 × 720 screen (one reference pixel is one screen pixel): the hold buttons, gear buttons
/// and steering wheel of the ride at known screen spots, a needle and the labels. Build it inside a scene
/// builder, before the car's controller.
/// </summary>
internal static class TestHud
{
    /// <summary>
    /// Gas and reverse are 150 pixels apart and each hold button is 100 wide, which leaves 50
    /// between them; keep such gaps, or a touch could land on the wrong control.
    /// </summary>
    public static readonly Vector2 GasAt = new(1200, 600);
    public static readonly Vector2 ReverseAt = new(1050, 600);
    public static readonly Vector2 HandbrakeAt = new(1050, 450);
    public static readonly Vector2 LeftAt = new(80, 600);
    public static readonly Vector2 RightAt = new(230, 600);
    /// <summary>
    /// Gear buttons are 60 high and 80 apart, so 20 pixels separate them.
    /// </summary>
    public static readonly Vector2 GearUpAt = new(1200, 300);
    public static readonly Vector2 GearDownAt = new(1200, 380);
    /// <summary>
    /// The middle of the screen, so ToCanvas gives (0, 0). The steering tests circle it at a radius
    /// of 80, inside the wheel area's half width of 100.
    /// </summary>
    public static readonly Vector2 WheelAt = new(640, 360);

    public static GUM Make()
    {
        var canvas = UiFactory.CreateCanvas("HUD");
        var gum = canvas.gameObject.AddComponent<GUM>();
        gum.gameCanvas = canvas.rectTransform;
        var volume = new GameObject("post-processing").AddComponent<Khiaban.Engine.Rendering.PostProcessVolume>();
        volume.sharedProfile = new Khiaban.Engine.Rendering.PostProcessProfile("test");
        gum.ppv = volume;
        gum.Gas_Button = Hold(canvas.transform, "gas", GasAt);
        gum.Reverse_Button = Hold(canvas.transform, "reverse", ReverseAt);
        gum.handbrake_Button = Hold(canvas.transform, "handbrake", HandbrakeAt);
        gum.leftSteer_Button = Hold(canvas.transform, "left", LeftAt);
        gum.rightSteer_Button = Hold(canvas.transform, "right", RightAt);
        gum.shiftGearUp_Button = Click(canvas.transform, "gear up", GearUpAt);
        gum.shiftGearDown_Button = Click(canvas.transform, "gear down", GearDownAt);

        var wheelArea = UiFactory.Image(canvas.transform, "wheel area", Color.white, new Vector2(200, 200));
        wheelArea.rectTransform.anchoredPosition = ToCanvas(WheelAt);
        var wheelImage = UiFactory.Image(wheelArea.transform, "wheel", Color.white, new Vector2(200, 200));
        // The picture lies over the area that carries SteeringWheelUI. With its raycasts off, a
        // pointer reaches the area, and only the picture is handed over as wheelTransform to be
        // turned.
        wheelImage.raycastTarget = false;
        var wheel = wheelArea.gameObject.AddComponent<SteeringWheelUI>();
        wheel.wheelTransform = wheelImage.rectTransform;
        gum.steeringWheel_UI = wheel;

        gum.rpmGauge = UiFactory.Image(canvas.transform, "needle", Color.white, new Vector2(4, 80)).rectTransform;
        gum.speed_Text = UiFactory.Label(canvas.transform, "speed", "");
        gum.gear_Text = UiFactory.Label(canvas.transform, "gear", "");
        // the labels fill the screen: they must not take the pointers
        gum.speed_Text.raycastTarget = gum.gear_Text.raycastTarget = false;
        gum.levelEnterDialuge = canvas.gameObject.AddChild("level entry");
        gum.levelEnterDialuge.SetActive(false);

        // the fuel pump and its shop, the small gauge, the coins
        gum.fuelPompDialuge = canvas.gameObject.AddChild("fuel pump");
        gum.fuelBurningStatus = Quiet(UiFactory.Label(gum.fuelPompDialuge.transform, "burning", ""));
        gum.fuelTankStatus = Quiet(UiFactory.Label(gum.fuelPompDialuge.transform, "tank", ""));
        gum.fuelTankStatus_Bar = UiFactory.Image(gum.fuelPompDialuge.transform, "bar", Color.white, new Vector2(100, 10));
        gum.fuelShopLiters = Quiet(UiFactory.Label(gum.fuelPompDialuge.transform, "liters", "0"));
        // Hidden once its children exist; the labels and the bar under it go out of sight with it.
        gum.fuelPompDialuge.SetActive(false);
        gum.notEnoughMoney_Dialuge = canvas.gameObject.AddChild("not enough money");
        gum.notEnoughMoney_Dialuge.SetActive(false);
        gum.smallFuelStatus = UiFactory.Image(canvas.transform, "small fuel", Color.white, new Vector2(20, 10));
        gum.coin_Text = Quiet(UiFactory.Label(canvas.transform, "coins", ""));

        // the minimap's centre, the marker to copy
        gum.minimap_UIParent = UiFactory.CreateRect(canvas.transform, "minimap");
        gum.minimapMarker = UiFactory.Image(canvas.transform, "marker", Color.white, new Vector2(10, 10));
        gum.minimapMarker.gameObject.SetActive(false);
        gum.minimapRadius = 100f;
        gum.markingLimitDistance = 30f;
        return gum;
    }

    /// <summary>
    /// Changes the label it is given and returns that same one, so the call can wrap the creation
    /// in an assignment.
    /// </summary>
    private static Text Quiet(Text label)
    {
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A screen pixel (y down) as a position on the canvas (centre origin, y up).</summary>
    private static Vector2 ToCanvas(Vector2 screen) => new(screen.X - 640f, 360f - screen.Y);

    /// <summary>
    /// Places the button by its screen pixel: gas at (1200, 600) lands at (560, -240) on the
    /// canvas. The two child objects are empty and only mark which look is active; the pressed one
    /// starts hidden because nobody holds the button yet.
    /// </summary>
    private static HoldButtonEvent Hold(Transform parent, string name, Vector2 at)
    {
        var bg = UiFactory.Image(parent, name, Color.white, new Vector2(100, 100));
        bg.rectTransform.anchoredPosition = ToCanvas(at);
        var normal = bg.gameObject.AddChild("default");
        var pressed = bg.gameObject.AddChild("pressed");
        pressed.SetActive(false);
        var hold = bg.gameObject.AddComponent<HoldButtonEvent>();
        hold.isChangingUI = true;
        hold.defaultUI = normal;
        hold.pressedUI = pressed;
        return hold;
    }

    private static Button Click(Transform parent, string name, Vector2 at)
    {
        var b = UiFactory.Button(parent, name, name);
        // The factory call takes no position or size, so both are set afterwards on the button's
        // rectangle.
        b.GetComponent<RectTransform>()!.anchoredPosition = ToCanvas(at);
        b.GetComponent<RectTransform>()!.sizeDelta = new Vector2(100, 60);
        return b;
    }
}
