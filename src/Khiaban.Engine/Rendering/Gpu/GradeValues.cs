/*
 * Turns the colour grading and vignette settings of a PostEffects into numbers ready for a shader.
 * Of does the arithmetic once and returns an immutable value, with neutral or zero numbers for an
 * effect that is not set. Apply then writes that value to any shader whose uniform places the
 * caller can look up, so several shaders given the same value receive the same grading. The
 * private setters skip a uniform the shader does not have.
 */
using System.Numerics;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Khiaban.Engine.Rendering;

/// <summary>The uniforms of colour grading and the vignette for one frame, set alike on the final pass, the sky and
/// (when they are the only effects) the surfaces.</summary>
internal readonly unsafe struct GradeValues
{
    public readonly int width, height;
    private readonly Vector4 _grade, _vignette;
    private readonly Vector3 _balance, _vignetteColor;
    private readonly Vector2 _vignetteCenter;
    private readonly float _hueShift, _rounded, _aspect;

    private GradeValues(int width, int height, Vector4 grade, Vector3 balance, float hueShift, Vector4 vignette,
        Vector2 vignetteCenter, Vector3 vignetteColor, float rounded)
    {
        this.width = width;
        this.height = height;
        _grade = grade;
        _balance = balance;
        _hueShift = hueShift;
        _vignette = vignette;
        _vignetteCenter = vignetteCenter;
        _vignetteColor = vignetteColor;
        _rounded = rounded;
        // A height of zero gives an aspect of 1 instead of a division by zero.
        _aspect = height > 0 ? width / (float)height : 1f;
    }

    public static GradeValues Of(PostEffects fx, int width, int height)
    {
        Vector4 grade = Vector4.Zero, vignette = Vector4.Zero;
        Vector3 balance = Vector3.One, vignetteColor = Vector3.Zero;
        Vector2 centre = new(0.5f, 0.5f);
        float hue = 0f, rounded = 0f;
        if (fx.grading is { } g)
        {
            // Exposure is in stops, each one doubling the light: 1 gives 2, 0 gives 1 and −1 gives
            // 0.5.
            float exposure = MathF.Pow(2f, g.postExposure.safe);
            // Percentages become factors around 1: a saturation of 50 gives 1.5 and −100 gives 0.
            // The last component is 1 when grading is set, while without grading the whole vector
            // stays zero.
            grade = new Vector4(exposure, 1f + g.saturation.safe / 100f, 1f + g.contrast.safe / 100f, 1f);
            float temp = g.temperature.safe / 100f, tint = g.tint.safe / 100f;
            var filter = g.colorFilter.value;
            // Temperature moves red and blue in opposite directions and tint lowers green: a
            // temperature of 50 gives red 1.1 and blue 0.9, and a tint of 50 gives green 0.9. The
            // filter colour then multiplies each channel.
            balance = new Vector3(1f + 0.2f * temp, 1f - 0.2f * tint, 1f - 0.2f * temp) * new Vector3(filter.r, filter.g, filter.b);
            hue = g.hueShift.safe * MathF.PI / 180f;
        }
        if (fx.vignette is { } v)
        {
            // Roundness runs backwards from 6 to 1: a setting of 0 gives 6, 0.5 gives 3.5 and 1
            // gives 1.
            float roundness = (1f - v.roundness.safe) * 6f + v.roundness.safe;
            vignette = new Vector4(v.intensity.safe * 3f, v.smoothness.safe * 5f, roundness, 1f);
            centre = v.center.value;
            vignetteColor = new Vector3(v.color.value.r, v.color.value.g, v.color.value.b);
            rounded = v.rounded.value ? 1f : 0f;
        }
        return new GradeValues(width, height, grade, balance, hue, vignette, centre, vignetteColor, rounded);
    }

    /// <summary>Sets the uniforms on a shader; <paramref name="location"/> finds (and caches) a uniform's place.</summary>
    public void Apply(RShader shader, Func<string, int> location)
    {
        Set(shader, location("_Grade"), _grade);
        Set(shader, location("_Balance"), _balance);
        SetF(shader, location("_HueShift"), _hueShift);
        Set(shader, location("_Vignette"), _vignette);
        Set(shader, location("_VignetteCenter"), _vignetteCenter);
        Set(shader, location("_VignetteColor"), _vignetteColor);
        SetF(shader, location("_VignetteRounded"), _rounded);
        SetF(shader, location("_Aspect"), _aspect);
    }

    private static void SetF(RShader s, int loc, float v)
    {
        // A negative location means the shader has no such uniform, so nothing is sent. The
        // parameter is a local copy, so its address can be taken without pinning.
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    }

    private static void Set(RShader s, int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2);
    }

    private static void Set(RShader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    }

    private static void Set(RShader s, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    }
}
