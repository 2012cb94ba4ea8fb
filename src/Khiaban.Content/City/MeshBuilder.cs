using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>
/// Collects triangles into <see cref="MeshData"/> pieces. Geometry comes in batches (a road, a block, a
/// building) of a known vertex count; a batch that would push the piece past the vertex limit starts a new one,
/// so no batch is ever split.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<MeshData> _pieces;
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private int _batchEnd;

    public MeshBuilder(List<MeshData> pieces) => _pieces = pieces;

    /// <summary>Starts a batch of up to <paramref name="vertices"/> vertices.</summary>
    public void Begin(int vertices)
    {
        if (vertices > MeshData.MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertices), "a batch is larger than a mesh piece");
        if (_positions.Count + vertices > MeshData.MaxVertices) Flush();
        _batchEnd = _positions.Count + vertices;
    }

    public int Vertex(Vector3 position, Vector3 normal, Color color)
    {
        if (_positions.Count >= _batchEnd) throw new InvalidOperationException("more vertices than the batch was begun with");
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>A triangle of a surface seen from above, wound to face up; a triangle with no area is left out.</summary>
    public void TriangleUp(int a, int b, int c)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (MathF.Abs(n.Y) < 1e-6f) return;
        if (n.Y > 0f) Add(a, b, c);
        else Add(a, c, b);
    }

    /// <summary>A triangle wound to face <paramref name="outward"/>; a triangle with no area is left out.</summary>
    public void TriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) >= 0f) Add(a, b, c);
        else Add(a, c, b);
    }

    public void QuadUp(int a, int b, int c, int d)
    {
        TriangleUp(a, b, c);
        TriangleUp(a, c, d);
    }

    public void QuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        TriangleFacing(a, b, c, outward);
        TriangleFacing(a, c, d, outward);
    }

    /// <summary>A box standing on <paramref name="foot"/> (the middle of its bottom), its four sides and top; no bottom.</summary>
    public void Box(Vector3 foot, Vector3 size, float yaw, Color sides, Color top)
    {
        Begin(20);
        var corners = Flat.Corners(Flat.Of(foot), size.X, size.Z, yaw);
        float y0 = foot.Y, y1 = foot.Y + size.Y;
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var outward = Flat.At(Vector2.Normalize(Flat.Right(b - a)), 0f);
            int v0 = Vertex(Flat.At(a, y0), outward, sides);
            int v1 = Vertex(Flat.At(b, y0), outward, sides);
            int v2 = Vertex(Flat.At(b, y1), outward, sides);
            int v3 = Vertex(Flat.At(a, y1), outward, sides);
            QuadFacing(v0, v1, v2, v3, outward);
        }
        int t0 = Vertex(Flat.At(corners[0], y1), Vector3.UnitY, top);
        int t1 = Vertex(Flat.At(corners[1], y1), Vector3.UnitY, top);
        int t2 = Vertex(Flat.At(corners[2], y1), Vector3.UnitY, top);
        int t3 = Vertex(Flat.At(corners[3], y1), Vector3.UnitY, top);
        QuadUp(t0, t1, t2, t3);
    }

    private void Add(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Closes the last piece; call once when done.</summary>
    public void Flush()
    {
        if (_positions.Count == 0) return;
        _pieces.Add(new MeshData
        {
            positions = _positions.ToArray(),
            normals = _normals.ToArray(),
            colors = _colors.ToArray(),
            indices = _indices.ToArray(),
        });
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
        _batchEnd = 0;
    }
}
