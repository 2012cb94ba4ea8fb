/*
 * Feeds simulated keys, gamepad and mouse through t.input and reads the resulting axes through
 * Input. Device changes are picked up by the next Tick, so the tests set a state, tick, and then
 * read. A Tick lasts 0.02 s and keys move an axis at 3 units a second, which gives the step of
 * 0.06 a frame used throughout. Overrides lie on top of this and can be read without a Tick.
 */
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Inputs;

public class AxisTests
{
    /// <summary>
    /// Covers the rounding that builds up when 0.06 is added frame after frame. Values that have
    /// settled at 0 or 1 are compared exactly.
    /// </summary>
    private const float Tolerance = 1e-5f;

    [Theory]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.UpArrow, "Vertical", 1f)]
    [InlineData(KeyCode.S, "Vertical", -1f)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1f)]
    [InlineData(KeyCode.D, "Horizontal", 1f)]
    [InlineData(KeyCode.RightArrow, "Horizontal", 1f)]
    [InlineData(KeyCode.A, "Horizontal", -1f)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1f)]
    public void A_held_key_moves_its_axis_at_three_units_a_second_and_stops_at_full(KeyCode key, string axis, float sign)
    {
        using var t = new TestDevice();
        t.input.Press(key);
        var seen = new List<float>();
        for (int frame = 1; frame <= 20; frame++)
        {
            t.Tick();
            seen.Add(Input.GetAxis(axis));
            // The raw axis has no ramp: it is at full from the first frame.
            Assert.Equal(sign, Input.GetAxisRaw(axis));
        }

        // Frame 16 reaches 0.96. One more step would make 1.02, so frame 17 is cut to 1, and the
        // check after the loop covers frames 17 to 20.
        for (int frame = 1; frame <= 16; frame++)
            Assert.Equal(sign * 0.06f * frame, seen[frame - 1], Tolerance);
        Assert.All(seen.Skip(16), v => Assert.Equal(sign, v));
    }

    [Fact]
    public void A_released_key_lets_the_axis_fall_back_to_zero_and_no_further()
    {
        using var t = new TestDevice();
        t.input.Press(KeyCode.W);
        t.Tick(20);
        t.input.Release(KeyCode.W);

        for (int frame = 1; frame <= 16; frame++)
        {
            t.Tick();
            // Falls at the same rate as it rose: 0.04 is left after 16 frames, and the next step
            // stops at 0 instead of going on to -0.02.
            Assert.Equal(1f - 0.06f * frame, Input.GetAxis("Vertical"), Tolerance);
            Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        }
        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        t.Tick(10);
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Reversing_snaps_to_zero_before_moving_the_other_way()
    {
        using var t = new TestDevice();
        t.input.Press(KeyCode.D);
        t.Tick(10);
        // Ten frames at 0.06 each.
        Assert.Equal(0.6f, Input.GetAxis("Horizontal"), Tolerance);

        t.input.Release(KeyCode.D);
        t.input.Press(KeyCode.A);
        t.Tick();
        // Sliding back from 0.6 would give 0.54 here. The axis drops to 0 first and takes its
        // first step the other way in the same frame.
        Assert.Equal(-0.06f, Input.GetAxis("Horizontal"), Tolerance);
        t.Tick(4);
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), Tolerance);
    }

    [Fact]
    public void Both_directions_held_read_zero_at_once()
    {
        using var t = new TestDevice();
        t.input.Press(KeyCode.W);
        t.Tick(10);
        // The second key is an arrow, so opposite directions cancel even across the two key sets.
        // The axis goes from 0.6 to 0 in one frame, without the slide that follows a release.
        t.input.Press(KeyCode.DownArrow);
        for (int frame = 0; frame < 5; frame++)
        {
            t.Tick();
            Assert.Equal(0f, Input.GetAxis("Vertical"));
            Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        }
    }

    [Fact]
    public void Axes_follow_real_time_not_the_game_time_scale()
    {
        using var t = new TestDevice();
        t.device.time.timeScale = 0f;
        t.input.Press(KeyCode.W);
        t.Tick(5);
        // Five frames of 0.02 s at 3 units a second give 0.3; scaled game time would have left it
        // at 0.
        Assert.Equal(0.3f, Input.GetAxis("Vertical"), Tolerance);
    }

    [Fact]
    public void Jump_is_fully_on_while_space_is_held_and_never_negative()
    {
        using var t = new TestDevice();
        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Jump"));

        t.input.Press(KeyCode.Space);
        t.Tick();
        Assert.Equal(1f, Input.GetAxis("Jump"));
        Assert.Equal(1f, Input.GetAxisRaw("Jump"));
        t.Tick(3);
        Assert.Equal(1f, Input.GetAxis("Jump"));

        t.input.Release(KeyCode.Space);
        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Jump"));
        t.Tick(3);
        Assert.Equal(0f, Input.GetAxis("Jump"));
    }

    /// <summary>
    /// The source further from zero wins, whatever its sign: -0.8 beats 0.3, and 0.6 beats 0.5. The
    /// stick has no ramp, so its value counts in full in the first frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0, 0.5f)] // stick alone, at once
    [InlineData(0f, -1f, 0, -1f)]
    [InlineData(0f, 0.0005f, 0, 0f)] // inside the dead zone
    [InlineData(0.5f, 0f, 0, 0f)] // the left stick's x is steering, not throttle
    [InlineData(0f, 0.5f, 10, 0.6f)] // W held for 10 frames (0.6) is more than the stick
    [InlineData(0f, -0.8f, 5, -0.8f)] // W held for 5 frames (0.3) is less than the stick
    public void The_gamepad_stick_wins_when_it_is_pushed_further_than_the_keys(float stickX, float stickY, int wFrames, float expected)
    {
        using var t = new TestDevice();
        if (wFrames > 0)
        {
            t.input.Press(KeyCode.W);
            // One frame is held back because the Tick after the stick is set also moves the keys:
            // 9 + 1 frames give the 0.6 in the table.
            t.Tick(wFrames - 1);
        }
        t.input.SetLeftStick(stickX, stickY);
        t.Tick();
        Assert.Equal(expected, Input.GetAxis("Vertical"), Tolerance);
    }

    /// <summary>
    /// The triggers combine as right minus left, so 0.8 - 0.3 = 0.5. That result then meets the
    /// stick under the same rule of the larger magnitude: -0.9 beats 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]       // the right trigger is the throttle
    [InlineData(1f, 0f, 0f, -1f)]      // the left one brakes and reverses
    [InlineData(0.3f, 0.8f, 0f, 0.5f)] // both: the difference
    [InlineData(0f, 0.4f, -0.9f, -0.9f)] // the stick pushed further wins
    [InlineData(0f, 0.9f, 0.5f, 0.9f)]
    public void The_gamepad_triggers_drive_the_throttle_axis(float left, float right, float stickY, float expected)
    {
        using var t = new TestDevice();
        t.input.SetLeftStick(0f, stickY);
        t.input.SetTriggers(left, right);
        t.Tick();
        Assert.Equal(expected, Input.GetAxis("Vertical"), Tolerance);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_gamepad_bottom_face_button_pulls_the_handbrake()
    {
        using var t = new TestDevice();
        t.input.PressGamepadButton(0);
        t.Tick();
        Assert.Equal(1f, Input.GetAxis("Jump"));
        t.input.ReleaseGamepadButton(0);
        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Jump"));
    }

    [Fact]
    public void A_pulled_out_gamepad_stops_driving_the_axes()
    {
        using var t = new TestDevice();
        t.input.SetLeftStick(-0.7f, 0.4f);
        t.Tick();
        Assert.Equal(-0.7f, Input.GetAxis("Horizontal"), Tolerance);
        Assert.Equal(-0.7f, Input.GetAxisRaw("Horizontal"), Tolerance);
        Assert.Equal(0.4f, Input.GetAxisRaw("Vertical"), Tolerance);

        // The stick is not centred first, so the zeros below come from the disconnection. Unlike a
        // released key, the axis doesn't slide back.
        t.input.SetGamepadConnected(false);
        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.False(Input.gamepad.connected);
    }

    [Fact]
    public void Mouse_axes_are_this_frames_movement_with_y_up()
    {
        using var t = new TestDevice();
        t.input.SetMouse(500f, 400f);
        t.Tick();
        // The first sample has nothing to compare with: no jump from the corner.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse Y"));

        t.input.SetMouse(530f, 380f);
        t.Tick();
        // The axis moves a tenth per pixel: 30 pixels give 3. Screen y grows downward, so going
        // from 400 to 380 is a move up and gives +2, while mousePosition keeps the coordinates as
        // they were set.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), Tolerance);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), Tolerance);
        Assert.Equal(2f, Input.GetAxisRaw("Mouse Y"), Tolerance);
        Assert.Equal(new System.Numerics.Vector2(530f, 380f), Input.mousePosition);

        // The mouse has not moved since the last frame, so the difference is zero although its
        // position is not.
        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse Y"));
    }

    [Fact]
    public void Scrolling_adds_up_until_a_frame_sees_it_and_lasts_that_frame_only()
    {
        using var t = new TestDevice();
        t.input.Scroll(1f);
        t.input.Scroll(0.5f);
        t.Tick();
        // the axis moves a tenth per notch; the raw turn is in notches
        Assert.Equal(0.15f, Input.GetAxis("Mouse ScrollWheel"), Tolerance);
        Assert.Equal(1.5f, Input.mouseScrollDelta.Y);

        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, Input.mouseScrollDelta.Y);
    }

    [Fact]
    public void An_override_holds_the_axis_at_its_value_whatever_the_keys_do()
    {
        using var t = new TestDevice();
        var state = t.device.input;
        t.input.Press(KeyCode.S);
        // The override's sign is opposite to that of the held key, so the two can't be confused.
        state.SetAxisOverride("Vertical", 0.3f);
        t.Tick(5);
        Assert.Equal(0.3f, Input.GetAxis("Vertical"));
        Assert.Equal(0.3f, Input.GetAxisRaw("Vertical"));

        // Underneath, the keys went on moving the axis.
        state.ClearAxisOverride("Vertical");
        // Read without another Tick: the five frames under the override had already brought the
        // axis to -5 * 0.06 = -0.3.
        Assert.Equal(-0.3f, Input.GetAxis("Vertical"), Tolerance);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Odd_overrides_are_refused_or_clamped_with_a_warning()
    {
        using var t = new TestDevice();
        var state = t.device.input;

        // These reads need no Tick, since an override applies as soon as it is set. 3 is clamped
        // to the top of the range, while NaN leaves the axis at 0.
        state.SetAxisOverride("Vertical", 3f);
        Assert.Equal(1f, state.GetAxis("Vertical"));
        Assert.True(t.Logged(LogLevel.Warning, "Vertical runs -1 .. 1"));

        state.SetAxisOverride("Horizontal", float.NaN);
        Assert.Equal(0f, state.GetAxis("Horizontal"));
        Assert.True(t.Logged(LogLevel.Warning, "not a number"));

        state.SetAxisOverride("Throttle", 1f);
        Assert.True(t.Logged(LogLevel.Warning, "no axis \"Throttle\""));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once_per_name()
    {
        using var t = new TestDevice();
        // With W held, "Vertical" is above zero, so the 0 read for "vertical" below shows that
        // names are matched by case.
        t.input.Press(KeyCode.W);
        t.Tick();

        Assert.Equal(0f, Input.GetAxis("Throttle"));
        Assert.Equal(0f, Input.GetAxisRaw("Throttle"));
        t.Tick();
        Assert.Equal(0f, Input.GetAxis("Throttle"));
        Assert.Equal(0f, Input.GetAxis("vertical"));
        Assert.Equal(0f, Input.GetAxis(null!));

        var warnings = t.log.Where(e => e.level == LogLevel.Warning).Select(e => e.text).ToList();
        // "Throttle" was read three times, through both calls and across a frame, yet gives one
        // line. The other spelling counts as a name of its own, and null is reported as "(null)".
        Assert.Single(warnings, w => w.Contains("\"Throttle\""));
        Assert.Single(warnings, w => w.Contains("\"vertical\""));
        Assert.Single(warnings, w => w.Contains("\"(null)\""));
        // The first warning also lists the valid axis names, to help whoever mistyped one.
        Assert.Contains("Vertical, Horizontal, Jump", warnings[0]);
    }
}
