using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// A raw image puts a whole texture (a camera's picture, or a plain texture) into its rectangle, the right way up.
public class RawImageTests
{
    /// <summary>A 200 × 200 raw image in the top-right corner, 20 px in: screen pixels x 1060 .. 1260, y 20 .. 220.</summary>
    private static (UiScene ui, RawImage image) Corner(ITexture? texture, bool circular)
    {
        RawImage image = null!;
        var ui = new UiScene(c =>
        {
            var rt = UiFactory.CreateRect(c.transform, "Map");
            rt.Place(Vector2.One, new Vector2(200, 200), new Vector2(-20, -20));
            image = rt.gameObject.AddComponent<RawImage>();
            image.texture = texture;
            image.color = new Color(1f, 1f, 1f, 0.9f);
            image.circular = circular;
        });
        return (ui, image);
    }

    public static TheoryData<string, bool> Pictures => new()
    {
        { "camera", false }, { "camera", true }, { "texture", false }, { "texture", true },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_raw_image_draws_its_texture_over_its_rectangle_tinted_with_the_top_of_the_picture_at_the_top(string kind, bool circular)
    {
        ITexture picture = kind == "camera" ? new RenderTexture(256, 256, "minimap") : Texture2D.Solid(8, 8, Color.red);
        var (ui, image) = Corner(picture, circular);
        using (ui)
        {
            var painter = new RecordingPainter();
            UiDrawer.Draw(painter, ui.t.device);
            var draw = Assert.Single(painter.commands);
            Assert.Same(picture, draw.texture);
            Assert.Equal((1060f, 20f, 200f, 200f), (draw.x, draw.y, draw.w, draw.h));
            Assert.Equal(image.color, draw.color);
            Assert.Equal(circular ? 64 : 1, draw.count);

            // wherever a corner lies on the screen, it samples the same place of the picture (v runs down)
            foreach (var v in UiDrawer.DrawListOf(ui.t.device).vertices)
            {
                Assert.Equal((v.position.X - 1060f) / 200f, v.uv.X, 3);
                Assert.Equal((v.position.Y - 20f) / 200f, v.uv.Y, 3);
            }
        }
    }

    [Fact]
    public void A_round_raw_image_is_hit_only_inside_its_circle_and_without_a_texture_draws_its_colour()
    {
        var (ui, image) = Corner(null, circular: true);
        using (ui)
        {
            Assert.Equal("Map", UiHitTest.TopmostAt(new Vector2(1160, 120))?.name);
            Assert.Equal("Map", UiHitTest.TopmostAt(new Vector2(1160, 25))?.name);
            Assert.Null(UiHitTest.TopmostAt(new Vector2(1070, 30))); // the square's corner, outside the circle
            image.circular = false;
            Assert.Equal("Map", UiHitTest.TopmostAt(new Vector2(1070, 30))?.name);

            var painter = new RecordingPainter();
            UiDrawer.Draw(painter, ui.t.device);
            Assert.IsType<Typography.GlyphAtlasPage>(painter.commands.Single().texture); // the atlas's white square
        }
    }
}
