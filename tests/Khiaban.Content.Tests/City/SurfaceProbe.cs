using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

/// <summary>
/// Casts rays straight down onto a set of meshes, the way a wheel finds the road: a triangle counts only when it
/// faces up (the meshes are one-sided), found through a grid over the ground plane.
/// </summary>
public sealed class SurfaceProbe
{
    private const float Cell = 8f;
    private readonly List<(Vector3 a, Vector3 b, Vector3 c)> _triangles = new();
    private readonly Dictionary<(int, int), List<int>> _cells = new();

    public SurfaceProbe(IEnumerable<MeshData> meshes)
    {
        foreach (var mesh in meshes)
            for (int t = 0; t < mesh.indices.Length; t += 3)
            {
                var tri = (mesh.positions[mesh.indices[t]], mesh.positions[mesh.indices[t + 1]], mesh.positions[mesh.indices[t + 2]]);
                int index = _triangles.Count;
                _triangles.Add(tri);
                var (min, max) = Bounds(tri);
                for (int x = CellOf(min.X); x <= CellOf(max.X); x++)
                    for (int z = CellOf(min.Y); z <= CellOf(max.Y); z++)
                    {
                        if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                        list.Add(index);
                    }
            }
    }

    public int count => _triangles.Count;

    public (Vector3 a, Vector3 b, Vector3 c) this[int index] => _triangles[index];

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    public static (Vector2 min, Vector2 max) Bounds((Vector3 a, Vector3 b, Vector3 c) t) => (
        new Vector2(MathF.Min(t.a.X, MathF.Min(t.b.X, t.c.X)), MathF.Min(t.a.Z, MathF.Min(t.b.Z, t.c.Z))),
        new Vector2(MathF.Max(t.a.X, MathF.Max(t.b.X, t.c.X)), MathF.Max(t.a.Z, MathF.Max(t.b.Z, t.c.Z))));

    /// <summary>The triangles whose bounds may touch a rectangle on the ground plane.</summary>
    public IEnumerable<int> Near(Vector2 min, Vector2 max)
    {
        var seen = new HashSet<int>();
        for (int x = CellOf(min.X); x <= CellOf(max.X); x++)
            for (int z = CellOf(min.Y); z <= CellOf(max.Y); z++)
                if (_cells.TryGetValue((x, z), out var list))
                    foreach (int i in list)
                        if (seen.Add(i)) yield return i;
    }

    /// <summary>A ray from high above straight down at (x, z): the highest up-facing triangle it hits.</summary>
    public bool Down(Vector2 at, out float height) => Down(at, 1e-5f, out height, out _);

    /// <summary>As <see cref="Down(Vector2, out float)"/>; <paramref name="hits"/> counts the triangles hit more than
    /// <paramref name="inset"/> inside their edges, so two overlapping triangles show.</summary>
    public bool Down(Vector2 at, float inset, out float height, out int hits)
    {
        height = float.NegativeInfinity;
        hits = 0;
        var origin = new Vector3(at.X, 1000f, at.Y);
        var direction = -Vector3.UnitY;
        bool any = false;
        foreach (int i in Near(at, at))
        {
            var (a, b, c) = _triangles[i];
            if (!RayHitsTriangle(origin, direction, a, b, c, -1e-5f, out float distance)) continue;
            any = true;
            height = MathF.Max(height, origin.Y - distance);
            if (inset > 0f && RayHitsTriangle(origin, direction, a, b, c, inset, out _)) hits++;
        }
        return any;
    }

    /// <summary>Möller–Trumbore, one-sided: only a triangle whose (b − a) × (c − a) faces the ray's origin is hit.
    /// <paramref name="edge"/> &gt; 0 demands the hit lie that far (in barycentric terms) inside every edge.</summary>
    public static bool RayHitsTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float edge, out float distance)
    {
        distance = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (det <= 1e-9f) return false;
        var s = origin - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < edge || u > 1f - edge) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) / det;
        if (v < edge || u + v > 1f - edge) return false;
        distance = Vector3.Dot(e2, q) / det;
        return distance >= 0f;
    }
}
