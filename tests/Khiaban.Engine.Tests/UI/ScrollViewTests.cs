/*
 * Runs a ScrollView of buttons through simulated frames and checks its offset, velocity, clicks,
 * hit results and draw commands. The nested List class builds the scene and records which rows
 * were clicked; each test creates its own and disposes it. Input or a new scroll position is set
 * first, then a frame is ticked, then the outcome is read. The vertical offset is 0 at the top of
 * the content and grows towards its end, while screen y runs down, so moving the pointer up raises
 * the offset.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// A list taller than its view, scrolled through real frames by the wheel, the mouse and a finger,
/// cut to the view for the pointer and for drawing.
public class ScrollViewTests
{
    // a 300 × 200 view in the middle of the screen (pixels 490..790 × 260..460) over 20 rows 40 tall: 600 to scroll
    private const float Top = 260f;
    /// <summary>
    /// The centre of the view, 100 pixels below Top, so a drag can go either way from here.
    /// </summary>
    private static readonly Vector2 Middle = new(640f, 360f);

    /// <summary>
    /// A scene with one scroll view and its rows, owned by the test that creates it. Rows are
    /// numbered from 0 at the top, and clicks holds the numbers in the order they were clicked.
    /// </summary>
    private sealed class List : IDisposable
    {
        public readonly UiScene ui;
        public ScrollView view = null!;
        public readonly List<Button> rows = new();
        public readonly List<int> clicks = new();

        public List(ScrollMovement movement = ScrollMovement.Clamped, bool touch = false, int rowCount = 20)
        {
            ui = new UiScene(c =>
            {
                view = UiFactory.ScrollView(c.transform, "List", new Vector2(300, 200), spacing: 0f);
                view.movementType = movement;
                for (int i = 0; i < rowCount; i++)
                {
                    // The click handler needs its own copy. Captured directly, i would be shared
                    // by all handlers and read rowCount after the loop.
                    int n = i;
                    var row = UiFactory.Button(view.content!.transform, "Row " + i, "ردیف " + i, () => clicks.Add(n), 18f);
                    // The height of 40 with no spacing fixes the numbers used below: 20 rows make
                    // 800 pixels of content, less 200 of view leaves 600 to scroll.
                    row.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0, 40);
                    rows.Add(row);
                }
            }, touch);
            // One frame runs before any test acts, so the tests start from a scene that has been
            // updated.
            ui.Tick();
        }

        public float offset => view.scrollPosition.Y;

        /// <summary>Presses at a point, moves by <paramref name="dy"/> pixels in <paramref name="steps"/> frames and, if asked, lets go.</summary>
        public void Drag(Vector2 from, float dy, int steps, bool release = true)
        {
            // The path is split evenly, so -100 in 4 steps visits -25, -50, -75 and -100. With
            // release false the button stays down, and the caller can inspect the held state and
            // let go later.
            ui.MouseDown(from);
            for (int i = 1; i <= steps; i++) ui.MouseTo(from + new Vector2(0, dy * i / steps));
            if (release) ui.MouseUp(from + new Vector2(0, dy));
        }

        public void Dispose() => ui.Dispose();
    }

    /// <summary>
    /// A notch is worth 40 pixels with the sign reversed: -3 gives 120. A value of -100 would ask
    /// for 4000 and stops at 600.
    /// </summary>
    public static TheoryData<string, float, float> WheelCases => new()
    {
        // what the wheel does over the view, then where the list stands
        { "one notch down shows the next 40 pixels", -1f, 40f },
        { "three notches down", -3f, 120f },
        { "up at the top stays at the top", 2f, 0f },
        { "far down stops at the end", -100f, 600f },
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_over_the_view_scrolls_it_and_stops_at_the_ends(string what, float notches, float expected)
    {
        using var list = new List(ScrollMovement.Elastic); // the wheel never pulls past an end, even where a drag may
        list.ui.MouseTo(Middle);
        list.ui.t.input.Scroll(notches);
        list.ui.Tick();
        Assert.True(MathF.Abs(list.offset - expected) < 0.01f, $"{what}: {list.offset}");
    }

    [Fact]
    public void The_wheel_elsewhere_leaves_the_view_alone()
    {
        using var list = new List();
        list.ui.MouseTo(new Vector2(100, 100));
        list.ui.t.input.Scroll(-2f);
        list.ui.Tick(3);
        Assert.Equal(0f, list.offset);
    }

    public static TheoryData<string, ScrollMovement, float, float, float> DragCases => new()
    {
        // movement, pointer's move (pixels, y down), lowest and highest offset while held
        { "up by 100 shows 100 pixels further down", ScrollMovement.Clamped, -100f, 99.9f, 100.1f },
        { "up by 100, elastic, the same inside the range", ScrollMovement.Elastic, -100f, 99.9f, 100.1f },
        { "down at the top, clamped, does not move", ScrollMovement.Clamped, 150f, 0f, 0f },
        { "down at the top, elastic, pulls less than the pointer moved", ScrollMovement.Elastic, 150f, -100f, -10f },
        { "up past the end, clamped, stops at the end", ScrollMovement.Clamped, -180f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void Dragging_moves_the_content_with_the_pointer(string what, ScrollMovement movement, float dy, float lo, float hi)
    {
        using var list = new List(movement);
        // This case starts at 550, where an upward drag of 180 would reach 730 without the stop at
        // 600. Its bounds are set here, and the branch is chosen by the wording of the case, so
        // renaming that case changes what is tested.
        if (what.Contains("past the end"))
        {
            list.view.scrollPosition = new Vector2(0, 550);
            list.ui.Tick();
            lo = hi = 600f;
        }
        // The pointer is kept down because letting go would start the spring back and hide the
        // elastic pull.
        list.Drag(Middle, dy, steps: 4, release: false);
        Assert.True(list.view.isDragging, what);
        Assert.True(list.offset >= lo && list.offset <= hi, $"{what}: {list.offset}");
        list.ui.MouseUp(Middle + new Vector2(0, dy));
        list.ui.Tick(100);
        Assert.InRange(list.offset, 0f, 600f); // an elastic pull springs back inside
        if (movement == ScrollMovement.Elastic && dy > 0) Assert.Equal(0f, list.offset);
        Assert.Empty(list.clicks); // a drag is not a click on the row it began on
    }

    [Fact]
    public void A_tap_on_a_row_clicks_it_and_a_row_scrolled_out_of_the_view_cannot_be_hit()
    {
        using var list = new List();
        // Row 1 spans 300 to 340 on the screen, so y 320 hits its middle.
        list.ui.Click(new Vector2(640, Top + 60)); // row 1
        Assert.Equal(new[] { 1 }, list.clicks);

        list.view.scrollPosition = new Vector2(0, 100); // row 2 now spans 240..280: half in the view
        list.ui.Tick();
        var system = UiSystem.For(list.ui.t.device);
        var hits = new List<UiHit>();
        // At y 250 the pointer is over row 2's own rectangle but above the view, so the cut alone
        // keeps the row from being hit.
        system.RaycastAll(new Vector2(640, Top - 10), hits);
        Assert.DoesNotContain(hits, h => h.gameObject.name.StartsWith("Row"));
        system.RaycastAll(new Vector2(640, Top + 10), hits);
        Assert.Equal("Row 2", hits[0].gameObject.name);
        Assert.Null(UiHitTest.TopmostAt(new Vector2(640, Top + 200 + 15))); // row 8, just below the view

        // The list of clicks must stay as it was, which shows that clicks follow the same cut as
        // raycasts.
        list.ui.Click(new Vector2(640, Top - 10)); // where row 2's upper half lies, outside the view
        list.ui.Click(new Vector2(640, Top + 200 + 15));
        Assert.Equal(new[] { 1 }, list.clicks);
        list.ui.Click(new Vector2(640, Top + 10));
        Assert.Equal(new[] { 1, 2 }, list.clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flick_glides_on_slowing_down_and_stops_inside_the_range(bool touch)
    {
        using var list = new List(touch: touch);
        var ui = list.ui;
        // Starts 20 pixels above the view's lower edge, which leaves room for 180 pixels of upward
        // movement to y 260. Finger and mouse follow the same path and must meet the same limits.
        var at = new Vector2(640, 440);
        if (touch) ui.t.input.TouchBegin(1, at.X, at.Y);
        else
        {
            ui.t.input.SetMouse(at.X, at.Y);
            ui.t.input.PressMouse(0);
        }
        ui.Tick();
        for (int i = 1; i <= 6; i++) // 30 pixels a frame: 1500 a second
        {
            var p = at - new Vector2(0, 30 * i);
            if (touch) ui.t.input.TouchMove(1, p.X, p.Y);
            else ui.t.input.SetMouse(p.X, p.Y);
            ui.Tick();
        }
        float released = list.offset;
        // The pointer moved 180 pixels; the lower bound lets the content trail it by up to 10.
        Assert.InRange(released, 170f, 181f);
        if (touch) ui.t.input.TouchEnd(1);
        else ui.t.input.ReleaseMouse(0);
        ui.Tick();
        // The speed is read one frame after release and serves as the reference for the slowing
        // down checked later.
        float speed = list.view.velocity.Y;
        Assert.True(speed > 300f, $"the content glides on at {speed} px/s");
        ui.Tick(5);
        Assert.True(list.offset > released + 20f, $"it moved on to {list.offset}");
        Assert.True(list.view.velocity.Y < speed, "and slows down");
        // At 0.02 s a frame this is 6 seconds, enough for the glide to end with a velocity of
        // exactly 0.
        ui.Tick(300);
        Assert.Equal(0f, list.view.velocity.Y);
        Assert.InRange(list.offset, released + 20f, 600f);
    }

    [Fact]
    public void Holding_still_before_letting_go_does_not_fling()
    {
        using var list = new List();
        list.Drag(Middle, -100f, steps: 4, release: false);
        // Thirty frames without movement let the drag speed die away before release, so the offset
        // stays near the dragged 100.
        list.ui.MouseTo(Middle + new Vector2(0, -100), frames: 30);
        list.ui.MouseUp(Middle + new Vector2(0, -100));
        list.ui.Tick(50);
        Assert.InRange(list.offset, 99f, 101f);
    }

    [Fact]
    public void The_rows_inside_the_view_are_drawn_cut_to_it_and_the_view_itself_is_not()
    {
        using var list = new List();
        list.view.scrollPosition = new Vector2(0, 100);
        list.ui.Tick();
        var painter = new RecordingPainter();
        UiDrawer.Draw(painter, list.ui.t.device);
        var c = painter.commands;
        // Clip and unclip are recorded as commands in the same list as the quads, so their
        // positions tell what is cut. An index above 0 means something was drawn before the cut.
        int push = c.FindIndex(x => x.kind == "clip");
        Assert.True(push > 0, "the view's background comes before the cut");
        Assert.Equal((490f, 260f, 300f, 200f), (c[push].x, c[push].y, c[push].w, c[push].h));
        Assert.Equal(c.Count(x => x.kind == "clip"), c.Count(x => x.kind == "unclip"));
        int pop = c.FindIndex(push, x => x.kind == "unclip");
        // every row (all 20 are drawn: the cut does the hiding) and the bar lie between the cut and its end
        var inside = c.Skip(push + 1).Take(pop - push - 1).ToList();
        // No second clip may open inside the first, or the unclip found above would close the
        // wrong one.
        Assert.All(inside, x => Assert.NotEqual("clip", x.kind));
        // Scrolled by 100, row 0 has its top at y 160, outside the view, yet it is still in the
        // list.
        Assert.Contains(inside, x => MathF.Abs(x.y - (Top - 100f)) < 0.01f); // row 0, above the view
        // The unclip has to be the last command, so no later drawing inherits or follows the cut.
        Assert.Equal(c.Count - 1, pop);
        Assert.Equal(490f, c[0].x);
    }

    [Fact]
    public void The_bar_shows_the_visible_part_and_hides_while_everything_fits()
    {
        using var list = new List();
        var bar = list.view.verticalBar!;
        Assert.True(bar.gameObject.activeSelf);
        // 196 × 200 / 800 gives a bar 49 pixels long.
        Assert.Equal(196f * 200f / 800f, bar.sizeDelta.Y, 2); // the track (view less its margins) times view / content
        Assert.Equal(-2f, bar.anchoredPosition.Y, 2);
        // A normalized y of 1 is the end of the content, not its top. The bar then sits at 2 + 196
        // - 49 = 147 + 2 = 149 pixels down, negative because anchored y runs up.
        list.view.normalizedPosition = new Vector2(0, 1);
        list.ui.Tick();
        Assert.Equal(600f, list.offset);
        Assert.Equal(-(2f + 196f - 49f), bar.anchoredPosition.Y, 2);

        // Three rows take 120 pixels of a 200 pixel view, so there is nothing to scroll: the bar
        // is hidden and the wheel leaves the offset at 0.
        using var shortList = new List(rowCount: 3);
        Assert.False(shortList.view.verticalBar!.gameObject.activeSelf);
        shortList.ui.MouseTo(Middle);
        shortList.ui.t.input.Scroll(-3f);
        shortList.ui.Tick();
        Assert.Equal(0f, shortList.offset);
    }

    [Fact]
    public void A_position_that_is_not_a_number_is_refused()
    {
        using var list = new List();
        // The setter must keep the old offset and log a warning naming the view, since a NaN
        // offset would spread into later position arithmetic.
        list.view.scrollPosition = new Vector2(0, float.NaN);
        Assert.Equal(0f, list.offset);
        Assert.True(list.ui.t.Logged(LogLevel.Warning, "scroll view 'List'"));
    }
}
