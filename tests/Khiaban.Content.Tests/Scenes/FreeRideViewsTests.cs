/*
 * Tests the in-car side of a ride: which camera view is active, how touch turns the cockpit view,
 * and whether the driver's hands follow the steering wheel. Each test loads a returning player's
 * ride, feeds keys or touches through the device's input and ticks frames, then compares positions
 * and angles in the scene. The view tests go through the CameraSwitcher on the main camera, which
 * moves between three view components. The hand test compares the driver's bones with the grip
 * points that the car's parts expose.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using Khiaban.TestKit;
using Cam = Khiaban.Engine.Rendering.Camera;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The ride's camera views on the game's own car in the city, and hands on its steering wheel.</summary>
public class FreeRideViewsTests
{
    /// <summary>
    /// Press and release get a tick each, so a second call is seen as a new key press and not as
    /// the same one still held.
    /// </summary>
    private static void PressK(TestDevice t)
    {
        t.input.Press(KeyCode.K);
        t.Tick();
        t.input.Release(KeyCode.K);
        t.Tick();
    }

    [Fact]
    public void K_cycles_the_ride_through_the_orbit_view_and_the_cockpit_where_the_wheel_turns_before_the_driver_and_back()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Returning(t, 5);
        var car = gc.car!;
        var cam = Cam.main!;
        var switcher = cam.GetComponent<CameraSwitcher>()!;
        var parts = car.GetComponent<CarParts>()!;
        Assert.NotNull(parts.drivingViewPoint);
        Assert.Same(car, switcher.orbitCamera!.car);
        Assert.Same(parts.drivingViewPoint, switcher.drivingFPSCamera!.cameraPosition);
        Assert.True(switcher.childDriftCamera!.enabled);

        PressK(t);
        Assert.True(switcher.orbitCamera.enabled && !switcher.childDriftCamera.enabled);
        // Gives the orbit camera 60 frames to move from the previous view to its own place before
        // its distance is measured.
        t.Tick(60);
        // The orbit view aims at a point yOffset above the car's origin, so distance and direction
        // are measured to that point.
        var look = car.transform.position + new Vector3(0f, switcher.orbitCamera.yOffset, 0f);
        Assert.InRange(Vector3.Distance(cam.transform.position, look), 2f, 12f);
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(look - cam.transform.position)) > 0.999f);

        PressK(t);
        Assert.True(switcher.drivingFPSCamera.enabled);
        // The near plane drops to 0.01 in the cockpit, where the car's interior is close enough to
        // the eye to be cut away at 0.3. Leaving the cockpit must restore 0.3, as checked at the
        // end.
        Assert.Equal(0.01f, cam.nearClipPlane);
        // Both keys stay down for the rest of the test, so the eye and wheel checks are made on a
        // car that is moving and steering.
        t.input.Press(KeyCode.W);
        t.input.Press(KeyCode.A);
        t.Tick(80);
        Assert.True(car.GetComponent<CarPhysics>()!.speedKM > 5f);
        // at the driver's eyes as the car drives and turns, looking ahead, the wheel below and ahead, turned
        Assert.True(Vector3.Distance(cam.transform.position, parts.drivingViewPoint!.position) < 1e-3f);
        Assert.True(Vector3.Dot(cam.transform.forward, car.transform.forward) > 0.95f);
        // In the camera's own space Z points ahead, Y up and X to the right. The wheel must
        // therefore be over 0.2 m ahead, below eye level and within 15 cm of the middle.
        var toWheel = cam.transform.InverseTransformPoint(parts.steeringWheel!.position);
        Assert.True(toWheel.Z > 0.2f && toWheel.Y < 0f && MathF.Abs(toWheel.X) < 0.15f, $"the wheel at {toWheel} from the eye");
        Assert.True(Quat.Angle(Quaternion.Identity, parts.steeringWheel.localRotation) > 5f);

        PressK(t);
        // The third press returns to the view the ride began with, closing the cycle.
        Assert.True(switcher.childDriftCamera.enabled && !switcher.drivingFPSCamera.enabled);
        Assert.Equal(0.3f, cam.nearClipPlane);
    }

    [Fact]
    public void On_a_touch_screen_the_hud_button_switches_views_and_a_finger_off_the_hud_looks_round_the_cockpit()
    {
        using var t = new TestDevice(touch: true);
        FreeRide.Returning(t, 5);
        // The finger's travel is scaled by screen density, so the density is fixed here to make
        // the expected angle below a known number.
        Engine.Rendering.RenderWorld.Of(t.device).SetDpi(320f);
        var switcher = Cam.main!.GetComponent<CameraSwitcher>()!;
        var button = FreeRide.Root(Khiaban.Content.Scenes.FreeRideScene.HudName).GetComponentsInChildren<Transform>(true)
            .First(x => x.name == Khiaban.Content.Scenes.FreeRideScene.CameraButtonName).GetComponent<Engine.UI.RectTransform>()!;
        // Taken once in screen pixels and used twice: for the taps, and as the start of a drag
        // that must not turn the view.
        var onButton = FreeRideHudLayoutTests.ScreenRect(button).center;
        void Tap()
        {
            t.input.TouchBegin(0, onButton.X, onButton.Y);
            t.Tick();
            t.input.TouchEnd(0);
            t.Tick(2);
        }
        Tap();
        Assert.Equal(CameraSwitcher.Orbit, switcher.switcher);
        Tap();
        Assert.Equal(CameraSwitcher.Cockpit, switcher.switcher);
        var cockpit = switcher.drivingFPSCamera!;

        // 20 px in a 60th of a second on a 320 dpi screen: 50 × (20 / 2) / 60 ≈ 8.3°, off the HUD; nothing from the button
        float Turn(Vector2 from)
        {
            // The finger lands and a frame passes before the angle is read, so only the 20 px move
            // counts. The explicit 1/60 s step replaces the default tick because the turn depends
            // on frame time.
            t.input.TouchBegin(1, from.X, from.Y);
            t.Tick(1, 1f / 60f);
            float before = cockpit.rotationX;
            t.input.TouchMove(1, from.X + 20f, from.Y);
            t.Tick(1, 1f / 60f);
            float turned = cockpit.rotationX - before;
            // The touch is cancelled, not ended, so a drag that began on the button is not
            // completed as a tap; the last check confirms the view is still the cockpit.
            t.input.TouchCancel(1);
            t.Tick();
            return turned;
        }
        // 50 × 10 / 60 is 8.333, compared to two decimals. The second drag starts on the button
        // and must give exactly 0.
        Assert.Equal(50f * 10f / 60f, Turn(new Vector2(640f, 300f)), 2);
        Assert.Equal(0f, Turn(onButton));
        Assert.Equal(CameraSwitcher.Cockpit, switcher.switcher);
    }

    [Fact]
    public void The_driver_in_the_seat_holds_the_wheel_with_both_hands_and_they_stay_on_the_rim_as_it_turns()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Returning(t, 3);
        var car = gc.car!;
        var parts = car.GetComponent<CarParts>()!;
        var driver = GameObject.Find(Khiaban.Content.People.PlayerCharacter.Name)!.GetComponent<CHDriver>()!;
        var seat = parts.doors[0].sitPlace!;
        Assert.Same(seat, driver.sitPoint);
        var figure = driver.anim!.humanoid!;
        var system = driver.interactionSystem!;
        // The hands need some frames to reach the wheel; measured straight after loading, they
        // could still be on their way.
        t.Tick(30);
        // The allowed gap is 2 mm. The message adds shoulder, seat and hip positions, which show
        // whether a miss comes from the arm's reach or from how the driver sits.
        Assert.True(Vector3.Distance(figure[HumanBone.LeftHand].position, parts.leftHandInteraction!.position) < 2e-3f,
            $"shoulder {figure[HumanBone.LeftUpperArm].position} grip {parts.leftHandInteraction!.position} hand {figure[HumanBone.LeftHand].position} seat {seat.position} hips {figure[HumanBone.Hips].position}");
        Assert.True(Vector3.Distance(figure[HumanBone.RightHand].position, parts.rightHandInteraction!.position) < 2e-3f);

        t.input.Press(KeyCode.W);
        t.input.Press(KeyCode.D);
        // Checked after every tick and not just at the end, so a hand that slips for one frame
        // while the wheel moves is caught, with the frame's number. The grip positions are read
        // anew each time.
        for (int i = 0; i < 60; i++)
        {
            t.Tick();
            Assert.True(Vector3.Distance(figure[HumanBone.LeftHand].position, parts.leftHandInteraction.position) < 2e-3f, $"frame {i}");
            Assert.True(Vector3.Distance(figure[HumanBone.RightHand].position, parts.rightHandInteraction.position) < 2e-3f, $"frame {i}");
        }
        // Without this the loop would also pass on a wheel that never turned.
        Assert.True(Quat.Angle(Quaternion.Identity, parts.steeringWheel!.localRotation) > 5f);
        // an effector number the figure does not have is ignored, with a line in the log
        new BodyInteractions(system).StartInteraction(12, parts.steeringWheel, true);
        Assert.True(t.Logged(LogLevel.Warning, "no effector 12"));
    }
}
