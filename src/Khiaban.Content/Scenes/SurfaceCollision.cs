using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Scenes;

/// <summary>
/// Everything a car drives, walks or bumps on, as one collision mesh: the road surface (as drawn, in fewer triangles
/// where straight roads run level: <see cref="CityGeometry.CollisionRoad"/>) and the sidewalks with their kerb faces
/// (as drawn, each straight level run of a kerb's face one quad: <see cref="CityGeometry.CollisionSidewalks"/>), and a
/// coarser copy of the land inside the blocks and outside the ring. The drawn land
/// follows the hills in rings 5 m apart, which a car never needs; here the rings are <see cref="RingStep"/> apart
/// (the chords sag at most a few centimetres below the drawn hills) and level ground is a single fan. One mesh, so
/// the physics never pairs the road's triangles with the sidewalks' or the land's as it would those of separate
/// static meshes that touch.
/// </summary>
internal static class SurfaceCollision
{
    public const float RingStep = 15f;

    public static (Vector3[] vertices, int[] indices) Build(CityLayout city, params IReadOnlyList<MeshData>[] drawn)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var group in drawn)
            foreach (var piece in group)
            {
                int offset = vertices.Count;
                vertices.AddRange(piece.positions);
                foreach (int i in piece.indices) indices.Add(offset + i);
            }
        foreach (var block in city.blocks) FillFromCentre(city, block.centre, block.inner, CityGeometry.CollisionCorners(city, block), vertices, indices);
        OutsideTheRing(city, vertices, indices);
        return (vertices.ToArray(), indices.ToArray());
    }

    private static Vector3 Surface(CityLayout city, Vector2 p) => new(p.X, city.GroundHeight(p.X, p.Y) + CityLayout.KerbHeight, p.Y);

    /// <summary>Rings of the boundary shrunk toward the centre; only the outermost one where the ground is level.</summary>
    /// <param name="corners">On level land, the boundary points to keep (the others lie on straight lines between them).</param>
    private static void FillFromCentre(CityLayout city, Vector2 centre, IReadOnlyList<Vector2> boundary, bool[]? corners, List<Vector3> vertices, List<int> indices)
    {
        float reach = 0f;
        foreach (var p in boundary) reach = MathF.Max(reach, Vector2.Distance(p, centre));
        bool level = CityGeometry.LevelFill(city, centre, boundary);
        if (level && corners is not null) boundary = boundary.Where((_, i) => corners[i]).ToArray();
        int n = boundary.Count;
        int rings = level ? 1 : Math.Max(1, (int)MathF.Ceiling(reach / RingStep));
        int middle = vertices.Count;
        vertices.Add(Surface(city, centre));
        int first = vertices.Count;
        for (int k = 1; k <= rings; k++)
            for (int i = 0; i < n; i++)
                vertices.Add(Surface(city, k == rings ? boundary[i] : centre + (boundary[i] - centre) * ((float)k / rings)));
        int Ring(int k, int i) => first + (k - 1) * n + i % n;
        for (int i = 0; i < n; i++) Up(vertices, indices, middle, Ring(1, i), Ring(1, i + 1));
        for (int k = 1; k < rings; k++)
            for (int i = 0; i < n; i++)
            {
                Up(vertices, indices, Ring(k, i), Ring(k, i + 1), Ring(k + 1, i + 1));
                Up(vertices, indices, Ring(k, i), Ring(k + 1, i + 1), Ring(k + 1, i));
            }
    }

    /// <summary>From the sidewalk's outer edge straight out to the map's edge, in bands where a hill reaches out there.</summary>
    private static void OutsideTheRing(CityLayout city, List<Vector3> vertices, List<int> indices)
    {
        var edge = city.outerSidewalkEdge;
        int n = edge.Length;
        var outer = new Vector2[n];
        float widest = 0f;
        bool level = true;
        for (int i = 0; i < n; i++)
        {
            var p = edge[i];
            outer[i] = p * (CityLayout.HalfSize / MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            widest = MathF.Max(widest, Vector2.Distance(p, outer[i]));
            level &= city.LevelAround(p, 1f) && city.LevelAround(outer[i], 1f);
        }
        int bands = level ? 1 : Math.Max(1, (int)MathF.Ceiling(widest / RingStep));
        int first = vertices.Count;
        for (int k = 0; k <= bands; k++)
            for (int i = 0; i < n; i++)
                vertices.Add(Surface(city, k == 0 ? edge[i] : k == bands ? outer[i] : Vector2.Lerp(edge[i], outer[i], (float)k / bands)));
        int At(int k, int i) => first + k * n + i % n;
        for (int k = 0; k < bands; k++)
            for (int i = 0; i < n; i++)
            {
                Up(vertices, indices, At(k, i), At(k, i + 1), At(k + 1, i + 1));
                Up(vertices, indices, At(k, i), At(k + 1, i + 1), At(k + 1, i));
            }
        // the map's corners, between two outer points on different sides of the map
        for (int i = 0; i < n; i++)
        {
            var a = outer[i];
            var b = outer[(i + 1) % n];
            bool aOnX = MathF.Abs(a.X) >= MathF.Abs(a.Y), bOnX = MathF.Abs(b.X) >= MathF.Abs(b.Y);
            if (aOnX == bOnX) continue;
            var corner = new Vector2(MathF.Sign(aOnX ? a.X : b.X), MathF.Sign(aOnX ? b.Y : a.Y)) * CityLayout.HalfSize;
            int c = vertices.Count;
            vertices.Add(Surface(city, corner));
            Up(vertices, indices, At(bands, i), At(bands, i + 1), c);
        }
    }

    /// <summary>A triangle wound to face up; one with no area is left out.</summary>
    private static void Up(List<Vector3> vertices, List<int> indices, int a, int b, int c)
    {
        float y = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).Y;
        if (MathF.Abs(y) < 1e-6f) return;
        indices.Add(a);
        if (y > 0f)
        {
            indices.Add(b);
            indices.Add(c);
        }
        else
        {
            indices.Add(c);
            indices.Add(b);
        }
    }
}
