using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>What one frame draws through its camera: the view, the opaque draws (grouped by
/// material) and the blended ones (farthest first).</summary>
internal sealed class FrameList
{
    public Camera camera = null!;
    public Matrix4x4 view;
    public Matrix4x4 projection;
    public Matrix4x4 viewProjection;
    public Vector3 cameraPosition;
    public Vector3 cameraRight;
    public Vector3 cameraUp;
    public Vector3 cameraForward;
    public Color background;

    /// <summary>Linear fog from <see cref="fogStart"/> to <see cref="fogEnd"/> (the scene's, times the quality's
    /// draw distance), and the last stretch before the far plane, from <see cref="fadeStart"/> to
    /// <see cref="fadeEnd"/>, fading into the background (no fade when <see cref="fadeEnd"/> is 0).</summary>
    public float fogStart, fogEnd, fadeStart, fadeEnd;
    public readonly List<DrawItem> opaque = new();
    public readonly List<DrawItem> blended = new();

    public void Clear()
    {
        opaque.Clear();
        blended.Clear();
    }
}
