using System.Numerics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Builders of simple meshes, centred on their origin: box, cylinder and capsule along +Y, sphere,
/// a ground plane facing +Y and a quad facing −Z (towards a camera that looks along +Z). Texture
/// coordinates run left to right and top to bottom as a viewer in front of each face sees it.
/// </summary>
public static class Primitives
{
    /// <summary>A box of the given size (one unit cube by default), 24 vertices with flat normals.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: its centre, the viewer's right and up on it (the normal is right-up's front).
        b.Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, 1), Vector3.UnitY, h.Z, h.Y);   // +X
        b.Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, -1), Vector3.UnitY, h.Z, h.Y); // −X
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitX, new Vector3(0, 0, 1), h.X, h.Z);   // +Y
        b.Face(new Vector3(0, -h.Y, 0), Vector3.UnitX, new Vector3(0, 0, -1), h.X, h.Z); // −Y
        b.Face(new Vector3(0, 0, h.Z), new Vector3(-1, 0, 0), Vector3.UnitY, h.X, h.Y);  // +Z
        b.Face(new Vector3(0, 0, -h.Z), Vector3.UnitX, Vector3.UnitY, h.X, h.Y);         // −Z
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle on the XZ plane facing +Y, split into a grid of cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int xCells = 1, int zCells = 1, string name = "Plane")
    {
        xCells = Math.Clamp(xCells, 1, 250);
        zCells = Math.Clamp(zCells, 1, 250);
        var b = new Builder();
        for (int j = 0; j <= zCells; j++)
        for (int i = 0; i <= xCells; i++)
        {
            float u = i / (float)xCells, v = j / (float)zCells;
            b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1f - v));
        }
        int row = xCells + 1;
        for (int j = 0; j < zCells; j++)
        for (int i = 0; i < xCells; i++)
        {
            int p00 = j * row + i, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
            b.Triangle(p00, p01, p11);
            b.Triangle(p00, p11, p10);
        }
        return b.Build(name);
    }

    /// <summary>A rectangle on the XY plane facing −Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, width * 0.5f, height * 0.5f);
        return b.Build(name);
    }

    /// <summary>A closed cylinder standing on the Y axis, centred at half its height.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Clamp(segments, 3, 256);
        var b = new Builder();
        float hh = height * 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(n * radius + new Vector3(0, -hh, 0), n, new Vector2(1f - t, 1f));
            b.Vertex(n * radius + new Vector3(0, hh, 0), n, new Vector2(1f - t, 0f));
        }
        for (int i = 0; i < segments; i++)
        {
            int p0 = i * 2, p3 = p0 + 1, p1 = p0 + 2, p2 = p0 + 3;
            b.Triangle(p0, p1, p2);
            b.Triangle(p0, p2, p3);
        }
        Cap(b, radius, hh, segments, top: true);
        Cap(b, radius, -hh, segments, top: false);
        return b.Build(name);
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            b.Vertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f - c * 0.5f * (top ? 1f : -1f)));
        }
        for (int i = 0; i < segments; i++)
        {
            if (top) b.Triangle(centre, first + i, first + i + 1);
            else b.Triangle(centre, first + i + 1, first + i);
        }
    }

    /// <summary>A sphere of latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere") =>
        Rounded(radius, 0f, segments, rings, name);

    /// <summary>A capsule along Y: <paramref name="height"/> is the whole length, ends included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16, string name = "Capsule") =>
        Rounded(radius, MathF.Max(0f, height * 0.5f - radius), segments, rings, name);

    private static Mesh Rounded(float radius, float halfStraight, int segments, int rings, string name)
    {
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings + (rings & 1), 2, 256); // even, so there is an equator row
        var rows = new List<(float phi, float shift)>();
        for (int j = 0; j <= rings / 2; j++) rows.Add((MathF.PI * j / rings, halfStraight));
        if (halfStraight > 0f)
            for (int j = rings / 2; j <= rings; j++) rows.Add((MathF.PI * j / rings, -halfStraight));
        else
            for (int j = rings / 2 + 1; j <= rings; j++) rows.Add((MathF.PI * j / rings, 0f));

        var b = new Builder();
        float total = 2f * (radius + halfStraight);
        foreach (var (phi, shift) in rows)
        {
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments, a = t * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                var p = n * radius + new Vector3(0, shift, 0);
                float v = total > 0f ? 0.5f - p.Y / total : 0f;
                b.Vertex(p, n, new Vector2(1f - t, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < rows.Count; r++)
        for (int i = 0; i < segments; i++)
        {
            int p00 = r * stride + i, p01 = p00 + 1, p10 = p00 + stride, p11 = p10 + 1;
            if (r != 0) b.Triangle(p10, p01, p00);            // no sliver at the top pole
            if (r + 2 != rows.Count) b.Triangle(p10, p11, p01); // nor at the bottom pole
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tris = new();

        public int count => _p.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _tris.Add(a);
            _tris.Add(b);
            _tris.Add(c);
        }

        /// <summary>A rectangle around <paramref name="c"/>; its front is the side from which
        /// <paramref name="right"/> points right and <paramref name="up"/> up.</summary>
        public void Face(Vector3 c, Vector3 right, Vector3 up, float halfW, float halfH)
        {
            // With the game's axes, a viewer's right is up × forward, so the front normal is up × right.
            var n = Vector3.Normalize(Vector3.Cross(up, right));
            var r = right * halfW;
            var u = up * halfH;
            int p0 = Vertex(c - r - u, n, new Vector2(0, 1));
            int p1 = Vertex(c + r - u, n, new Vector2(1, 1));
            int p2 = Vertex(c + r + u, n, new Vector2(1, 0));
            int p3 = Vertex(c - r + u, n, new Vector2(0, 0));
            // (p1 − p0) × (p2 − p0) = 2r × (2r + 2u) = 4 r × u, which is −n: wind the other way round.
            Triangle(p0, p2, p1);
            Triangle(p0, p3, p2);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name)
            {
                vertices = _p.ToArray(),
                normals = _n.ToArray(),
                uv = _uv.ToArray(),
            };
            m.SetTriangles(_tris.ToArray(), 0);
            return m;
        }
    }
}
