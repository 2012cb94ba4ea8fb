/*
 * Checks the phase, position and movement that touches report from frame to frame. Finger events
 * are queued on the scripted input, or a ListSource supplies contacts directly, and after a Tick
 * the test reads them through Input. A finger shows Began in its first frame, then Stationary or
 * Moved, then one last frame as Ended or Canceled before it leaves the list. Since a phase lasts
 * for one frame, each expected step needs its own Tick.
 */
using System.Numerics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Inputs;

public class TouchTests
{
    [Fact]
    public void A_finger_begins_rests_moves_and_ends_with_its_movement_each_frame()
    {
        using var t = new TestDevice(touch: true);
        Assert.True(Input.touchSupported);

        t.input.TouchBegin(4, 100f, 200f);
        t.Tick();
        AssertTouch(Input.GetTouch(0), 4, TouchPhase.Began, new(100f, 200f), Vector2.Zero);

        t.Tick();
        AssertTouch(Input.GetTouch(0), 4, TouchPhase.Stationary, new(100f, 200f), Vector2.Zero);

        t.input.TouchMove(4, 110f, 190f);
        t.Tick();
        AssertTouch(Input.GetTouch(0), 4, TouchPhase.Moved, new(110f, 190f), new(10f, -10f));

        // Two moves before one tick merge into one. The delta runs from the last frame's position,
        // (110, 190) to (115, 185), which is (5, -5), and not from the point in between.
        t.input.TouchMove(4, 111f, 190f);
        t.input.TouchMove(4, 115f, 185f);
        t.Tick();
        AssertTouch(Input.GetTouch(0), 4, TouchPhase.Moved, new(115f, 185f), new(5f, -5f));

        t.input.TouchEnd(4);
        t.Tick();
        // A lifted finger still counts for this one frame, at its last position and with no
        // movement, so that game code can see it end.
        Assert.Equal(1, Input.touchCount);
        AssertTouch(Input.GetTouch(0), 4, TouchPhase.Ended, new(115f, 185f), Vector2.Zero);

        t.Tick();
        Assert.Equal(0, Input.touchCount);
    }

    [Theory]
    [InlineData(false, TouchPhase.Ended)]
    [InlineData(true, TouchPhase.Canceled)]
    public void A_finger_that_comes_and_goes_between_frames_still_begins_then_ends(bool canceled, TouchPhase last)
    {
        using var t = new TestDevice(touch: true);
        // Begin and end are both queued before the first tick. A touch has room for one phase per
        // frame, so the ending waits for the second tick, unlike a key, whose down and up can
        // share a frame.
        t.input.TouchBegin(1, 5f, 5f);
        if (canceled) t.input.TouchCancel(1);
        else t.input.TouchEnd(1);

        t.Tick();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        t.Tick();
        Assert.Equal(last, Input.GetTouch(0).phase);
        t.Tick();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Two_fingers_keep_their_order_and_their_own_phases()
    {
        using var t = new TestDevice(touch: true);
        // Finger 7 comes first and finger 3 second, so the indices checked below follow the order
        // of arrival and not the ids.
        t.input.TouchBegin(7, 0f, 0f);
        t.Tick();
        t.input.TouchBegin(3, 50f, 50f);
        t.input.TouchMove(7, 1f, 0f);
        t.Tick();

        Assert.Equal(2, Input.touchCount);
        Assert.Equal((7, TouchPhase.Moved), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));
        Assert.Equal((3, TouchPhase.Began), (Input.GetTouch(1).fingerId, Input.GetTouch(1).phase));

        t.input.TouchCancel(7);
        t.Tick();
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).phase);

        t.Tick();
        Assert.Equal(1, Input.touchCount);
        // Finger 3 moves from index 1 to 0 once finger 7 is gone. An index is not a lasting name
        // for a finger; fingerId is.
        Assert.Equal(3, Input.GetTouch(0).fingerId);
    }

    [Fact]
    public void A_finger_that_a_source_stops_reporting_ends_where_it_was()
    {
        using var t = new TestDevice(touch: true);
        // The source says Moved for a finger not seen before, yet the first frame must report
        // Began.
        var contacts = new List<TouchContact> { new(2, new Vector2(30f, 40f), TouchPhase.Moved) };
        t.device.input.source = new ListSource(contacts);
        t.Tick();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);

        // ListSource keeps this same list, so clearing it makes the finger vanish from the next
        // sample without any Ended or Canceled from the source.
        contacts.Clear();
        t.Tick();
        AssertTouch(Input.GetTouch(0), 2, TouchPhase.Ended, new(30f, 40f), Vector2.Zero);
        t.Tick();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Asking_for_a_touch_that_is_not_there_gives_a_canceled_nobody_and_a_warning()
    {
        using var t = new TestDevice();
        Assert.False(Input.touchSupported);
        t.Tick();

        // A missing index gives a touch with id -1 instead of an exception.
        var touch = Input.GetTouch(0);
        Assert.Equal(-1, touch.fingerId);
        Assert.Equal(TouchPhase.Canceled, touch.phase);
        Assert.True(t.Logged(LogLevel.Warning, "no touch 0"));
    }

    [Fact]
    public void Moving_or_lifting_a_finger_that_is_not_down_is_ignored_with_a_warning()
    {
        using var t = new TestDevice(touch: true);
        t.input.TouchMove(9, 1f, 1f);
        t.input.TouchEnd(9);
        // A position that is not a number is refused at the start, so finger 1 never goes down and
        // the count stays zero.
        t.input.TouchBegin(1, float.NaN, 0f);
        t.Tick();

        Assert.Equal(0, Input.touchCount);
        Assert.True(t.Logged(LogLevel.Warning, "finger 9 is not down"));
        Assert.True(t.Logged(LogLevel.Warning, "finger 1 at (NaN, 0) is not a number"));
    }

    private static void AssertTouch(Touch touch, int fingerId, TouchPhase phase, Vector2 position, Vector2 delta)
    {
        Assert.Equal(fingerId, touch.fingerId);
        Assert.Equal(phase, touch.phase);
        Assert.Equal(position, touch.position);
        Assert.Equal(delta, touch.deltaPosition);
    }

    /// <summary>
    /// Copies whatever the shared list holds at the time of each sample, so a test steers it by
    /// changing that list.
    /// </summary>
    private sealed class ListSource(List<TouchContact> contacts) : IInputSource
    {
        public void Sample(InputSnapshot into) => into.touches.AddRange(contacts);
    }
}
