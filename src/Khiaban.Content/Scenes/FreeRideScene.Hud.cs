using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The ride's heads-up display, laid out on a canvas of at least 1280 × 720 reference pixels (it expands to the window's
// shape, so the groups anchored to the corners and edges never run into each other): the pedals and the handbrake under the right thumb,
// steering (two buttons or the wheel) under the left, the gear buttons above the pedals, the engine-speed dial
// with the speed and the gear at the bottom in the middle, and in the top-left corner the dashboard (indicators,
// lights, bonnet, boot, doors) and the choice of steering control.
public static partial class FreeRideScene
{
    public const string HudName = "HUD";

    private static readonly Color PadColor = new(0.08f, 0.09f, 0.12f, 0.55f);
    private static readonly Color PadPressedColor = new(0.25f, 0.6f, 1f, 0.8f);
    private static readonly Color GasColor = new(0.12f, 0.42f, 0.2f, 0.7f);
    private static readonly Color BrakeColor = new(0.5f, 0.14f, 0.12f, 0.7f);
    private static readonly Color DialColor = new(0.05f, 0.06f, 0.08f, 0.78f);
    private static readonly Color NeedleColor = new(1f, 0.35f, 0.2f, 1f);
    private static readonly Color RedLineColor = new(0.9f, 0.18f, 0.15f, 1f);

    /// <summary>What the steering choice button says for each steering control.</summary>
    public static readonly string[] SteeringNames = { "فرمان: دکمه‌ها", "فرمان: فرمان لمسی", "فرمان: صفحه‌کلید" };

    private static GUM BuildHud()
    {
        var canvas = UiFactory.CreateCanvas(HudName, sortingOrder: 0);
        // at least 1280 × 720 reference pixels whatever the window's shape: the groups anchored to the corners and
        // edges only move apart on a wider or taller window, never into each other
        canvas.scaleMode = CanvasScaleMode.Expand;
        var root = canvas.transform;
        var gum = canvas.gameObject.AddComponent<GUM>();
        gum.gameCanvas = canvas.rectTransform;

        gum.ppv = GameObject.FindObjectOfType<PostProcessVolume>();
        BuildRoadMan(canvas.gameObject);

        BuildPedals(root, gum);
        BuildSteering(root, gum);
        BuildDial(root, gum);
        BuildDashboard(root, gum);
        BuildStatusStrip(root, gum);
        BuildCameraButton(root);
        BuildMinimapCamera();
        gum.minimap_UIParent = BuildMinimap(root);
        gum.minimapRadius = 96f;
        gum.markingLimitDistance = 60f;
        gum.minimapMarker = BuildMarkerTemplate(root);

        // the dialogues last, over everything else
        BuildRaceStatus(root, gum);
        gum.levelEnterDialuge = BuildLevelEntryDialogue(root, gum);
        BuildLevelMessage(root, gum);
        BuildSettingsPanel(root, gum);
        BuildFuelPumpDialogue(root, gum);
        BuildNotEnoughMoneyDialogue(root, gum);
        BuildPauseMenu(root, gum);
        return gum;
    }

    private static void BuildPedals(Transform root, GUM gum)
    {
        var right = new Vector2(1f, 0f);
        gum.Gas_Button = Pedal(root, "Gas Button", "گاز", GasColor, right, new Vector2(120, 210), new Vector2(-28, 28));
        gum.Reverse_Button = Pedal(root, "Reverse Button", "ترمز", BrakeColor, right, new Vector2(130, 140), new Vector2(-168, 28));
        gum.handbrake_Button = Pedal(root, "Handbrake Button", "ترمز دستی", PadColor, right, new Vector2(130, 80), new Vector2(-168, 184), 20f);
        // nitrous, held, above the handbrake; only a touch screen needs it (keys and gamepads have their own)
        var nitrous = Pedal(root, ICM.NitrousButtonName, "نیترو", PadColor, right, new Vector2(130, 64), new Vector2(-168, 280), 20f);
        nitrous.gameObject.SetActive(Device.Current.options.touch);

        gum.shiftGearUp_Button = SmallButton(root, "Gear Up Button", "دنده +", right, new Vector2(120, 60), new Vector2(-28, 320));
        gum.shiftGearDown_Button = SmallButton(root, "Gear Down Button", "دنده −", right, new Vector2(120, 60), new Vector2(-28, 252));
    }

