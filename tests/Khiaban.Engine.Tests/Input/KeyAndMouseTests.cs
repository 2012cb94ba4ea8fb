/*
 * Checks how scripted key and mouse button events become down, held and up flags frame by frame. A
 * test queues events on the input of a TestDevice, or puts a FixedSource in its place, then calls
 * Tick and reads the static Input facade. Queued events are read only after a Tick, so the order
 * is queue, tick, read. KeyFrame and ButtonFrame pack the three flags of one frame into a short
 * string, which lets a whole run of frames be compared with one list. Input answers for the
 * current device, so the test with two devices calls MakeCurrent before reading.
 */
using System.Numerics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Inputs;

public class KeyAndMouseTests
{
    /// <summary>
    /// The letters stand in the order down, held, up, with a dash for false: "DH-" is the frame of
    /// a press that lasts, "--U" the frame of its release and "D-U" both within one frame.
    /// </summary>
    private static string KeyFrame(KeyCode key) =>
        (Input.GetKeyDown(key) ? "D" : "-") + (Input.GetKey(key) ? "H" : "-") + (Input.GetKeyUp(key) ? "U" : "-");

    /// <summary>
    /// Uses the same letters as KeyFrame, so keys and buttons can be held to identical expected
    /// lists.
    /// </summary>
    private static string ButtonFrame(int button) =>
        (Input.GetMouseButtonDown(button) ? "D" : "-") + (Input.GetMouseButton(button) ? "H" : "-") +
        (Input.GetMouseButtonUp(button) ? "U" : "-");

    [Fact]
    public void A_key_goes_down_in_one_frame_is_held_and_comes_up_in_one_frame()
    {
        using var t = new TestDevice();
        var frames = new List<string>();

        t.input.Press(KeyCode.Escape);
        t.Tick(); frames.Add(KeyFrame(KeyCode.Escape));
        t.Tick(); frames.Add(KeyFrame(KeyCode.Escape));
        t.Tick(); frames.Add(KeyFrame(KeyCode.Escape));
        // Queued after the third reading, so the fourth tick is the one that shows the release,
        // with the held flag already off.
        t.input.Release(KeyCode.Escape);
        t.Tick(); frames.Add(KeyFrame(KeyCode.Escape));
        t.Tick(); frames.Add(KeyFrame(KeyCode.Escape));

        Assert.Equal(["DH-", "-H-", "-H-", "--U", "---"], frames);
    }

