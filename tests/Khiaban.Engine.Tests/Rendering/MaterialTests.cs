/*
 * Checks how materials hold shader properties and keywords, and how a texture records which of its
 * pixels have changed. A new material answers from its shader's defaults until a value is set.
 * Where a warning is part of the expected result, a test device is made current before the call
 * and its log is searched afterwards. The texture tests clear the dirty state first, because each
 * changed rectangle is added to what is already marked.
 */
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    // The car paint material must offer every property the garage and the saved paint write.
    [InlineData("_Color")]
    [InlineData("_TintColor")]
    [InlineData("_Metallic")]
    [InlineData("_Smoothness")]
    [InlineData("_ClearCoat")]
    [InlineData("_ClearCoatSmoothness")]
    [InlineData("_FresnelPower")]
    [InlineData("_StickerTex")]
    public void The_paint_shader_offers_every_paint_property(string property)
    {
        var paint = new Material(Shader.carPaint);
        Assert.True(paint.HasProperty(property));
        Assert.True(Shader.carPaint.HasProperty(property));
    }

    [Fact]
    public void Unset_values_read_the_shaders_defaults_and_set_values_read_back()
    {
        var paint = new Material(Shader.carPaint);
        Assert.Equal(3f, paint.GetFloat("_FresnelPower"));
        Assert.Equal(Color.white, paint.GetColor("_TintColor"));
        Assert.Null(paint.GetTexture("_StickerTex"));
        // A name the shader does not have reads as 0 and does not throw.
        Assert.Equal(0f, paint.GetFloat("_NoSuchThing"));

        var sticker = new Texture2D(4, 4);
        paint.SetFloat("_Metallic", 0.25f);
        paint.SetColor("_TintColor", Color.yellow);
        paint.SetTexture("_StickerTex", sticker);
        // The color property and "_Color" are the same value: it is set here and read back by name
        // below.
        paint.color = Color.red;
        Assert.Equal(0.25f, paint.GetFloat("_Metallic"));
        Assert.Equal(Color.yellow, paint.GetColor("_TintColor"));
        Assert.Same(sticker, paint.GetTexture("_StickerTex"));
        Assert.Equal(Color.red, paint.GetColor("_Color"));
    }

    [Fact]
    public void A_copy_has_its_own_values_and_keywords()
    {
        var lamp = new Material(Color.red, "lamp");
        lamp.EnableKeyword(Material.EmissionKeyword);
        lamp.SetFloat("_Smoothness", 0.9f);
        var copy = new Material(lamp);

        // The copy is changed only after it was made, so any storage still shared with the lamp
        // would show up in the lamp's values below. The shader itself is meant to be shared.
        copy.DisableKeyword(Material.EmissionKeyword);
        copy.SetFloat("_Smoothness", 0.1f);
        copy.color = Color.blue;

        Assert.True(lamp.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.False(copy.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(0.9f, lamp.GetFloat("_Smoothness"));
        Assert.Equal(Color.red, lamp.color);
        Assert.Same(lamp.shader, copy.shader);
    }

    /// <summary>
    /// Values that are not finite are refused, so the fresh material still reads 0.5. Finite ones
    /// are clamped instead: 1.5 becomes 1 and -2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.5f, true)]
    [InlineData(float.PositiveInfinity, 0.5f, true)]
    [InlineData(1.5f, 1f, true)]   // _Metallic runs 0 .. 1
    [InlineData(-2f, 0f, true)]
    [InlineData(0.75f, 0.75f, false)]
    public void Odd_float_values_are_refused_or_kept_in_range_with_a_warning(float value, float kept, bool warned)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        var paint = new Material(Shader.carPaint, "paint");
        paint.SetFloat("_Metallic", value);
        Assert.Equal(kept, paint.GetFloat("_Metallic"));
        Assert.Equal(warned, t.Logged(LogLevel.Warning, "_Metallic"));
    }

    [Fact]
    public void An_unknown_shader_name_gives_the_lit_shader_and_a_warning()
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        Assert.Same(Shader.lit, Shader.Find("Legacy/Bumped Diffuse"));
        Assert.True(t.Logged(LogLevel.Warning, "Legacy/Bumped Diffuse"));
        Assert.Same(Shader.lit, Shader.Find("Standard"));
        Assert.Same(Shader.carPaint, Shader.Find(Shader.CarPaintName));
    }

    /// <summary>
    /// In the second case 10 pixels from x = 2 are cut to 8 - 2 = 6. In the third, x covers -3 to
    /// -1, so nothing is left to mark.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 4, 0, 0, 4, 4)]
    [InlineData(2, 2, 10, 10, 2, 2, 6, 6)]      // clamped to the 8 × 8 image
    [InlineData(-3, 1, 2, 2, 0, 0, 0, 0)]       // wholly outside: nothing
    public void Changing_part_of_a_texture_marks_just_that_part(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var tex = new Texture2D(8, 8);
        tex.ClearDirty();
        int before = tex.version;
        tex.Apply(x, y, w, h);
        Assert.Equal((ex, ey, ew, eh), tex.dirty);
        // The version goes up by one only when some pixels were really marked.
        Assert.Equal(ew > 0 ? before + 1 : before, tex.version);
    }

    [Fact]
    public void Several_changed_parts_add_up_to_the_rectangle_around_them()
    {
        var tex = new Texture2D(64, 64);
        tex.ClearDirty();
        tex.Apply(2, 3, 4, 4);
        tex.Apply(20, 1, 2, 2);
        // In x the parts cover 2 to 6 and 20 to 22, so 2 to 22 is 20 wide. In y they cover 3 to 7
        // and 1 to 3, so 1 to 7 is 6 high.
        Assert.Equal((2, 1, 20, 6), tex.dirty);
        tex.Apply();
        Assert.True(tex.dirtyAll);
    }
}
