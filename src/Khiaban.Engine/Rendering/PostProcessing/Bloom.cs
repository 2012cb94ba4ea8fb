using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>Bright parts (lamps, sun glints) glow into their surroundings.</summary>
public sealed class Bloom : PostProcessEffectSettings
{
    public FloatParameter intensity = new(1f, 0f, 50f);

    /// <summary>Brightness above which pixels glow: at 1 only the brightest (lamps, glints) do, with the
    /// knee letting a little of what is nearly as bright glow too.</summary>
    public FloatParameter threshold = new(1f, 0f, 10f);

    /// <summary>How gently the glow fades in around the threshold (0 hard .. 1 soft).</summary>
    public FloatParameter softKnee = new(0.5f, 0f, 1f);

    /// <summary>How far the glow spreads (1 .. 10).</summary>
    public FloatParameter diffusion = new(7f, 1f, 10f);

    public ColorParameter color = new(Color.white);
}