    [Fact]
    public void A_tap_is_down_for_one_frame_and_up_in_the_next()
    {
        using var t = new TestDevice();
        var frames = new List<string>();

        // Tap spreads its press and release over two ticks, giving "DH-" then "--U". Press
        // followed at once by Release would land both edges in one frame as "D-U".
        t.input.Tap(KeyCode.F1);
        for (int i = 0; i < 3; i++)
        {
            t.Tick();
            frames.Add(KeyFrame(KeyCode.F1));
        }

        Assert.Equal(["DH-", "--U", "---"], frames);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_gives_that_frame_its_down_and_its_up()
    {
        using var t = new TestDevice();
        var keys = new List<string>();
        var buttons = new List<string>();

        // a tap and a click quicker than a frame: down and up in one frame, never held
        t.input.Press(KeyCode.F3);
        t.input.Release(KeyCode.F3);
        t.input.Click(0);
        t.Tick(); keys.Add(KeyFrame(KeyCode.F3)); buttons.Add(ButtonFrame(0));
        // Nothing is held at the end of this frame, so the answer has to come from the press
        // itself and not from a comparison of held states.
        Assert.True(Input.anyKeyDown);
        t.Tick(); keys.Add(KeyFrame(KeyCode.F3)); buttons.Add(ButtonFrame(0));

        // held, let go and pressed again between two frames: an up and a down, still held
        t.input.Press(KeyCode.F3);
        t.input.PressMouse(0);
        t.Tick(); keys.Add(KeyFrame(KeyCode.F3)); buttons.Add(ButtonFrame(0));
        // F3 is held both before and after this gap, so comparing held states alone would show
        // "-H-". The expected "DHU" needs the release and the new press to be recorded as events.
        t.input.Release(KeyCode.F3);
        t.input.Press(KeyCode.F3);
        t.input.Click(0);
        // Click leaves the button up, so this second press is what makes it end the frame held, as
        // the key does.
        t.input.PressMouse(0);
        t.Tick(); keys.Add(KeyFrame(KeyCode.F3)); buttons.Add(ButtonFrame(0));
        t.Tick(); keys.Add(KeyFrame(KeyCode.F3)); buttons.Add(ButtonFrame(0));

        Assert.Equal(["D-U", "---", "DH-", "DHU", "-H-"], keys);
        Assert.Equal(["D-U", "---", "DH-", "DHU", "-H-"], buttons);
    }

    [Fact]
    public void A_source_that_reports_only_a_press_still_gives_the_up_of_a_key_no_longer_held()
    {
        using var t = new TestDevice();
        var state = t.device.input;
        // Marks O as pressed without setting it held. The up flag therefore has to be worked out
        // from a press with nothing held at the end of the frame, which gives "D-U".
        state.source = new FixedSource(s => s.keysPressed[(int)KeyCode.O] = true);
        t.Tick();
        Assert.Equal("D-U", KeyFrame(KeyCode.O));
        // The scripted input has no event for O, so the next frame must be empty: the press and
        // the derived up may not carry over.
        state.source = t.input;
        t.Tick();
        Assert.Equal("---", KeyFrame(KeyCode.O));
    }

    [Fact]
    public void Mouse_buttons_have_the_same_edges_as_keys()
    {
        using var t = new TestDevice();
        var frames = new List<string>();

        t.input.PressMouse(1);
        t.Tick(); frames.Add(ButtonFrame(1));
        t.Tick(); frames.Add(ButtonFrame(1));
        t.input.ReleaseMouse(1);
        t.Tick(); frames.Add(ButtonFrame(1));
        t.Tick(); frames.Add(ButtonFrame(1));

        Assert.Equal(["DH-", "-H-", "--U", "---"], frames);
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void Any_key_counts_keys_and_mouse_buttons()
    {
        using var t = new TestDevice();
        t.Tick();
        Assert.False(Input.anyKey);

        t.input.PressMouse(0);
        t.Tick();
        Assert.True(Input.anyKey);
        Assert.True(Input.anyKeyDown);

        // With no new event the button is still held but its down edge is gone, which separates
        // anyKey from anyKeyDown.
        t.Tick();
        Assert.True(Input.anyKey);
        Assert.False(Input.anyKeyDown);

        // The button is let go in the same gap, so only the new key can make anyKeyDown true.
        t.input.ReleaseMouse(0);
        t.input.Press(KeyCode.Keypad7);
        t.Tick();
        Assert.True(Input.anyKeyDown);
    }

    [Fact]
    public void Keys_and_buttons_that_do_not_exist_read_as_not_held_with_a_warning()
    {
        using var t = new TestDevice();
        // Indices past the end are tried in both the script and the queries, and negative ones in
        // the queries. They must read as false without an exception, and the bad presses must not
        // make anyKey true.
        t.input.Press((KeyCode)999);
        t.input.PressMouse(7);
        t.Tick();

        Assert.False(Input.GetKey((KeyCode)999));
        Assert.False(Input.GetKeyDown((KeyCode)(-1)));
        Assert.False(Input.GetMouseButton(7));
        Assert.False(Input.GetMouseButtonDown(-1));
        Assert.False(Input.anyKey);
        Assert.True(t.Logged(LogLevel.Warning, "no key 999"));
        Assert.True(t.Logged(LogLevel.Warning, "no mouse button 7"));
    }

    [Fact]
    public void Each_device_has_its_own_input_and_the_facade_reads_the_current_one()
    {
        using var a = new TestDevice(name: "a");
        using var b = new TestDevice(name: "b");
        a.input.Press(KeyCode.W);
        b.input.SetMouse(10f, 20f);
        a.Tick();
        b.Tick();

        // Device b ticked last, yet a's key state must still be there once a is made current
        // again. Its mouse was not moved, so a position other than zero would mean b's input had
        // leaked in.
        a.device.MakeCurrent();
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.Equal(Vector2.Zero, Input.mousePosition);

        b.device.MakeCurrent();
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.Equal(new Vector2(10f, 20f), Input.mousePosition);
    }

    [Fact]
    public void Another_source_can_play_in_and_null_goes_back_to_the_script()
    {
        using var t = new TestDevice();
        var state = t.device.input;
        state.source = new FixedSource(s => s.SetKey(KeyCode.G, true));
        t.Tick();
        Assert.True(Input.GetKey(KeyCode.G));

        // Assigning null selects state.script instead of leaving the device without a source. The
        // script holds no G, so the key is released on the next tick.
        state.source = null!;
        Assert.Same(state.script, state.source);
        t.Tick();
        Assert.False(Input.GetKey(KeyCode.G));
    }

    [Fact]
    public void A_failing_source_is_reported_once_and_nothing_is_held()
    {
        using var t = new TestDevice();
        t.ExpectError("input source failed");
        var state = t.device.input;
        t.input.Press(KeyCode.W);
        // W has to be held before the source fails, or there would be no held key for the failure
        // to release.
        t.Tick(3);

        state.source = new FixedSource(s =>
        {
            // W is set before the throw on purpose: the half-filled snapshot must not count, so
            // the frame shows W coming up instead of staying held.
            s.SetKey(KeyCode.W, true);
            throw new InvalidOperationException("window gone");
        });
        t.Tick();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        // The failing source stays in place for these ticks, yet the error count below must still
        // be one.
        t.Tick(4);
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.Equal(1, t.device.log.Count(LogLevel.Error));
        Assert.True(t.Logged(LogLevel.Error, "window gone"));
    }

    /// <summary>
    /// Runs the given delegate on the snapshot at each sample. This lets a test write raw states,
    /// such as a press without a hold, or throw in the middle of filling.
    /// </summary>
    private sealed class FixedSource(Action<InputSnapshot> fill) : IInputSource
    {
        public void Sample(InputSnapshot into) => fill(into);
    }
}
