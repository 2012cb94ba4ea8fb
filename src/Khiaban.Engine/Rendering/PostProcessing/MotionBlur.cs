namespace Khiaban.Engine.Rendering;

/// <summary>Smears movement by blending each frame with the frames before it; a longer shutter
/// (in degrees of a 360° turn per frame) leaves longer trails.</summary>
public sealed class MotionBlur : PostProcessEffectSettings
{
    public FloatParameter shutterAngle = new(270f, 0f, 360f);

    /// <summary>Kept for settings written for a sampled blur; the frame blend does not use it.</summary>
    public FloatParameter sampleCount = new(10f, 4f, 32f);
}
