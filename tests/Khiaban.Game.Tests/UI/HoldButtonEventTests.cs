/*
 * Checks the hold button used for the pedals and steering: while a finger holds it, its actions
 * run once a frame. The tests take buttons from the HUD that ICMTests.Drivable builds, add their
 * own counting actions and drive them with touches at the TestHud positions. Pointers are read
 * before the buttons update, so a touch or a lift takes effect in the next ticked frame without
 * further delay. A press belongs to the fingers that began on the button, and ends when the last
 * one lifts or the button is hidden.
 */
using Khiaban.Engine;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

public class HoldButtonEventTests
{
    [Fact]
    public void A_held_button_runs_its_actions_once_a_frame_and_shows_its_pressed_look_until_let_go()
    {
        using var t = new TestDevice(touch: true);
        ICMTests.Drivable(t);
        var gas = GUM.singleton!.Gas_Button!;
        int runs = 0;
        gas.actions.Add(() => runs++);

        t.Tick(3);
        Assert.Equal(0, runs);
        Assert.True(gas.defaultUI!.activeSelf);
        Assert.False(gas.pressedUI!.activeSelf);

        t.input.TouchBegin(4, TestHud.GasAt.X, TestHud.GasAt.Y);
        t.Tick();
        Assert.True(gas.isPressed);
        Assert.Equal(1, runs);   // the HUD's pointers are read before its buttons update: held from this frame
        t.Tick(10);
        Assert.Equal(11, runs);
        Assert.True(gas.pressedUI.activeSelf);
        Assert.False(gas.defaultUI.activeSelf);

        // the finger slides off the button and lifts elsewhere: the button still lets go
        t.input.TouchMove(4, 640f, 100f);
        t.Tick(2);
        Assert.True(gas.isPressed);
        // Sliding off does not end the press: the two frames after the move add two runs to the
        // earlier 11.
        Assert.Equal(13, runs);
        t.input.TouchEnd(4);
        t.Tick();
        Assert.False(gas.isPressed);
        t.Tick(5);
        Assert.Equal(13, runs);   // not in the frame of the lift either
        Assert.True(gas.defaultUI.activeSelf);
        Assert.False(gas.pressedUI.activeSelf);
    }

    [Fact]
    public void Two_fingers_on_a_pedal_hold_it_until_the_last_lifts()
    {
        using var t = new TestDevice(touch: true);
        ICMTests.Drivable(t);
        var gas = GUM.singleton!.Gas_Button!;
        // Both touches land on the pedal, 10 to either side of its centre, under different finger
        // ids. Lifting the first must not release what the second still holds.
        t.input.TouchBegin(1, TestHud.GasAt.X - 10f, TestHud.GasAt.Y);
        t.input.TouchBegin(2, TestHud.GasAt.X + 10f, TestHud.GasAt.Y);
        t.Tick();
        t.input.TouchEnd(1);
        t.Tick();
        Assert.True(gas.isPressed);
        t.input.TouchEnd(2);
        t.Tick();
        Assert.False(gas.isPressed);
    }

    [Fact]
    public void Hiding_a_held_button_lets_it_go()
    {
        using var t = new TestDevice(touch: true);
        var (car, icm) = ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        gum.ActivateSteeringUI(0);
        t.input.TouchBegin(1, TestHud.LeftAt.X, TestHud.LeftAt.Y);
        t.Tick(2);
        Assert.True(icm.playerInputs.leftSteer_B);
        // Switching to the wheel hides the steering buttons while the finger stays down. No lift
        // ever arrives, so hiding has to end the press itself, or the car would go on steering
        // left.
        gum.ActivateSteeringUI(1);
        t.Tick();
        Assert.False(gum.leftSteer_Button!.isPressed);
        Assert.False(icm.playerInputs.leftSteer_B);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run()
    {
        using var t = new TestDevice(touch: true);
        ICMTests.Drivable(t);
        t.ExpectError("an action failed");
        var hb = GUM.singleton!.handbrake_Button!;
        int after = 0;
        // The failing action goes in first, so the counter behind it advances only if the
        // exception is caught for that one action and the loop carries on.
        hb.actions.Insert(0, () => throw new InvalidOperationException("boom"));
        hb.actions.Add(() => after++);
        t.input.TouchBegin(1, TestHud.HandbrakeAt.X, TestHud.HandbrakeAt.Y);
        t.Tick(3);
        // One run for each of the three frames: a failure in one frame does not stop the actions
        // in the next.
        Assert.Equal(3, after);
        Assert.True(t.Logged(LogLevel.Error, "boom"));
    }
}
