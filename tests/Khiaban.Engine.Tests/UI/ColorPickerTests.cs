/*
 * Checks the HSV conversion by itself, then a picker living in a UI scene. Picker builds that
 * scene and records the colours sent to onColorChanged, so a test can count events as well as read
 * the final state. Hue, saturation, value and alpha all run from 0 to 1, and the picker keeps them
 * as its own state rather than deriving them from the colour each time, which is why a hue can
 * outlive a grey.
 */
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// The colour picker: the colour composed from hue, saturation, value and alpha, and its events.
public class ColorPickerTests
{
    /// <summary>
    /// Hue is a fraction of a full turn. For 0.5, 0.5, 0.8 the strongest channels equal the value,
    /// 0.8, and the weakest is 0.8 × (1 - 0.5) = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.4f, 0.8f, 0.8f)]
    [InlineData(0.25f, 0f, 0.5f, 0.5f, 0.5f, 0.5f)]   // no saturation: grey whatever the hue
    [InlineData(0.9f, 1f, 0f, 0f, 0f, 0f)]            // no value: black
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]              // hue 1 is hue 0 again
    public void The_colour_is_composed_from_hue_saturation_and_value(float h, float s, float v, float r, float g, float b)
    {
        var c = ColorHsv.ToRgb(h, s, v, 0.25f);
        // Thirds and sixths are not exact as floats, so the channels are rounded; alpha must come
        // through unchanged.
        Assert.Equal((r, g, b, 0.25f), (MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4), c.a));
    }

    /// <summary>
    /// The callback has to run inside the UiScene constructor, or picker would still be null on
    /// return. The caller disposes the scene.
    /// </summary>
    private static (UiScene ui, ColorPicker picker, List<Color> seen) Picker()
    {
        ColorPicker picker = null!;
        var seen = new List<Color>();
        var ui = new UiScene(c =>
        {
            picker = UiFactory.ColorPicker(c.transform, "Paint");
            picker.onColorChanged.AddListener(seen.Add);
        });
        return (ui, picker, seen);
    }

    [Fact]
    public void Setting_a_colour_quietly_decomposes_it_and_round_trips()
    {
        var (ui, picker, seen) = Picker();
        using (ui)
        {
            var paint = new Color(0.2f, 0.55f, 0.9f, 0.6f);
            picker.SetColorWithoutNotify(paint);
            Assert.Empty(seen);
            var back = picker.color;
            Assert.Equal(paint.r, back.r, 4); Assert.Equal(paint.g, back.g, 4); Assert.Equal(paint.b, back.b, 4); Assert.Equal(0.6f, back.a);
            // Value is the largest channel, here blue at 0.9.
            Assert.Equal(0.9f, picker.value, 4);
            // The swatch must follow even a quiet change, though no listener hears of it.
            Assert.Equal(back, picker.swatch!.color);
        }
    }

    [Fact]
    public void Each_change_notifies_once_with_the_composed_colour_and_no_change_is_silent()
    {
        var (ui, picker, seen) = Picker();
        using (ui)
        {
            picker.SetColorWithoutNotify(Color.red);
            picker.hue = 1f / 3f;
            picker.hue = 1f / 3f;
            picker.saturation = 0.5f;
            picker.alpha = 2f; // clamped to 1: no change from 1
            // Only the first hue change and the saturation change count; the repeated hue and the
            // clamped alpha leave the colour as it was.
            Assert.Equal(2, seen.Count);
            // Green at half saturation is (0.5, 1, 0.5).
            Assert.Equal(0.5f, seen[1].r, 4);
            Assert.Equal(1f, seen[1].g, 4);
            picker.color = Color.blue;
            Assert.Equal(Color.blue, seen[2]);
        }
    }

    [Fact]
    public void Grey_and_black_keep_the_hue_the_player_chose()
    {
        var (ui, picker, _) = Picker();
        using (ui)
        {
            picker.SetColorWithoutNotify(ColorHsv.ToRgb(0.6f, 0.8f, 0.9f));
            picker.color = Color.grey;
            Assert.Equal(0.6f, picker.hue, 4);
            picker.color = Color.black;
            Assert.Equal(0.6f, picker.hue, 4);
            Assert.Equal(0f, picker.saturation); // grey has none
            // With saturation still 0, full value gives white whatever the remembered hue.
            picker.value = 1f;
            Assert.Equal(Color.white, picker.color);
        }
    }

    [Fact]
    public void Dragging_on_the_square_sets_saturation_and_value_and_the_picker_is_there_only_while_open()
    {
        var (ui, picker, seen) = Picker();
        using (ui)
        {
            // picker 300 × 270 centred: square from (-140, -75) to (80, 125)
            var missed = UiHitTest.RaycastAll(UiScene.Screen(0, 0));
            // A new picker starts closed and takes no hits.
            Assert.Empty(missed);
            picker.Open();
            picker.SetColorWithoutNotify(ColorHsv.ToRgb(0f, 1f, 1f));
            // The square is 220 wide and 200 high, so 55 / 220 = 0.25 and 150 / 200 = 0.75.
            ui.MouseDown(UiScene.Screen(-140 + 55, -75 + 150)); // a quarter across, three quarters up
            Assert.Equal(0.25f, picker.saturation, 3);
            Assert.Equal(0.75f, picker.value, 3);
            ui.MouseTo(UiScene.Screen(500, -500)); // dragged far off: clamped to the corner
            ui.MouseUp(UiScene.Screen(500, -500));
            Assert.Equal((1f, 0f), (picker.saturation, picker.value));
            // The press and the drag notify once each; the quiet set before them and the release
            // on the same spot add nothing.
            Assert.Equal(2, seen.Count);
            // The marker's anchor is the pair (saturation, value) itself.
            Assert.Equal(new System.Numerics.Vector2(1f, 0f), picker.saturationValueMarker!.anchorMin);

            picker.Close();
            Assert.False(picker.isOpen);
            var list = new UiDrawList();
            list.Build(ui.t.device, 1280, 720);
            Assert.Empty(list.CommandsOf(picker.gameObject));
        }
    }
}
