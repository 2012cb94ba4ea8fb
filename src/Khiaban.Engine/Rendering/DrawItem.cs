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

    /// <summary>The opaque draws' order: by material, the material of the nearest draw first, then nearest first.</summary>
    public long key;
}
