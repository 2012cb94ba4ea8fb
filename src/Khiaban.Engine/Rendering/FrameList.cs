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
    public readonly List<DrawItem> opaque = new();
    public readonly List<DrawItem> blended = new();

    public void Clear()
    {
        opaque.Clear();
        blended.Clear();
    }
}
