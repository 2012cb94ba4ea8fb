/*
 * Builds small scenes with UiScene, turns them into a UiDrawList at 1280 × 720 and checks the
 * resulting vertices in screen pixels, y running down. Fill tests measure the area that an image's
 * triangles cover; label tests read glyph quads back as rectangles and compare them with the box
 * around the label. Both helpers find an object's vertices through CommandsOf, so a test can look
 * at one object whatever else is in the list. At this size one canvas unit is one pixel, which
 * lets expected values come straight from sizeDelta.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;
using Khiaban.Engine.Typography;

namespace Khiaban.Engine.Tests.UI;

/// What images and labels put in the draw list: the filled part of a gauge, the glyphs of a label
/// in the rectangle and in the rule's order.
public class ImageAndLabelDrawingTests
{
    /// <summary>
    /// Sums the area of an object's triangles in square pixels. Each primitive is cut into a fan
    /// from its first vertex, so a quad gives the triangles 0-1-2 and 0-2-3, and each triangle is
    /// half the absolute cross product of two edges. Taking the absolute value makes winding
    /// irrelevant, but it also means overlapping pieces are counted twice.
    /// </summary>
    private static float Area(UiDrawList list, GameObject go)
    {
        float area = 0;
        var v = list.vertices;
        foreach (var cmd in list.CommandsOf(go))
        {
            // The stride must match the primitive: four vertices for a quad, three for a triangle.
            // A wrong stride would join corners of neighbouring primitives.
            int per = cmd.primitive == UiPrimitive.Quads ? 4 : 3;
            for (int i = cmd.firstVertex; i < cmd.firstVertex + cmd.vertexCount; i += per)
                for (int k = 1; k + 1 < per; k++)
                    area += MathF.Abs((v[i + k].position.X - v[i].position.X) * (v[i + k + 1].position.Y - v[i].position.Y) - (v[i + k + 1].position.X - v[i].position.X) * (v[i + k].position.Y - v[i].position.Y)) / 2f;
        }
        return area;
    }

    /// <summary>
    /// The radial amounts are eighths because the rectangle is not square. From the middle of a
    /// side to the next corner is a triangle of 100 × 40 / 2 = 2000, one eighth of 16000. An amount
    /// of 0.625 is therefore five such triangles, 10000, and the sweep has to end on a corner for
    /// the area to match. The amounts 1 and 0 cover the full and the empty fill.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f)]
    [InlineData(FillMethod.Radial360, 1, 0.875f)]
    [InlineData(FillMethod.Radial360, 1, 1f)]
    [InlineData(FillMethod.Radial360, 3, 0f)]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle_radial_fills_at_each_eighth(FillMethod method, int origin, float amount)
    {
        Image bar = null!;
        using var ui = new UiScene(c =>
        {
            bar = UiFactory.Image(c.transform, "Fuel", Color.green, new Vector2(200, 80));
            bar.type = ImageType.Filled;
            bar.fillMethod = method;
            bar.fillOrigin = origin;
            bar.fillAmount = amount;
        });
        var list = new UiDrawList();
        list.Build(ui.t.device, 1280, 720);
        // Precision 0 compares whole square pixels, which absorbs float rounding in the vertices;
        // 0.3 of the bar gives 4800.
        Assert.Equal(200 * 80 * amount, Area(list, bar.gameObject), 0);
    }

    [Fact]
    public void A_radial_fill_starts_at_its_origin_and_sweeps_clockwise()
    {
        Image gauge = null!;
        using var ui = new UiScene(c =>
        {
            gauge = UiFactory.Image(c.transform, "Gauge", Color.white, new Vector2(100, 100));
            gauge.type = ImageType.Filled;
            gauge.fillMethod = FillMethod.Radial360;
            gauge.fillOrigin = 2; // top
            gauge.fillAmount = 0.25f;
        });
        var list = new UiDrawList();
        list.Build(ui.t.device, 1280, 720);
        // The gauge is the one graphic in the scene, so the whole vertex list can be checked
        // without picking out its commands.
        var v = list.vertices.ToArray();
        // from the top clockwise a quarter: the top-right quarter of the square (screen x ≥ 640, y ≤ 360)
        Assert.All(v, p => Assert.True(p.position.X >= 640f - 0.01f && p.position.Y <= 360f + 0.01f, p.ToString()));
        gauge.fillAmount = -0.5f; // odd amounts clamp
        Assert.Equal(0f, gauge.fillAmount);
    }

    /// <summary>
    /// Builds a label inside a 400 × 100 box at the centre of the canvas. The scene is handed over
    /// undisposed, so the caller has to wrap it in a using block.
    /// </summary>
    private static (UiScene ui, Engine.UI.Text label) Label(string text, TextAnchor alignment, bool rtl = true)
    {
        Engine.UI.Text label = null!;
        var ui = new UiScene(c =>
        {
            var box = UiFactory.CreateRect(c.transform, "Box");
            box.sizeDelta = new Vector2(400, 100); // x -200 .. 200 of the canvas: pixels 440 .. 840
            label = UiFactory.Label(box.transform, "Label", text, 32, alignment, rtl);
        });
        return (ui, label);
    }

    /// <summary>
    /// Reads each glyph quad as a rectangle from vertices 0 and 2, which are opposite corners. This
    /// holds for upright text; on a turned label x0 could exceed x1.
    /// </summary>
    private static List<(float x0, float x1, float y0, float y1)> Glyphs(UiDrawList list, GameObject go)
    {
        var v = list.vertices;
        var quads = new List<(float, float, float, float)>();
        foreach (var cmd in list.CommandsOf(go))
            for (int i = cmd.firstVertex; i < cmd.firstVertex + cmd.vertexCount; i += 4)
                quads.Add((v[i].position.X, v[i + 2].position.X, v[i].position.Y, v[i + 2].position.Y));
        return quads;
    }

    [Theory]
    [InlineData(TextAnchor.MiddleRight, 840f)]
    [InlineData(TextAnchor.MiddleLeft, 440f)]
    public void A_label_draws_its_glyphs_inside_its_rectangle_against_the_aligned_edge(TextAnchor alignment, float edge)
    {
        var (ui, label) = Label("قیمت 1500", alignment);
        using (ui)
        {
            var list = new UiDrawList();
            list.Build(ui.t.device, 1280, 720);
            var quads = Glyphs(list, label.gameObject);
            Assert.Equal(label.layout.glyphCount - 1, quads.Count); // every glyph but the space
            float minX = quads.Min(q => q.x0), maxX = quads.Max(q => q.x1);
            // Picks the side that should touch the aligned edge: the largest x for right
            // alignment, the smallest for left. The 4 pixel tolerance leaves room for the gap
            // between a glyph's quad and its advance.
            float near = alignment == TextAnchor.MiddleRight ? maxX : minX;
            Assert.InRange(near, edge - 4f, edge + 4f);
            // The box spans y 310 to 410, so the glyphs must stay within it and also reach across
            // its middle at 360.
            Assert.InRange(quads.Min(q => q.y0), 310f, 360f);
            Assert.InRange(quads.Max(q => q.y1), 360f, 410f);
        }
    }

    [Fact]
    public void The_swapped_number_shows_as_the_plain_one_and_a_changing_number_reuses_the_atlas()
    {
        var (ui, label) = Label("345.12", TextAnchor.MiddleCenter);
        using (ui)
        {
            var list = new UiDrawList();
            list.Build(ui.t.device, 1280, 720);
            // Sorting by x gives the order seen on screen, and cluster leads from a glyph back to
            // its character. In a right-to-left label the groups around the dot change places, so
            // 345.12 reads 12.345.
            var line = label.layout.lines[0];
            string onScreen = string.Concat(line.glyphs.OrderBy(g => g.x).Select(g => line.text[g.cluster]));
            Assert.Equal("12.345", onScreen);

            // The count is taken after the first build, so the later difference holds just the
            // glyphs added by the three new numbers.
            int glyphs = list.atlas.glyphCount;
            foreach (var n in new[] { "543.21", "12.345", "4321.5" })
            {
                label.text = n;
                list.Build(ui.t.device, 1280, 720);
            }
            Assert.InRange(list.atlas.glyphCount - glyphs, 0, 12); // only new sub-pixel places, never a fresh set per frame
        }
    }

    [Fact]
    public void Odd_font_sizes_draw_nothing_with_one_warning_and_no_text_is_safe()
    {
        var (ui, label) = Label("سرعت", TextAnchor.MiddleCenter);
        using (ui)
        {
            var list = new UiDrawList();
            // Two builds with the same bad size show that the warning is not repeated for each
            // frame.
            label.fontSize = float.NaN;
            list.Build(ui.t.device, 1280, 720);
            list.Build(ui.t.device, 1280, 720);
            Assert.Empty(list.CommandsOf(label.gameObject));
            Assert.Equal(1, ui.t.log.Count(e => e.level == LogLevel.Warning && e.text.Contains("font size")));

            // A valid size is restored first, so the empty result that follows comes from the null
            // text and not from the font size.
            label.fontSize = 24;
            label.text = null!;
            list.Build(ui.t.device, 1280, 720);
            Assert.Empty(list.CommandsOf(label.gameObject));
            Assert.Equal(0f, label.preferredWidth);
        }
    }

    [Fact]
    public void A_turned_label_turns_its_glyphs_with_it()
    {
        var (ui, label) = Label("1500", TextAnchor.MiddleCenter, rtl: false);
        using (ui)
        {
            // The turn is applied to the parent box, so the label has to inherit it. Four digits
            // in a row are wider than tall, and after 90 degrees the bounds must be taller than
            // wide.
            label.transform.parent!.GetComponent<RectTransform>()!.rotationZ = 90f;
            var list = new UiDrawList();
            list.Build(ui.t.device, 1280, 720);
            var v = list.vertices.ToArray();
            float w = v.Max(p => p.position.X) - v.Min(p => p.position.X), h = v.Max(p => p.position.Y) - v.Min(p => p.position.Y);
            Assert.True(h > 2 * w, $"the text runs up the screen ({w} × {h})");
        }
    }
}
