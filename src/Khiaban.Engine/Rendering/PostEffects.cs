namespace Khiaban.Engine.Rendering;

/// <summary>The effects the frame draws, each taken from the highest-priority volume that has its type.</summary>
internal sealed class PostEffects
{
    public LensDistortion? lens;
    public ChromaticAberration? chroma;
    public Bloom? bloom;
    public ColorGrading? grading;
    public Vignette? vignette;
    public MotionBlur? motionBlur;
    public readonly List<string> names = new();

    public bool any => names.Count > 0;

    public void Clear()
    {
        lens = null;
        chroma = null;
        bloom = null;
        grading = null;
        vignette = null;
        motionBlur = null;
        names.Clear();
    }
}
