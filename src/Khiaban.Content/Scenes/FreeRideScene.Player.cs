/*
 * Builds the player's character and its controls in two steps joined by one CHDriver:
 * BuildPlayerCharacter returns it, and BuildPlayerHud wires the door button, stick and jump to it,
 * so the character has to exist first. Both steps start in the seated state, with the on-foot
 * camera disabled and the touch controls inactive. The HUD step collects the car's controls into
 * one array, so they can be handled as a group.
 */
using System.Numerics;
using Khiaban.Content.People;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The player's character: in the driver's seat of the ride's car, out of it on E, and the main camera's on-foot
// view that follows it in the street; on the HUD, the door control, and on a touch screen the stick and the jump.
public static partial class FreeRideScene
{
    public const string DoorButtonName = "Door Button";
    public const string MoveStickName = "Move Stick";
    public const string JumpButtonName = "Jump Button";

    private static CHDriver BuildPlayerCharacter()
    {
        var driver = PlayerCharacter.Build();
        driver.gameObject.AddComponent<PlayerCharacterSeat>().driver = driver;
        // Looks the camera up by name when no main camera is set; if both fail, the driver is
        // still returned, only without an on-foot view.
        var main = Camera.main?.gameObject ?? GameObject.Find("Main Camera");
        if (main is not null)
        {
            var foot = main.AddComponent<CHCameraController>();
            foot.target = driver.transform;
            foot.collisionLayers = LayerMask.GetMask(Layers.Building, Layers.Props);
            // Off at first because the player begins in the car, and two views running at once
            // would both move this one camera.
            foot.enabled = false;
        }
        return driver;
    }

    private static void BuildPlayerHud(CHDriver driver, GUM? gum)
    {
        if (gum?.gameCanvas is null) return;
        var root = gum.gameCanvas.transform;
        var hud = root.gameObject.AddComponent<OnFootHud>();
        hud.driver = driver;
        var door = UiFactory.Button(root, DoorButtonName, OnFootHud.OutLabel, driver.UseDoor, 18f);
        door.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(110, 52), new Vector2(672, -20));
        hud.doorLabel = door.GetComponentInChildren<Text>();
        // on foot the car's pedals, gear buttons and steering make way (on every device: the mouse clicks them too)
        var car = new List<GameObject>();
        // Controls the HUD lacks are null here and skipped, so the array holds only real objects.
        foreach (var b in new Behaviour?[] { gum.Gas_Button, gum.Reverse_Button, gum.handbrake_Button, gum.leftSteer_Button, gum.rightSteer_Button,
                     gum.shiftGearUp_Button, gum.shiftGearDown_Button })
            if (b is not null) car.Add(b.gameObject);
        if (gum.steeringWheel_UI is not null) car.Add(gum.steeringWheel_UI.gameObject);
        hud.carControls = car.ToArray();
        // Without touch the method ends here, leaving moveStick and footControls unassigned;
        // anything needed on every device must be set above.
        if (!Device.Current.options.touch) return;

        var controls = UiFactory.CreateRect(root, "On Foot Controls");
        controls.anchorMin = Vector2.Zero;
        controls.anchorMax = Vector2.One;
        // With anchors at 0 and 1, zero offsets stretch the holder over the whole canvas.
        controls.offsetMin = controls.offsetMax = Vector2.Zero;
        var pad = UiFactory.Image(controls.transform, MoveStickName, new Color(0f, 0f, 0f, 0.18f), new Vector2(240, 240), Sprite.Circle(128));
        pad.rectTransform.Place(Vector2.Zero, new Vector2(240, 240), new Vector2(36, 36));
        var knob = UiFactory.Image(pad.transform, "Knob", new Color(0.9f, 0.9f, 0.95f, 0.6f), new Vector2(90, 90), Sprite.Circle(64));
        // Lets a touch on the knob reach the pad beneath, which carries the MoveStick.
        knob.raycastTarget = false;
        var stick = pad.gameObject.AddComponent<MoveStick>();
        stick.radius = 90f;
        stick.knob = knob.rectTransform;
        driver.moveStick = stick;
        var jump = UiFactory.Button(controls.transform, JumpButtonName, "پرش", driver.JumpWithButton, 22f);
        jump.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(140, 140), new Vector2(-40, 40));
        controls.gameObject.SetActive(false);
        hud.footControls = controls.gameObject;
    }
}
