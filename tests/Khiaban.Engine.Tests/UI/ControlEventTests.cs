/*
 * Drives controls with simulated mouse and touch input and checks both their state and the events
 * they raise. UiScene builds a canvas in its callback; its mouse helpers run frames, while tests
 * that need several inputs in one frame write to ui.t.input and call Tick themselves. Gas and
 * VolumeSlider return a control with a list that listeners fill, so order and number of events can
 * be compared in one assertion. A press belongs to the control it began on, and the release goes
 * there wherever the pointer is by then.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// Pointer events through real frames: hold buttons, buttons, sliders and toggles.
public class ControlEventTests
{
    /// <summary>
    /// Screen takes offsets from the canvas centre with y upwards, so this is the middle of a
    /// control left at its default place.
    /// </summary>
    private static readonly Vector2 On = UiScene.Screen(0, 0);
    private static readonly Vector2 Off = UiScene.Screen(400, 200);

    /// <summary>
    /// Both events write to one journal, which shows their order and any repeat. The caller
    /// disposes the scene.
    /// </summary>
    private static (UiScene ui, HoldButton gas, List<string> journal) Gas(bool touch = false)
    {
        HoldButton gas = null!;
        var journal = new List<string>();
        var ui = new UiScene(c =>
        {
            gas = UiFactory.HoldButton(c.transform, "Gas", "گاز");
            gas.onPointerDown.AddListener(() => journal.Add("down"));
            gas.onPointerUp.AddListener(() => journal.Add("up"));
        }, touch);
        return (ui, gas, journal);
    }

    [Fact]
    public void A_hold_button_is_pressed_from_down_to_up_and_the_up_comes_after_sliding_off()
    {
        var (ui, gas, journal) = Gas();
        using (ui)
        {
            ui.MouseDown(On);
            Assert.True(gas.isPressed);
            ui.MouseTo(Off, frames: 3); // the finger slides off and stays down
            Assert.True(gas.isPressed);
            // Three frames spent outside the button must raise neither an up nor a second down.
            Assert.Equal(new[] { "down" }, journal);
            ui.MouseUp(Off);
            Assert.False(gas.isPressed);
            Assert.Equal(new[] { "down", "up" }, journal);
        }
    }

    [Fact]
    public void A_release_over_another_hold_button_goes_to_the_one_pressed()
    {
        HoldButton left = null!, right = null!;
        using var ui = new UiScene(c =>
        {
            left = UiFactory.HoldButton(c.transform, "Left", "چپ");
            left.rectTransform.anchoredPosition = new Vector2(-100, 0);
            right = UiFactory.HoldButton(c.transform, "Right", "راست");
            right.rectTransform.anchoredPosition = new Vector2(100, 0);
        });
        // Counting on the right button proves that a pointer merely passing over it and released
        // there reaches none of its listeners.
        int rightDowns = 0, rightUps = 0;
        right.onPointerDown.AddListener(() => rightDowns++);
        right.onPointerUp.AddListener(() => rightUps++);
        ui.MouseDown(UiScene.Screen(-100, 0));
        ui.MouseTo(UiScene.Screen(100, 0));
        ui.MouseUp(UiScene.Screen(100, 0));
        Assert.False(left.isPressed);
        Assert.False(right.isPressed);
        Assert.Equal((0, 0), (rightDowns, rightUps));
    }

    [Fact]
    public void Two_fingers_hold_gas_and_steering_at_once_and_lift_one_by_one()
    {
        HoldButton gas = null!, steer = null!;
        using var ui = new UiScene(c =>
        {
            gas = UiFactory.HoldButton(c.transform, "Gas", "گاز");
            gas.rectTransform.anchoredPosition = new Vector2(400, -200);
            steer = UiFactory.HoldButton(c.transform, "Steer", "چپ");
            steer.rectTransform.anchoredPosition = new Vector2(-400, -200);
        }, touch: true);
        var g = UiScene.Screen(400, -200);
        var s = UiScene.Screen(-400, -200);
        // Touch ids 1 and 2 keep the fingers apart. A Tick follows each change, because input is
        // only handled when a frame runs.
        ui.t.input.TouchBegin(1, g.X, g.Y);
        ui.Tick();
        ui.t.input.TouchBegin(2, s.X, s.Y);
        ui.Tick();
        Assert.True(gas.isPressed && steer.isPressed);
        ui.t.input.TouchEnd(2);
        ui.Tick();
        Assert.True(gas.isPressed);
        Assert.False(steer.isPressed);
        // A cancelled touch must release the button just as an ended one does, or the gas would
        // stay pressed.
        ui.t.input.TouchCancel(1);
        ui.Tick();
        Assert.False(gas.isPressed);
    }

    [Fact]
    public void A_hold_button_switched_off_while_held_lets_go_with_an_up()
    {
        var (ui, gas, journal) = Gas();
        using (ui)
        {
            ui.MouseDown(On);
            // No frame runs between this and the assertions, so the up has to be raised during
            // deactivation itself.
            gas.gameObject.SetActive(false);
            Assert.False(gas.isPressed);
            Assert.Equal(new[] { "down", "up" }, journal);
            ui.MouseUp(On);
            Assert.Equal(new[] { "down", "up" }, journal); // no second up
        }
    }

    /// <summary>
    /// The first pair is where the pointer goes down and the second where it comes up, both as
    /// offsets from the centre, where the button sits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1)]      // down and up on it
    [InlineData(0f, 0f, 400f, 200f, 0)]  // down on it, up elsewhere
    [InlineData(400f, 200f, 0f, 0f, 0)]  // down elsewhere, up on it
    [InlineData(0f, 0f, 60f, 10f, 1)]    // moved within the button: still a click
    public void A_button_clicks_only_when_down_and_up_are_both_on_it(float dx, float dy, float ux, float uy, int clicks)
    {
        Button button = null!;
        int clicked = 0;
        using var ui = new UiScene(c => button = UiFactory.Button(c.transform, "Buy", "خرید", () => clicked++));
        ui.MouseDown(UiScene.Screen(dx, dy));
        // The pointer moves in a step of its own before the release, as a real drag would.
        ui.MouseTo(UiScene.Screen(ux, uy));
        ui.MouseUp(UiScene.Screen(ux, uy));
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_click_quicker_than_a_frame_clicks_and_a_release_and_new_press_in_one_frame_is_two_presses()
    {
        Button button = null!;
        int clicked = 0;
        using var ui = new UiScene(c => button = UiFactory.Button(c.transform, "Buy", "خرید", () => clicked++));
        var on = UiScene.Screen(0f, 0f);
        ui.t.input.SetMouse(on.X, on.Y);
        // Press and release both reach the input before the single Tick, so reading only the final
        // button state would miss the click.
        ui.t.input.Click();
        ui.Tick();
        Assert.Equal(1, clicked);

        // held, let go and pressed again within a frame: the first press clicks, the second is held on
        ui.MouseDown(on);
        // The order matters: the release ends the press from MouseDown and gives click 2, then the
        // new press stays down until MouseUp gives click 3.
        ui.t.input.ReleaseMouse(0);
        ui.t.input.PressMouse(0);
        ui.Tick();
        Assert.Equal(2, clicked);
        ui.MouseUp(on);
        Assert.Equal(3, clicked);
    }

    [Fact]
    public void Button_handlers_are_added_removed_and_invoked_by_code_and_a_throwing_one_spares_the_rest()
    {
        Button button = null!;
        using var ui = new UiScene(c => button = UiFactory.Button(c.transform, "Buy", "خرید"));
        var journal = new List<int>();
        button.onClick.AddListener(() => journal.Add(1));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => journal.Add(3));
        // The exception is caught and logged as an error, so it is announced before Invoke;
        // handler 3 must still run after it.
        ui.t.ExpectError("boom");
        button.onClick.Invoke();
        Assert.Equal(new[] { 1, 3 }, journal);
        button.onClick.RemoveAllListeners();
        ui.Click(On);
        Assert.Equal(new[] { 1, 3 }, journal);
        Assert.Equal(0, button.onClick.listenerCount);

        // A fresh listener is added below, so a count of 0 can only come from the button not being
        // interactable.
        button.interactable = false;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Click(On);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Range 0 to 10, starting at 5, over 400 units: each 40 units of travel is worth 1. Listening
    /// starts after creation, so the initial value is not recorded.
    /// </summary>
    private static (UiScene ui, Slider slider, List<float> seen) VolumeSlider(SliderDirection direction = SliderDirection.LeftToRight)
    {
        Slider slider = null!;
        var seen = new List<float>();
        var ui = new UiScene(c =>
        {
            slider = UiFactory.Slider(c.transform, "Volume", 0f, 10f, 5f, direction);
            slider.rectTransform.sizeDelta = new Vector2(400, 40); // x from -200 to 200
            slider.onValueChanged.AddListener(seen.Add);
        });
        return (ui, slider, seen);
    }

    [Fact]
    public void A_slider_takes_the_pressed_point_at_once_then_follows_the_drag()
    {
        var (ui, slider, seen) = VolumeSlider();
        using (ui)
        {
            ui.MouseDown(UiScene.Screen(100, 0));      // three quarters along
            // (100 + 200) / 400 = 0.75 of the way, and 0.75 × 10 = 7.5.
            Assert.Equal(7.5f, slider.value, 3);
            ui.MouseTo(UiScene.Screen(-100, 5));       // a quarter
            ui.MouseTo(UiScene.Screen(-900, 300));     // far past the start: clamped
            ui.MouseUp(UiScene.Screen(-900, 300));
            // Three events for four pointer steps: the release happens where the last drag ended
            // and changes nothing.
            Assert.Equal(new[] { 7.5f, 2.5f, 0f }, seen.Select(v => MathF.Round(v, 3)));
            Assert.Equal(0f, slider.fillRect!.anchorMax.X, 3);
        }
    }

    [Fact]
    public void A_right_to_left_slider_grows_leftwards()
    {
        var (ui, slider, _) = VolumeSlider(SliderDirection.RightToLeft);
        using (ui)
        {
            ui.Click(UiScene.Screen(100, 0));
            // Measured from the right end, x = 100 lies 100 / 400 = 0.25 along, which gives 2.5.
            // The fill then reaches from 0.75 to the right edge, and the handle sits at 0.75.
            Assert.Equal(2.5f, slider.value, 3);
            Assert.Equal(0.75f, slider.fillRect!.anchorMin.X, 3);
            Assert.Equal(0.75f, slider.handleRect!.anchorMin.X, 3);
        }
    }

    [Fact]
    public void Slider_values_notify_only_on_change_and_never_when_set_without_notify()
    {
        var (ui, slider, seen) = VolumeSlider();
        using (ui)
        {
            slider.value = 5f;                // no change
            slider.SetValueWithoutNotify(8f); // quiet
            slider.value = 42f;               // clamped to 10
            slider.value = float.NaN;         // refused with a warning
            // The value is 10 at this point, already whole, so switching rounding on raises no
            // event.
            slider.wholeNumbers = true;
            slider.value = 3.4f;
            // 42 arrives as 10 and 3.4 as 3: listeners get the value after clamping and rounding,
            // not the one assigned.
            Assert.Equal(new[] { 10f, 3f }, seen);
            Assert.Equal(3f, slider.value);
            Assert.True(ui.t.Logged(LogLevel.Warning, "NaN"));
        }
    }

    [Fact]
    public void A_toggle_flips_on_click_and_notifies_except_when_set_without_notify()
    {
        Toggle toggle = null!;
        var seen = new List<bool>();
        using var ui = new UiScene(c =>
        {
            toggle = UiFactory.Toggle(c.transform, "Occlusion", "پنهان کردن عابران");
            toggle.onValueChanged.AddListener(seen.Add);
        });
        // The check mark is shown by enabling its graphic, which has to match isOn even after a
        // quiet set.
        var check = toggle.graphic!;
        Assert.False(check.enabled);
        ui.Click(On);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.enabled);
        toggle.isOn = false; // no change
        toggle.isOn = true;
        ui.Click(UiScene.Screen(120, 0)); // the box at the right end
        // The first click, the assignment of true and the last click notify; the quiet set and the
        // repeated false do not.
        Assert.Equal(new[] { true, true, false }, seen);
    }
}
