namespace Khiaban.Engine.UI;

/// <summary>A run of the draw list's vertices drawn with one texture and one primitive. Commands
/// come in draw order (later on top); neighbours with the same texture and primitive merge.</summary>
public struct UiDrawCommand
{
    public UiPrimitive primitive;
    public UiTexture texture;
    public int firstVertex;
    public int vertexCount;

    /// <summary>The object whose graphic began the command (for tests and the debug overlay).</summary>
    public GameObject? source;

    /// <summary>Whether the run is cut to <see cref="clip"/> (it lies inside a <see cref="RectMask"/>).</summary>
    public bool clipped;

    /// <summary>The screen rectangle (pixels, y down) the run is cut to.</summary>
    public Rect clip;
}
