/*
 * Checks the way from canvases to painter commands, with a RecordingPainter standing where the
 * renderer's painter would be. One test calls the overlay registered in RenderWorld, the other
 * calls UiDrawer.Draw directly. Expected positions follow from the painter's size, which sets the
 * screen that the canvas covers.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// The UI reaches the screen as one of the renderer's overlays, through its 2-D painter.
public class UiDrawerTests
{
    [Fact]
    public void A_canvas_adds_the_ui_to_the_screen_overlays_once_and_draws_in_order_with_its_textures()
    {
        var disc = Sprite.Circle(32);
        using var ui = new UiScene(c =>
        {
            UiFactory.Image(c.transform, "Panel", Color.grey, new Vector2(400, 200));
            UiFactory.Image(c.transform, "Disc", Color.red, new Vector2(50, 50), disc);
            UiFactory.Label(c.transform, "Title", "سرعت 124 KM/H", 30);
        });
        // A second canvas on the same device must not register another overlay, or the whole UI
        // would be drawn twice.
        UiFactory.CreateCanvas("Second");
        ui.Tick();
        var world = RenderWorld.Of(ui.t.device);
        Assert.Single(world.overlays);

        var painter = new RecordingPainter();
        world.overlays[0](painter);
        // Reduces each command to the kind of texture it uses, which shows both the drawing order
        // and where one run of quads ends and the next begins.
        var kinds = painter.commands.Select(c => c.texture switch
        {
            Sprite => "sprite",
            GlyphAtlasPage => "atlas",
            _ => "?",
        }).ToArray();
        Assert.Equal(new[] { "atlas", "sprite", "atlas" }, kinds); // solid colour samples the atlas's white square
        // The panel is 400 wide and centred on 640, so its left edge is at 440.
        Assert.Equal(640f - 200f, painter.commands[0].x, 2);
        Assert.Same(disc, painter.commands[1].texture);
        Assert.True(painter.commands[2].count >= 10, "the label's glyphs are quads of one run");
    }

    [Fact]
    public void The_painter_size_is_the_screen_the_canvas_covers()
    {
        Image corner = null!;
        using var ui = new UiScene(c =>
        {
            corner = UiFactory.Image(c.transform, "Corner", Color.white, new Vector2(100, 100));
            corner.rectTransform.Place(new Vector2(1f, 0f), new Vector2(100, 100)); // bottom-right
        });
        // The painter is twice 1280 × 720 in each direction, so 100 canvas units become 200 pixels
        // and the corner image starts at 2360, 1240.
        var painter = new RecordingPainter(2560, 1440);
        UiDrawer.Draw(painter, ui.t.device);
        var quad = painter.commands.Single();
        Assert.Equal((2560f - 200f, 1440f - 200f, 200f, 200f), (quad.x, quad.y, quad.w, quad.h));
        // Drawing also passes the painter's width on to the UiSystem, so later pointer handling
        // works with the same screen size.
        Assert.Equal(2560, UiSystem.For(ui.t.device).screenWidth);
    }
}
