namespace Khiaban.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with its list of materials.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh to draw (shared: several renderers may draw one mesh).</summary>
    public Mesh? mesh;

    /// <summary>Part of the unmoving scenery: <see cref="StaticBatching"/> may merge it.</summary>
    public bool isStatic;

    internal override Mesh? drawMesh => mesh;

    /// <summary>Adds a renderer of <paramref name="mesh"/> with one material to an object.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.materials.Add(material);
        return r;
    }
}