    private static void BuildSteering(Transform root, GUM gum)
    {
        var left = Vector2.Zero;
        gum.leftSteer_Button = Pedal(root, "Steer Left Button", "چپ", PadColor, left, new Vector2(140, 140), new Vector2(28, 28));
        gum.rightSteer_Button = Pedal(root, "Steer Right Button", "راست", PadColor, left, new Vector2(140, 140), new Vector2(188, 28));

        // the wheel: a ring with three spokes and a top mark, turned as one
        var area = UiFactory.Image(root, "Steering Wheel", new Color(0f, 0f, 0f, 0.01f), new Vector2(270, 270), Sprite.Circle(128));
        area.rectTransform.Place(left, new Vector2(270, 270), new Vector2(24, 24));
        var wheel = UiFactory.Image(area.transform, "Wheel", new Color(0.15f, 0.16f, 0.19f, 0.85f), new Vector2(250, 250), Sprite.Ring(256, 34));
        wheel.raycastTarget = false;
        foreach (float spoke in new[] { 90f, 210f, 330f })
        {
            var bar = UiFactory.Image(wheel.transform, "Spoke", new Color(0.22f, 0.23f, 0.27f, 0.9f), new Vector2(104, 22));
            bar.raycastTarget = false;
            bar.rectTransform.pivot = new Vector2(0f, 0.5f);
            bar.rectTransform.rotationZ = spoke;
        }
        var hub = UiFactory.Image(wheel.transform, "Hub", new Color(0.3f, 0.31f, 0.35f, 0.95f), new Vector2(70, 70), Sprite.Circle(96));
        hub.raycastTarget = false;
        var mark = UiFactory.Image(wheel.transform, "Top Mark", UiFactory.AccentColor, new Vector2(12, 30));
        mark.raycastTarget = false;
        mark.rectTransform.anchoredPosition = new Vector2(0, 109);
        var steering = area.gameObject.AddComponent<SteeringWheelUI>();
        steering.wheelTransform = wheel.rectTransform;

        gum.steeringWheel_UI = steering;
        // the controls start hidden; the car's controller shows the one the player chose
        gum.leftSteer_Button.gameObject.SetActive(false);
        gum.rightSteer_Button.gameObject.SetActive(false);
        area.gameObject.SetActive(false);
    }

    /// <summary>The engine-speed dial, low on the right of the car so it never hides it: 0 at the bottom, a thousand
    /// rpm every 35.6°, clockwise up to 9; the speed in the middle and the gear in a disc on its upper left.</summary>
    private static void BuildDial(Transform root, GUM gum)
    {
        const float size = 190f, radius = 72f;
        var dial = UiFactory.Image(root, "RPM Dial", DialColor, new Vector2(size, size), Sprite.Circle(256));
        dial.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(size, size), new Vector2(232, 14), new Vector2(0.5f, 0f));
        dial.raycastTarget = false;
        var rim = UiFactory.Image(dial.transform, "Rim", new Color(0.8f, 0.82f, 0.86f, 0.9f), new Vector2(size, size), Sprite.Ring(256, 6));
        rim.raycastTarget = false;

