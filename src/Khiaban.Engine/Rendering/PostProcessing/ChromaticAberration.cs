namespace Khiaban.Engine.Rendering;

/// <summary>Splits red and blue apart towards the edges of the picture, like a cheap lens.</summary>
public sealed class ChromaticAberration : PostProcessEffectSettings
{
    public FloatParameter intensity = new(0.1f, 0f, 1f);
}
