using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Khiaban.Engine.Physics;

/// <summary>
/// Static triangle geometry (the road surface): vertices in the object's local space (scaled by
/// the object's scale) and three indices per triangle. Triangles are one-sided: their front is
/// where (B − A) × (C − A) points, so a road's triangles must have that cross product pointing up.
/// A mesh collider never moves with a dynamic rigidbody; it is placed by its object's transform.
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh _geometry = Empty;

    private static readonly CollisionMesh Empty = new(Array.Empty<Vector3>(), Array.Empty<int>());

    // The physics' triangle mesh (with each triangle's neighbours), built off the main thread as soon
    // as the geometry is set, for the scale the object has then; the city's ground takes a good tenth
    // of a second to build, which the rest of the scene's building hides.
    private Vector3 _meshScale = Vector3.One;
    private Task<TriangleMesh?>? _mesh;

    public IReadOnlyList<Vector3> vertices => _geometry.vertices;
    public IReadOnlyList<int> triangles => _geometry.triangles;

    /// <summary>Sets the geometry (the arrays are copied). Indices out of range and a count that is
    /// not a multiple of three are logged; the bad triangles are left out.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles) => SetMesh(new CollisionMesh(vertices, triangles));

    /// <summary>Sets geometry made ahead (see <see cref="CollisionMesh"/>); its problems are logged as
    /// <see cref="SetMesh(Vector3[], int[])"/> logs them.</summary>
    public void SetMesh(CollisionMesh geometry)
    {
        _geometry = geometry ?? Empty;
        Warn(_geometry);
        var scale = _meshScale = transform.lossyScale;
        var mesh = _mesh = _geometry.At(scale);
        SettingsChanged();
        if (!registered && _geometry.clean.Length > 0) PhysicsSystem.For(gameObject.device).MeshSetWhileBuilding(this, mesh);
    }

    private void Warn(CollisionMesh g)
    {
        if (g.leftOverIndices > 0)
            Log.Warning($"MeshCollider on '{name}': {g.triangles.Length} indices is not a multiple of three; the last {g.leftOverIndices} are ignored");
        if (g.bad > 0) Log.Warning($"MeshCollider on '{name}': {g.bad} triangles use missing vertices or bad numbers and are left out");
        if (g.degenerate > 0) Log.Warning($"MeshCollider on '{name}': {g.degenerate} triangles have no area and are left out");
        int kept = g.clean.Length / 3;
        if (kept > 0 && g.down * 2 > kept)
            Log.Warning($"MeshCollider on '{name}': {g.down} of {kept} triangles face down and cannot be hit from above; " +
                        "a surface's triangles need (B − A) × (C − A) pointing up");
    }

    /// <summary>The physics' mesh of the well-formed triangles at <paramref name="scale"/>; null when there are none.</summary>
    internal TriangleMesh? TriangleMeshFor(Vector3 scale)
    {
        if (_mesh is null || scale != _meshScale)
        {
            _meshScale = scale;
            _mesh = _geometry.At(scale);
        }
        return _mesh.GetAwaiter().GetResult();
    }
}
