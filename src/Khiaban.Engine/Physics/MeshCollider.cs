using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// Static triangle geometry (the road surface): vertices in the object's local space (scaled by
/// the object's scale) and three indices per triangle. Triangles are one-sided: their front is
/// where (B − A) × (C − A) points, so a road's triangles must have that cross product pointing up.
/// A mesh collider never moves with a dynamic rigidbody; it is placed by its object's transform.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    // The physics' triangle mesh (with each triangle's neighbours), built off the main thread as soon
    // as the geometry is set, for the scale the object has then; the city's ground takes a good tenth
    // of a second to build, which the rest of the scene's building hides.
    private int[]? _clean;
    private Vector3 _meshScale;
    private Task<TriangleMesh?>? _mesh;

    public IReadOnlyList<Vector3> vertices => _vertices;
    public IReadOnlyList<int> triangles => _triangles;

    /// <summary>Sets the geometry (the arrays are copied). Indices out of range and a count that is
    /// not a multiple of three are logged; the bad triangles are left out.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        _vertices = (Vector3[])(vertices ?? Array.Empty<Vector3>()).Clone();
        _triangles = (int[])(triangles ?? Array.Empty<int>()).Clone();
        var clean = _clean = CleanTriangles();
        var src = _vertices;
        var scale = _meshScale = transform.lossyScale;
        _mesh = clean.Length == 0 ? Task.FromResult<TriangleMesh?>(null) : Task.Run<TriangleMesh?>(() => BuildMesh(src, clean, scale));
        SettingsChanged();
    }

    /// <summary>The triangles that are well formed, as index triples, with a warning for the rest.</summary>
    internal int[] CleanTriangles()
    {
        var v = _vertices;
        var t = _triangles;
        int whole = t.Length / 3 * 3;
        if (whole != t.Length)
            Log.Warning($"MeshCollider on '{name}': {t.Length} indices is not a multiple of three; the last {t.Length - whole} are ignored");
        var clean = new List<int>(whole);
        int bad = 0, down = 0, degenerate = 0;
        for (int i = 0; i < whole; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length ||
                !ShapeMath.IsFinite(v[a]) || !ShapeMath.IsFinite(v[b]) || !ShapeMath.IsFinite(v[c]))
            {
                bad++;
                continue;
            }
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-14f) { degenerate++; continue; }
            if (n.Y < 0f) down++;
            clean.Add(a);
            clean.Add(b);
            clean.Add(c);
        }
        if (bad > 0) Log.Warning($"MeshCollider on '{name}': {bad} triangles use missing vertices or bad numbers and are left out");
        if (degenerate > 0) Log.Warning($"MeshCollider on '{name}': {degenerate} triangles have no area and are left out");
        int kept = clean.Count / 3;
        if (kept > 0 && down * 2 > kept)
            Log.Warning($"MeshCollider on '{name}': {down} of {kept} triangles face down and cannot be hit from above; " +
                        "a surface's triangles need (B − A) × (C − A) pointing up");
        return clean.ToArray();
    }

    /// <summary>The physics' mesh of the well-formed triangles at <paramref name="scale"/>; null when there are none.</summary>
    internal TriangleMesh? TriangleMeshFor(Vector3 scale)
    {
        _clean ??= CleanTriangles();
        if (_mesh is null || scale != _meshScale)
        {
            _meshScale = scale;
            _mesh = Task.FromResult(_clean.Length == 0 ? null : BuildMesh(_vertices, _clean, scale));
        }
        return _mesh.GetAwaiter().GetResult();
    }

    private static TriangleMesh BuildMesh(Vector3[] src, int[] clean, Vector3 scale)
    {
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = ShapeMath.IsFinite(src[i]) ? src[i] * scale : Vector3.Zero;
        return new TriangleMesh(verts, clean, ignoreDegenerated: true);
    }
}
