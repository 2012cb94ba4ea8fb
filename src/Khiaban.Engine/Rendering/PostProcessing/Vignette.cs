using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>Darkens (or tints) the picture towards its edges.</summary>
public sealed class Vignette : PostProcessEffectSettings
{
    public ColorParameter color = new(Color.black);

    /// <summary>The centre of the vignette in screen units, (0.5, 0.5) the middle.</summary>
    public Vector2Parameter center = new(new Vector2(0.5f, 0.5f));

    public FloatParameter intensity = new(0.35f, 0f, 1f);
    public FloatParameter smoothness = new(0.4f, 0.01f, 1f);
    public FloatParameter roundness = new(1f, 0f, 1f);

    /// <summary>A circle whatever the screen's shape, instead of an ellipse that fits the screen.</summary>
    public BoolParameter rounded = new(false);
}
