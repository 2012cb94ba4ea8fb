using System.Numerics;

namespace Khiaban.Engine.Rendering;

/// <summary>One mesh draw of a frame: a sub-mesh of a renderer with its material and matrix.</summary>
internal struct DrawItem
{
    public Renderer renderer;
    public Mesh mesh;
    public int subMesh;
    public Material material;
    public Matrix4x4 model;
    public float distance;

    /// <summary>Material, then mesh: opaque draws sorted by it change state least.</summary>
    public long key;
}
