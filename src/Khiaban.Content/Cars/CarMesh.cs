using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Cars;

/// <summary>
/// Collects the flat-shaded faces of one low-poly car part (a body shell, a door, a tyre) with a
/// colour per face, and makes a <see cref="Mesh"/> of them. Every face is wound so that its front
/// looks away from the "inside" point it is given, so convex pieces can be described without
/// minding the order of their corners.
/// </summary>
internal sealed class CarMesh
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _tris = new();

    public int vertexCount => _p.Count;

    public bool isEmpty => _tris.Count == 0;

    /// <summary>A flat convex polygon, its front facing away from <paramref name="inside"/>.
    /// Degenerate polygons (no area) are skipped.</summary>
    public void Face(ReadOnlySpan<Vector3> corners, Vector3 inside, Color color)
    {
        if (corners.Length < 3) return;
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Length;
        // Newell's normal copes with polygons whose first corners happen to line up.
        var n = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i] - centre;
            var b = corners[(i + 1) % corners.Length] - centre;
            n += Vector3.Cross(a, b);
        }
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        bool flip = Vector3.Dot(n, centre - inside) < 0f;
        if (flip) n = -n;
        int first = _p.Count;
        foreach (var c in corners)
        {
            _p.Add(c);
            _n.Add(n);
            _c.Add(color);
        }
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            _tris.Add(first);
            if (flip)
            {
                _tris.Add(first + i + 1);
                _tris.Add(first + i);
            }
            else
            {
                _tris.Add(first + i);
                _tris.Add(first + i + 1);
            }
        }
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color) =>
        Face(stackalloc Vector3[] { a, b, c, d }, inside, color);

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, turned by
    /// <paramref name="rotation"/> (none when null).</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> k = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            k[i] = centre + Vector3.Transform(local, q);
        }
        Quad(k[0], k[2], k[6], k[4], centre, color); // −X
        Quad(k[1], k[3], k[7], k[5], centre, color); // +X
        Quad(k[0], k[1], k[5], k[4], centre, color); // −Y
        Quad(k[2], k[3], k[7], k[6], centre, color); // +Y
        Quad(k[0], k[1], k[3], k[2], centre, color); // −Z
        Quad(k[4], k[5], k[7], k[6], centre, color); // +Z
    }

    /// <summary>
    /// A skin through rings of corners (every ring the same count, going round the same way): the
    /// band between ring i and ring i + 1 is made of one quad per side of the ring. The colour of each
    /// quad comes from <paramref name="paint"/>(band, side); null leaves that quad out, so one loft
    /// can be shared between parts of different materials. The open ends are closed when asked.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, Func<int, int, Color?> paint, bool closeStart = false, bool closeEnd = false,
        Color? capColor = null)
    {
        if (rings.Count < 2) return;
        int count = rings[0].Length;
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            var a = rings[i];
            var b = rings[i + 1];
            var inside = (Centroid(a) + Centroid(b)) * 0.5f;
            for (int s = 0; s < count; s++)
            {
                if (paint(i, s) is not { } color) continue;
                int t = (s + 1) % count;
                var corners = new[] { a[s], a[t], b[t], b[s] };
                // A band whose quad folds to a line at one end is drawn as a triangle.
                if (Vector3.DistanceSquared(a[s], a[t]) < 1e-10f) corners = new[] { a[s], b[t], b[s] };
                else if (Vector3.DistanceSquared(b[s], b[t]) < 1e-10f) corners = new[] { a[s], a[t], b[s] };
                Face(corners, inside, color);
            }
        }
        var cap = capColor ?? Color.white;
        if (closeStart) Face(rings[0], Centroid(rings[1]), cap);
        if (closeEnd) Face(rings[^1], Centroid(rings[^2]), cap);
    }

    /// <summary>A closed cylinder through <paramref name="centre"/> along <paramref name="axis"/>.</summary>
    public void Cylinder(Vector3 centre, Vector3 axis, float radius, float length, int segments, Color side, Color ends)
    {
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var w = Vector3.Cross(axis, u);
        var a = new Vector3[segments];
        var b = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float angle = (i + 0.5f) / segments * MathF.Tau;
            var offset = (u * MathF.Cos(angle) + w * MathF.Sin(angle)) * radius;
            a[i] = centre + offset - axis * (length * 0.5f);
            b[i] = centre + offset + axis * (length * 0.5f);
        }
        Loft(new[] { a, b }, (_, _) => side, closeStart: true, closeEnd: true, capColor: ends);
    }

    public Mesh Build(string name)
    {
        var m = new Mesh(name)
        {
            vertices = _p.ToArray(),
            normals = _n.ToArray(),
            uv = new Vector2[_p.Count],
            colors = _c.ToArray(),
        };
        m.SetTriangles(_tris.ToArray(), 0);
        return m;
    }

    private static Vector3 Centroid(Vector3[] ring)
    {
        var c = Vector3.Zero;
        foreach (var p in ring) c += p;
        return ring.Length > 0 ? c / ring.Length : c;
    }
}
