namespace Khiaban.Engine.UI;

/// <summary>
/// How a filled image grows with its fill amount. <see cref="Image.fillOrigin"/> says where it starts:
/// horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sector about the centre sweeping up to a full turn (clockwise unless told otherwise).</summary>
    Radial360,
}
