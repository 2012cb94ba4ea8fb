using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>One visible UI object as the frame's walk found it: its rectangle in its own space and
/// the matrix from there to screen pixels. Nodes come in draw order.</summary>
internal struct UiNode
{
    public GameObject gameObject;
    public Canvas canvas;
    public Rect rect;
    public Matrix3x2 toScreen;

    /// <summary>Whether a <see cref="RectMask"/> above limits the object to <see cref="clip"/>.</summary>
    public bool clipped;

    /// <summary>The screen rectangle (pixels, y down) the object is drawn and hit in, when <see cref="clipped"/>.</summary>
    public Rect clip;
}
