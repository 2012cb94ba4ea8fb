using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>Exposure, white balance, hue, saturation and contrast of the final picture.</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    /// <summary>Exposure in stops (each +1 doubles the brightness).</summary>
    public FloatParameter postExposure = new(0f, -10f, 10f);

    /// <summary>Warmer (positive) or cooler (negative), −100 .. 100.</summary>
    public FloatParameter temperature = new(0f, -100f, 100f);

    /// <summary>Towards magenta (positive) or green (negative), −100 .. 100.</summary>
    public FloatParameter tint = new(0f, -100f, 100f);

    /// <summary>Degrees, −180 .. 180.</summary>
    public FloatParameter hueShift = new(0f, -180f, 180f);

    /// <summary>−100 (grey) .. 100 (twice as vivid).</summary>
    public FloatParameter saturation = new(0f, -100f, 100f);

    /// <summary>−100 (flat) .. 100 (twice the contrast).</summary>
    public FloatParameter contrast = new(0f, -100f, 100f);

    /// <summary>Multiplies the picture.</summary>
    public ColorParameter colorFilter = new(Color.white);
}
