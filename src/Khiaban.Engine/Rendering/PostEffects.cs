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

    /// <summary>Only grading and the vignette, on a picture drawn at the window's size: the surfaces grade
    /// themselves and no full-screen pass is drawn.</summary>
    public bool inSurfaces;

    public bool any => names.Count > 0;

    public void Clear()
    {
        lens = null;
        chroma = null;
        bloom = null;
        grading = null;
        vignette = null;
        motionBlur = null;
        inSurfaces = false;
        names.Clear();
    }
}