        for (int k = 0; k <= 9; k++)
        {
            float angle = GUM.NeedleTarget(k * 1000f) * Mathf.Deg2Rad;
            var at = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            var color = k >= 7 ? RedLineColor : UiFactory.TextColor;
            var tick = UiFactory.Image(dial.transform, $"Tick {k}", color, new Vector2(4, 13));
            tick.raycastTarget = false;
            tick.rectTransform.anchoredPosition = at * (radius + 12f);
            tick.rectTransform.rotationZ = GUM.NeedleTarget(k * 1000f);
            var number = UiFactory.Label(dial.transform, $"Mark {k}", k.ToString(CultureInfo.InvariantCulture), 15f,
                TextAnchor.MiddleCenter, rightToLeft: false, color: color);
            number.raycastTarget = false;
            number.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 20), at * (radius - 8f));
        }
        var rpmUnit = UiFactory.Label(dial.transform, "RPM Unit", "x1000 rpm", 11f, TextAnchor.MiddleCenter, rightToLeft: false,
            color: new Color(0.7f, 0.72f, 0.76f, 1f));
        rpmUnit.raycastTarget = false;
        rpmUnit.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 16), new Vector2(0, 30));

        var needle = UiFactory.Image(dial.transform, "Needle", NeedleColor, new Vector2(5, radius + 6f));
        needle.raycastTarget = false;
        needle.rectTransform.pivot = new Vector2(0.5f, 0f);
        needle.rectTransform.rotationZ = GUM.NeedleTarget(0f);
        var cap = UiFactory.Image(dial.transform, "Needle Cap", NeedleColor, new Vector2(16, 16), Sprite.Circle(32));
        cap.raycastTarget = false;
        gum.rpmGauge = needle.rectTransform;

        // the speed sits below the needle's hub, in the gap the needle only crosses at low revs
        var speed = UiFactory.Label(dial.transform, "Speed", "0", 36f, TextAnchor.MiddleCenter, rightToLeft: false);
        speed.fontStyle = FontStyle.Bold;
        speed.raycastTarget = false;
        speed.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 40), new Vector2(0, -28));
        var unit = UiFactory.Label(dial.transform, "Speed Unit", "km/h", 13f, TextAnchor.MiddleCenter, rightToLeft: false);
        unit.raycastTarget = false;
        unit.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 16), new Vector2(0, -50));
        gum.speed_Text = speed;

        var gearBox = UiFactory.Image(dial.transform, "Gear", DialColor, new Vector2(58, 58), Sprite.Circle(96));
        gearBox.raycastTarget = false;
        gearBox.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(58, 58), new Vector2(-92, 70));
        var gearRim = UiFactory.Image(gearBox.transform, "Rim", UiFactory.AccentColor, new Vector2(58, 58), Sprite.Ring(96, 5));
        gearRim.raycastTarget = false;
        var gear = UiFactory.Label(gearBox.transform, "Gear Number", "1", 28f, TextAnchor.MiddleCenter, rightToLeft: false, color: UiFactory.AccentColor);
        gear.fontStyle = FontStyle.Bold;
        gear.raycastTarget = false;
        gum.gear_Text = gear;
    }

    /// <summary>The top-left corner: the dashboard button with its panel of lamp, lid and door buttons.</summary>
    private static void BuildDashboard(Transform root, GUM gum)
    {
        var topLeft = new Vector2(0f, 1f);
        var open = SmallButton(root, "Dashboard Button", "داشبورد", topLeft, new Vector2(150, 52), new Vector2(20, -20));
        open.onClick.AddListener(gum.OpenDashboard);


        var panel = UiFactory.Image(root, "Dashboard Panel", new Color(0.08f, 0.09f, 0.12f, 0.88f), new Vector2(390, 236));
        panel.rectTransform.Place(topLeft, new Vector2(390, 236), new Vector2(20, -82));
        gum.dashboard_Panel = panel.gameObject;

        var cells = new (string label, Action<Button> set)[]
        {
            ("راهنمای چپ", b => gum.leftIndicator_Button = b),
            ("چراغ‌ها", b => gum.carLights_Dashboard_Button = b),
            ("راهنمای راست", b => gum.rightIndicator_Button = b),
            ("کاپوت", b => gum.bonnet_Dashboard_Button = b),
            ("صندوق عقب", b => gum.boot_Dashboard_Button = b),
            ("بستن", b => b.onClick.AddListener(gum.OpenDashboard)),
            ("در جلو چپ", b => gum.FLDoor_Dashboard_Button = b),
            ("در جلو راست", b => gum.FRDoor_Dashboard_Button = b),
            ("در عقب چپ", b => gum.RLDoor_Dashboard_Button = b),
            ("در عقب راست", b => gum.RRDoor_Dashboard_Button = b),
        };
        // the lamps and lids in two rows of three, the four doors in two rows of two, laid out like the car seen from
        // the driver's seat: what is on the car's left is on the panel's left, the front doors above the rear ones
        for (int i = 0; i < cells.Length; i++)
        {
            var (label, set) = cells[i];
            bool door = i >= 6;
            int perRow = door ? 2 : 3, k = door ? i - 6 : i;
            int row = (door ? 2 : 0) + k / perRow, col = k % perRow;
            float w = door ? 182f : 120f;
            var b = UiFactory.Button(panel.transform, label + " Button", label, null, 17f);
            UiFactory.Box(b.GetComponent<RectTransform>()!, 8f + col * (w + 4f), 236f - 8f - (row + 1) * 55f, w, 50f);
            set(b);
        }
        panel.gameObject.SetActive(false);
    }

    /// <summary>A hold button: a faint hit area with its normal look and, while held, its lit look.</summary>
    private static HoldButtonEvent Pedal(Transform root, string name, string label, Color color, Vector2 anchor,
        Vector2 size, Vector2 offset, float fontSize = 26f)
    {
        var area = UiFactory.Image(root, name, new Color(0f, 0f, 0f, 0.01f), size);
        area.rectTransform.Place(anchor, size, offset);
        var normal = Look(area.transform, "Default", color, label, fontSize);
        var pressed = Look(area.transform, "Pressed", PadPressedColor, label, fontSize);
        pressed.SetActive(false);
        var hold = area.gameObject.AddComponent<HoldButtonEvent>();
        hold.isChangingUI = true;
        hold.defaultUI = normal;
        hold.pressedUI = pressed;
        return hold;
    }

    private static GameObject Look(Transform parent, string name, Color color, string label, float fontSize)
    {
        var look = UiFactory.Panel(parent, name, color);
        look.raycastTarget = false;
        var text = UiFactory.Label(look.transform, "Label", label, fontSize, TextAnchor.MiddleCenter);
        text.raycastTarget = false;
        return look.gameObject;
    }

    private static Button SmallButton(Transform root, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var b = UiFactory.Button(root, name, label, null, 19f);
        b.GetComponent<RectTransform>()!.Place(anchor, size, offset);
        return b;
    }

    /// <summary>A dialogue's title: bold, centred, in the box given (x, y from the panel's bottom-left, then the size).</summary>
    private static Text DialogTitle(Transform panel, string text, float fontSize, float x, float y, float width, float height)
    {
        var title = UiFactory.Label(panel, "Title", text, fontSize, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        UiFactory.Box(title.rectTransform, x, y, width, height);
        return title;
    }
}
