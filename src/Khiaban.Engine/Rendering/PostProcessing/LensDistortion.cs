namespace Khiaban.Engine.Rendering;

/// <summary>Bends the picture like a wide lens: a positive intensity bulges it (barrel), a negative
/// one pinches it (pincushion). The chase camera raises it with speed.</summary>
public sealed class LensDistortion : PostProcessEffectSettings
{
    /// <summary>−100 .. 100.</summary>
    public FloatParameter intensity = new(0f, -100f, 100f);

    /// <summary>How much of the bend acts horizontally and vertically (0 .. 1 each).</summary>
    public FloatParameter intensityX = new(1f, 0f, 1f);
    public FloatParameter intensityY = new(1f, 0f, 1f);

    /// <summary>The centre of the bend, −1 .. 1 across the screen.</summary>
    public FloatParameter centerX = new(0f, -1f, 1f);
    public FloatParameter centerY = new(0f, -1f, 1f);

    /// <summary>Zooms the result (above 1 hides the stretched edges of a strong bulge).</summary>
    public FloatParameter scale = new(1f, 0.01f, 5f);
}
