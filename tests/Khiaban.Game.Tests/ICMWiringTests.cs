/*
 * Checks what the car controller connects at start by setting up a TestDevice, letting
 * ICMTests.Drivable place a car on it, and then sending touches, mouse clicks or keys through
 * t.input. The effect is read from three places: the car, the controller's playerInputs record and
 * the HUD found in GUM.singleton. Input takes effect when a frame runs, so a test must Tick after
 * changing it and before checking. A saved steering choice has to be stored before Drivable,
 * because it is applied as the car starts.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Game.Tests.Car;
using Khiaban.Game.Tests.UI;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests;

/// <summary>What the player's car controller connects when the car starts, and the HUD's buttons driving the car.</summary>
public class ICMWiringTests
{
    [Fact]
    public void Without_a_HUD_the_controller_stays_off_and_the_keys_do_nothing()
    {
        using var t = new TestDevice();
        var (car, icm) = ICMTests.Drivable(t, hud: false);
        Assert.False(icm.enabled);
        Assert.Null(icm.gum);
        t.input.Press(KeyCode.W);
        t.Tick(100);
        Assert.Equal(0f, car.motorInput);
        Assert.True(car.speedKM < 0.5f);
        // Starting without a HUD must not write a steering choice either, or a later ride would
        // find one the player never made.
        Assert.False(SavedStateStore.HasKey(SaveKeys.Steering));
    }

    [Fact]
    public void At_start_the_car_gets_the_HUD_the_chase_camera_and_the_gear_and_handbrake_buttons()
    {
        using var t = new TestDevice(touch: true);
        CameraSmoothFollow_Child? chase = null;
        // The callback runs as part of Drivable's set-up, so the tagged camera is there for the
        // car to pick up when it starts.
        var (car, icm) = ICMTests.Drivable(t, _ =>
        {
            var cam = new GameObject("Main Camera") { tag = Engine.Rendering.Camera.MainCameraTag };
            cam.AddComponent<Engine.Rendering.Camera>();
            chase = cam.AddComponent<CameraSmoothFollow_Child>();
            chase.localOffset = new Vector3(0f, 2f, -6f);
        });
        var gum = GUM.singleton!;
        Assert.Same(gum, icm.gum);
        Assert.Same(car, gum.car);
        Assert.Same(car.transform, chase!.target);
        Assert.Same(car.transform, chase.transform.parent);
        // Delegates are equal when target and method both match, so another car's DriftInit would
        // not satisfy this.
        Assert.Contains((Action)car.DriftInit, gum.handbrake_Button!.actions);

        // the handbrake button starts a drift every frame it is held
        t.input.TouchBegin(1, TestHud.HandbrakeAt.X, TestHud.HandbrakeAt.Y);
        t.Tick();
        Assert.True(car.isDrifting);
        t.input.TouchEnd(1);
        t.Tick();

        // the gear buttons shift the rolling car (the gas pedal held by another finger)
        t.input.TouchBegin(2, TestHud.GasAt.X, TestHud.GasAt.Y);
        // Both conditions must hold before shifting is tried, within at most 300 frames. Finger 2
        // stays on the gas through the taps below.
        Assert.True(t.RunUntil(() => car.dotP > 0.5f && car.speedKM > 10f, 300), "the car never got going");
        Assert.Equal(1, car.gear);
        Tap(t, TestHud.GearUpAt);
        Assert.Equal(2, car.gear);
        Tap(t, TestHud.GearDownAt);
        Assert.Equal(1, car.gear);
    }

    /// <summary>
    /// Finger 9 is not used by the caller, so a pedal held by another finger stays held. The frame
    /// between press and release lets the button see the press, and the frame after the lift keeps
    /// two taps in a row apart.
    /// </summary>
    private static void Tap(TestDevice t, Vector2 at)
    {
        t.input.TouchBegin(9, at.X, at.Y);
        t.Tick();
        t.input.TouchEnd(9);
        t.Tick();
    }

    [Theory]
    // nothing saved: the wheel on a touch screen, no widget on a desktop
    [InlineData(true, null, 1)]
    [InlineData(false, null, 2)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 1, 1)]
    // a touch screen always shows one: a saved choice of none (from a desktop ride) gives the wheel
    [InlineData(true, 2, 1)]
    [InlineData(false, 2, 2)]
    public void The_saved_steering_control_is_shown_when_the_car_starts(bool touch, int? saved, int expected)
    {
        using var t = new TestDevice(touch: touch);
        // A null leaves the key absent, which differs from a saved 0: with 0 the steer buttons are
        // shown, with no key the device's default applies.
        if (saved is int s) SavedStateStore.SetInt(SaveKeys.Steering, s);
        ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        Assert.Equal(expected, (int)gum.steerType);
        // For an expected 2, this line and the next both require a hidden widget, so neither wheel
        // nor steer button may be left on.
        Assert.Equal(expected == 1, gum.steeringWheel_UI!.gameObject.activeSelf);
        Assert.Equal(expected == 0, gum.leftSteer_Button!.gameObject.activeSelf);
    }

    [Fact]
    public void A_saved_steering_control_the_HUD_does_not_have_falls_back_to_the_default_with_a_warning()
    {
        using var t = new TestDevice(touch: true);
        SavedStateStore.SetInt(SaveKeys.Steering, 9);
        ICMTests.Drivable(t);
        Assert.Equal(AndroidSteerType.SteeringWheel, GUM.singleton!.steerType);
        Assert.True(t.Logged(LogLevel.Warning, "saved steering control 9"));
    }

    [Fact]
    public void On_a_touch_screen_the_gas_pedal_drives_the_car_and_the_reverse_pedal_brakes_it()
    {
        using var t = new TestDevice(touch: true);
        var (car, icm) = ICMTests.Drivable(t);
        t.input.TouchBegin(1, TestHud.GasAt.X, TestHud.GasAt.Y);
        t.Tick();
        Assert.True(icm.playerInputs.gasB);
        Assert.Equal(0f, icm.playerInputs.motorInput);   // the record keeps the axis; the car reads the button
        // These 200 frames are the 4 s named in the message, which makes a frame 20 ms.
        t.Tick(200);
        Assert.True(car.aGasPressed);
        Assert.True(car.speedKM > 25f, $"only {car.speedKM} km/h after 4 s on the gas pedal");
        float fast = car.speedKM;

        // No frame runs between lifting the gas finger and pressing reverse, so the next frame
        // already sees reverse alone.
        t.input.TouchEnd(1);
        t.input.TouchBegin(2, TestHud.ReverseAt.X, TestHud.ReverseAt.Y);
        t.Tick(50);
        Assert.True(icm.playerInputs.reverseB);
        // The limit is relative to the speed reached: from 30 km/h the car must be below 26 after
        // 50 frames, or one second.
        Assert.True(car.speedKM < fast - 4f, $"braking took the car only from {fast} to {car.speedKM} km/h");
    }

    [Fact]
    public void On_a_desktop_the_mouse_works_the_pedals_and_steer_buttons_too()
    {
        using var t = new TestDevice();
        var (car, icm) = ICMTests.Drivable(t, cp =>
        {
            cp.mobileSteerSensitivity = 2f;
            cp.mobileSteerGravity = 3f;
        });
        Assert.True(car.isNotAndroid);
        // With nothing saved a desktop starts with type 2, which shows no widget. Type 0 brings up
        // the left and right buttons clicked below.
        GUM.singleton!.ActivateSteeringUI(0);

        t.input.SetMouse(TestHud.GasAt.X, TestHud.GasAt.Y);
        t.input.PressMouse(0);
        t.Tick();
        // Here the clicked pedal goes into the axis itself, while on a touch screen the axis stays
        // 0 and gasB carries the press.
        Assert.Equal(1f, icm.playerInputs.motorInput);
        t.Tick(200);
        Assert.True(car.speedKM > 25f, $"only {car.speedKM} km/h after 4 s with the gas pedal clicked");
        t.input.ReleaseMouse(0);
        t.Tick();
        Assert.Equal(0f, icm.playerInputs.motorInput);

        t.input.SetMouse(TestHud.LeftAt.X, TestHud.LeftAt.Y);
        t.input.PressMouse(0);
        t.Tick(30);
        // Steering builds up over frames, so it gets 30 of them and is compared to three decimals.
        // After the release it must come back to exactly 0.
        Assert.Equal(-1f, car.steerInput, 3);
        t.input.ReleaseMouse(0);
        t.Tick(30);
        Assert.Equal(0f, car.steerInput);

        // a key that asks for more than the button wins
        t.input.SetMouse(TestHud.RightAt.X, TestHud.RightAt.Y);
        t.input.PressMouse(0);
        // Three frames let the right button act first. The mouse stays down while A is pressed, so
        // the key has to overcome it and reach -1.
        t.Tick(3);
        t.input.Press(KeyCode.A);
        t.Tick(30);
        Assert.Equal(-1f, car.steerInput, 3);
    }

    [Fact]
    public void A_car_that_leaves_takes_its_handlers_off_the_HUD()
    {
        using var t = new TestDevice();
        var (car, _) = ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        // Counting one handler before the car goes shows that the zeros below come from removal,
        // not from handlers that were never added.
        Assert.Equal(1, gum.shiftGearUp_Button!.onClick.listenerCount);
        Assert.Single(gum.handbrake_Button!.actions);
        EngineObject.Destroy(car.gameObject);
        t.Tick();
        Assert.Equal(0, gum.shiftGearUp_Button.onClick.listenerCount);
        Assert.Equal(0, gum.shiftGearDown_Button!.onClick.listenerCount);
        Assert.Empty(gum.handbrake_Button.actions);
    }
}
