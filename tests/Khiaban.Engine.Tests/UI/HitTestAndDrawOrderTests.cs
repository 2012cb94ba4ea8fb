/*
 * Compares the list of hits under a point, topmost first, with the order in which UiDrawList emits
 * its commands, which runs from back to front. Stack builds the shared scene of a panel, a button
 * inside it and a badge overlapping both. Later tests cover sorting between canvases, rotation and
 * scaling to the window. Positions given through UiScene.Screen are offsets from the centre with y
 * upwards, while raw screen pixels start at the top left with y downwards.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// What lies under a point and what is drawn over what: both follow parent/child and sibling order.
public class HitTestAndDrawOrderTests
{
    /// <summary>
    /// The panel spans x from -200 to 200 and y from -150 to 150; the badge spans x from 60 to 120.
    /// Being a later sibling of the panel, the badge lies above the panel and its child button.
    /// </summary>
    private static (UiScene ui, Image panel, Button button, Image badge) Stack()
    {
        Image panel = null!, badge = null!;
        Button button = null!;
        var ui = new UiScene(c =>
        {
            panel = UiFactory.Image(c.transform, "Panel", Color.grey, new Vector2(400, 300));
            button = UiFactory.Button(panel.transform, "Button", "برو");
            badge = UiFactory.Image(c.transform, "Badge", Color.red, new Vector2(60, 60));
            badge.rectTransform.anchoredPosition = new Vector2(90, 0); // overlaps the button's right end
        });
        return (ui, panel, button, badge);
    }

    /// <summary>
    /// Keeps the order of the hits, which is what the tests compare.
    /// </summary>
    private static string[] Names(IEnumerable<UiHit> hits) => hits.Select(h => h.gameObject.name).ToArray();

    [Fact]
    public void Every_element_under_a_point_is_listed_topmost_first()
    {
        var (ui, _, _, _) = Stack();
        using (ui)
        {
            Assert.Equal(new[] { "Badge", "Button", "Panel" }, Names(UiHitTest.RaycastAll(UiScene.Screen(90, 0))));
            Assert.Equal(new[] { "Button", "Panel" }, Names(UiHitTest.RaycastAll(UiScene.Screen(-60, 0)))); // its label stays out of the hit test
            // Inside the panel but above the button, so only the panel is left.
            Assert.Equal(new[] { "Panel" }, Names(UiHitTest.RaycastAll(UiScene.Screen(0, 120))));
            Assert.Empty(UiHitTest.RaycastAll(UiScene.Screen(300, 0)));
        }
    }

    [Fact]
    public void Labels_that_leave_the_hit_test_and_hidden_objects_are_not_listed()
    {
        var (ui, _, button, badge) = Stack();
        using (ui)
        {
            // Opting the label in first proves that it does lie under this point and was absent
            // only because of its flag.
            button.GetComponentInChildren<Engine.UI.Text>()!.raycastTarget = true;
            Assert.Contains("Label", Names(UiHitTest.RaycastAll(UiScene.Screen(-60, 0))));
            button.GetComponentInChildren<Engine.UI.Text>()!.raycastTarget = false;
            badge.gameObject.SetActive(false);
            Assert.Equal(new[] { "Button", "Panel" }, Names(UiHitTest.RaycastAll(UiScene.Screen(90, 0))));
            // The object is made active again so that the next check depends on the disabled
            // component alone.
            badge.gameObject.SetActive(true);
            badge.enabled = false;
            Assert.Equal(new[] { "Button", "Panel" }, Names(UiHitTest.RaycastAll(UiScene.Screen(90, 0))));
        }
    }

    [Fact]
    public void Draw_order_is_parent_before_child_and_sibling_order_and_a_sibling_move_changes_both()
    {
        var (ui, _, _, badge) = Stack();
        using (ui)
        {
            var list = new UiDrawList();
            list.Build(ui.t.device, 1280, 720);
            // Reads the list when called, so it reflects the latest Build. Distinct folds several
            // commands from one element into its first appearance.
            string[] Order() => list.commands.Select(c => c.source!.name).Distinct().ToArray();
            Assert.Equal(new[] { "Panel", "Button", "Label", "Badge" }, Order());

            badge.transform.SetAsFirstSibling(); // now under the panel
            list.Build(ui.t.device, 1280, 720);
            Assert.Equal(new[] { "Badge", "Panel", "Button", "Label" }, Order());
            // This is the new draw order reversed, without the label, which takes no hits. A
            // change that touches only one of the two orders would let clicks land on something
            // other than what is seen.
            Assert.Equal(new[] { "Button", "Panel", "Badge" }, Names(UiHitTest.RaycastAll(UiScene.Screen(90, 0))));
        }
    }

    [Fact]
    public void A_higher_sorting_order_puts_a_whole_canvas_on_top()
    {
        using var ui = new UiScene(c => UiFactory.Image(c.transform, "Low", Color.white, new Vector2(100, 100)));
        // Both images are centred and of equal size, so only the sorting order can decide which is
        // on top.
        var top = UiFactory.CreateCanvas("Top", sortingOrder: 5);
        UiFactory.Image(top.transform, "High", Color.white, new Vector2(100, 100));
        ui.canvas.sortingOrder = 0;
        ui.Tick();
        Assert.Equal(new[] { "High", "Low" }, Names(UiHitTest.RaycastAll(UiScene.Screen(0, 0))));
        ui.canvas.sortingOrder = 10;
        // No Tick runs after the change, so the hit test has to read the sorting order afresh.
        Assert.Equal(new[] { "Low", "High" }, Names(UiHitTest.RaycastAll(UiScene.Screen(0, 0))));
    }

    [Fact]
    public void A_canvas_inside_another_keeps_its_own_sorting_order_and_is_listed_once()
    {
        Canvas inner = null!;
        using var ui = new UiScene(c =>
        {
            c.sortingOrder = 10;
            inner = c.gameObject.AddChild("Inner").AddComponent<Canvas>();
            // Below the middle canvas at 0, although its parent has 10. If the parent's order were
            // used, "Below" would come first; if the parent also walked the inner canvas, it would
            // be listed twice.
            inner.sortingOrder = -1;
            UiFactory.Image(inner.transform, "Below", Color.white, new Vector2(100, 100));
        });
        var middle = UiFactory.CreateCanvas("Middle", sortingOrder: 0);
        UiFactory.Image(middle.transform, "Over", Color.white, new Vector2(100, 100));
        ui.Tick();
        Assert.Equal(new[] { "Over", "Below" }, Names(UiHitTest.RaycastAll(UiScene.Screen(0, 0))));
        inner.sortingOrder = 20;
        Assert.Equal(new[] { "Below", "Over" }, Names(UiHitTest.RaycastAll(UiScene.Screen(0, 0))));
    }

    [Fact]
    public void A_turned_element_is_hit_where_it_is_drawn()
    {
        Image needle = null!;
        using var ui = new UiScene(c =>
        {
            needle = UiFactory.Image(c.transform, "Needle", Color.red, new Vector2(200, 10));
            // The pivot lands on the canvas centre, so the bar first covers x from 0 to 200. A
            // quarter turn carries the point (150, 0) to (0, 150).
            needle.rectTransform.pivot = new Vector2(0f, 0.5f); // turns about its left end
        });
        Assert.NotNull(UiHitTest.TopmostAt(UiScene.Screen(150, 0)));
        Assert.Null(UiHitTest.TopmostAt(UiScene.Screen(0, 150)));
        needle.rectTransform.rotationZ = 90f; // counter-clockwise: now points up
        Assert.Null(UiHitTest.TopmostAt(UiScene.Screen(150, 0)));
        Assert.NotNull(UiHitTest.TopmostAt(UiScene.Screen(0, 150)));

        var list = new UiDrawList();
        list.Build(ui.t.device, 1280, 720);
        var v = list.vertices.ToArray();
        Assert.Equal(640f, v.Average(p => p.position.X), 2);          // a thin bar straight up from the centre
        // The bar is 200 long and starts at the centre, so its middle is 100 higher, and higher
        // means a smaller pixel y.
        Assert.Equal(360f - 100f, v.Average(p => p.position.Y), 2);
    }

    /// <summary>
    /// The reference size is 1280 × 720, and these windows keep its shape, so width and height
    /// agree on the scale.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void The_canvas_scales_with_the_screen_and_anchors_follow_its_edges(int w, int h, float scale)
    {
        Image corner = null!;
        using var ui = new UiScene(c =>
        {
            corner = UiFactory.Image(c.transform, "Corner", Color.white, new Vector2(100, 50));
            corner.rectTransform.Place(new Vector2(1f, 1f), new Vector2(100, 50), new Vector2(-10, -10)); // top-right, 10 in
        });
        // The size changes after the scene is built, so scale and anchored positions must be
        // worked out again.
        UiSystem.For(ui.t.device).SetScreenSize(w, h);
        Assert.Equal(scale, ui.canvas.scaleFactor, 4);
        var corners = corner.rectTransform.GetScreenCorners(); // bl, tl, tr, br
        Assert.Equal(w - 10 * scale, corners[2].X, 2);
        Assert.Equal(10 * scale, corners[2].Y, 2);
        // Inset 10 plus width 100 is 110 from the right edge, and 10 plus height 50 is 60 from the
        // top. At scale 2 the corner is at (2560 - 220, 120).
        Assert.Equal(w - 110 * scale, corners[0].X, 2);
        Assert.Equal(60 * scale, corners[0].Y, 2);
        // The middle of the image: 10 + 50 from the right and 10 + 25 from the top.
        Assert.Equal("Corner", UiHitTest.TopmostAt(new Vector2(w - 60 * scale, 35 * scale))?.name);
    }

    /// <summary>
    /// For 800 × 600 the two scales are 800 / 1280 = 0.625 and 600 / 720 = 0.8333; the blend is
    /// √(0.625 × 0.8333) = 0.7217.
    /// </summary>
    [Theory]
    // the blend: the geometric mean of the width's and the height's scale
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 800, 600, 0.7217f)]
    // expand: the smaller of the two, so the canvas is at least 1280 × 720 reference pixels both ways
    [InlineData(CanvasScaleMode.Expand, 800, 600, 0.625f)]
    [InlineData(CanvasScaleMode.Expand, 1280, 400, 0.5556f)]
    [InlineData(CanvasScaleMode.Expand, 2560, 1080, 1.5f)]
    [InlineData(CanvasScaleMode.Expand, 1920, 1080, 1.5f)]
    // shrink: the larger, so it is at most that size
    [InlineData(CanvasScaleMode.Shrink, 1280, 400, 1f)]
    [InlineData(CanvasScaleMode.Shrink, 800, 600, 0.8333f)]
    public void The_scale_mode_decides_how_the_reference_size_meets_other_window_shapes(CanvasScaleMode mode, int w, int h, float scale)
    {
        Image corner = null!;
        using var ui = new UiScene(c =>
        {
            c.scaleMode = mode;
            corner = UiFactory.Image(c.transform, "Corner", Color.white, new Vector2(100, 50));
            corner.rectTransform.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 10)); // bottom-left, 10 in
        });
        UiSystem.For(ui.t.device).SetScreenSize(w, h);
        Assert.Equal(scale, ui.canvas.scaleFactor, 3);
        // Canvas size is in reference units: 800 × 600 at 0.625 gives 1280 × 960.
        Assert.Equal(new Vector2(w, h) / ui.canvas.scaleFactor, ui.canvas.size);
        // The margin of 0.1 absorbs float rounding in the division.
        if (mode == CanvasScaleMode.Expand) Assert.True(ui.canvas.size.X >= 1279.9f && ui.canvas.size.Y >= 719.9f, $"{ui.canvas.size}");
        // The offset is measured up from the bottom edge, hence h minus 35 scaled units.
        Assert.Equal("Corner", UiHitTest.TopmostAt(new Vector2(60 * scale, h - 35 * scale))?.name);
    }
}
