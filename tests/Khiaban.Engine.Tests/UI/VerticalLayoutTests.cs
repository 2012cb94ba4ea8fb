/*
 * Checks a vertical layout by the edges its rows end up with after real frames. List3 builds a
 * scene with a padded 300 × 400 box holding three rows, and Edges turns a row's screen corners
 * back into canvas coordinates, so the expected numbers follow from padding, heights and spacing.
 * A test that changes the layout or the rows afterwards must tick before it reads the edges again.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// A vertical layout stacks its children by sibling order, every frame.
public class VerticalLayoutTests
{
    /// <summary>
    /// The configure callback runs after the default paddings and spacing, so it can override them,
    /// and before the rows exist. UiScene's constructor ticks once, so the rows are already laid
    /// out on return. The caller owns the scene and must dispose it.
    /// </summary>
    private static (UiScene ui, VerticalLayout layout, Image[] rows) List3(Action<VerticalLayout>? configure = null)
    {
        VerticalLayout layout = null!;
        var rows = new Image[3];
        var ui = new UiScene(c =>
        {
            var box = UiFactory.CreateRect(c.transform, "Servers");
            box.sizeDelta = new Vector2(300, 400); // top edge at y = 200
            layout = box.gameObject.AddComponent<VerticalLayout>();
            layout.paddingTop = 10;
            layout.paddingLeft = 20;
            layout.paddingRight = 20;
            layout.spacing = 5;
            configure?.Invoke(layout);
            float[] heights = { 40, 60, 30 };
            for (int i = 0; i < 3; i++)
            {
                rows[i] = UiFactory.Image(box.transform, $"Row {i}", Color.white, new Vector2(50, heights[i]));
                rows[i].rectTransform.pivot = new Vector2(0.3f, 0.8f); // any pivot must do
            }
        });
        return (ui, layout, rows);
    }

    private static (float top, float bottom, float left, float right) Edges(Image row)
    {
        var c = row.rectTransform.GetScreenCorners(); // bl, tl, tr, br in pixels, y down
        // Undoes UiScene.Screen: a corner at pixel (510, 170) is canvas point (-130, 190).
        return (360f - c[1].Y, 360f - c[0].Y, c[0].X - 640f, c[2].X - 640f);
    }

    [Fact]
    public void Children_stack_from_the_top_in_sibling_order_as_wide_as_the_inside()
    {
        var (ui, _, rows) = List3();
        using (ui)
        {
            // The first top is 200 - 10 = 190 and the row is 40 high, so the next one starts 5
            // below 150. The sides are ±150 less 20, which overrides the rows' own width of 50.
            Assert.Equal((190f, 150f, -130f, 130f), Edges(rows[0]));
            Assert.Equal((145f, 85f, -130f, 130f), Edges(rows[1]));
            Assert.Equal((80f, 50f, -130f, 130f), Edges(rows[2]));
        }
    }

    [Fact]
    public void Moving_a_sibling_moves_it_in_the_stack_on_the_next_frame()
    {
        var (ui, _, rows) = List3();
        using (ui)
        {
            rows[2].transform.SetAsFirstSibling();
            ui.Tick();
            Assert.Equal((190f, 160f), (Edges(rows[2]).top, Edges(rows[2]).bottom));
            Assert.Equal((155f, 115f), (Edges(rows[0]).top, Edges(rows[0]).bottom));
            Assert.Equal((110f, 50f), (Edges(rows[1]).top, Edges(rows[1]).bottom));
            Assert.Equal("Row 2", UiHitTest.TopmostAt(UiScene.Screen(0, 175))?.name);
        }
    }

    [Fact]
    public void Hidden_children_leave_no_gap_and_the_layout_can_fit_its_height_to_them()
    {
        var (ui, layout, rows) = List3();
        using (ui)
        {
            rows[1].gameObject.SetActive(false);
            layout.fitHeightToChildren = true;
            layout.paddingBottom = 10;
            var box = layout.rectTransform;
            box.pivot = new System.Numerics.Vector2(0.5f, 1f); // a list that grows downwards keeps its top
            box.anchoredPosition = new System.Numerics.Vector2(0, 200);
            ui.Tick();
            // Row 0 ends at 150 and row 2 follows after a single spacing, as if row 1 were not
            // there.
            Assert.Equal((145f, 115f), (Edges(rows[2]).top, Edges(rows[2]).bottom));
            Assert.Equal(10 + 40 + 5 + 30 + 10, box.rect.height, 3);
            Assert.Equal(200f, 360f - box.GetScreenCorners()[1].Y, 3);
        }
    }

    /// <summary>
    /// The inside runs from -130 to 130, so a row 50 wide leaves 210 spare: none, half or all of it
    /// goes to the left.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -130f)]
    [InlineData(TextAnchor.UpperCenter, -25f)]
    [InlineData(TextAnchor.UpperRight, 80f)]
    public void Without_width_control_children_keep_their_width_and_sit_by_the_alignment(TextAnchor alignment, float left)
    {
        var (ui, layout, rows) = List3(l =>
        {
            l.controlChildWidth = false;
            l.childAlignment = alignment;
        });
        using (ui)
        {
            Assert.Equal(left, Edges(rows[1]).left, 3);
            Assert.Equal(left + 50f, Edges(rows[1]).right, 3);
        }
    }
}
