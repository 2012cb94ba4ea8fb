using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Merges many meshes into a few large ones (static city blocks, rows of boxes): each added mesh is
/// moved by its matrix and painted with a vertex colour, so boxes of different colours can share one
/// material and one draw. <see cref="Build"/> starts a new mesh before one would pass
/// <see cref="MaxVertices"/> (the renderer's 16-bit indices); a single mesh larger than that is
/// refused with a warning.
/// </summary>
public sealed class MeshCombiner
{
    public const int MaxVertices = 65535;

    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _tris = new();
    private readonly List<Mesh> _done = new();
    private readonly int _limit;

    /// <param name="maxVertices">Vertices per built mesh (at most <see cref="MaxVertices"/>).</param>
    public MeshCombiner(int maxVertices = MaxVertices) => _limit = Math.Clamp(maxVertices, 3, MaxVertices);

    /// <summary>Meshes added so far.</summary>
    public int count { get; private set; }

    public int vertexCount => _done.Sum(m => m.vertexCount) + _p.Count;

    /// <summary>Adds one sub-mesh (or all of them, −1) of a mesh, moved by <paramref name="transform"/>
    /// and multiplied by <paramref name="tint"/> (white when null).</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color? tint = null, int subMesh = -1)
    {
        if (mesh is null) { Log.Warning("mesh combiner: a null mesh was added; skipped"); return; }
        int n = mesh.vertexCount;
        if (n > _limit)
        {
            Log.Warning($"mesh combiner: '{mesh.name}' has {n} vertices, more than one merged mesh may hold ({_limit}); skipped");
            return;
        }
        if (_p.Count + n > _limit) Flush();

        var tintColor = tint ?? Color.white;
        bool mirrored = transform.GetDeterminant() < 0f;
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        int baseIndex = _p.Count;
        var src = mesh.vertices;
        var normals = mesh.normals;
        var uvs = mesh.uv;
        var colors = mesh.colors;
        for (int i = 0; i < n; i++)
        {
            _p.Add(Vector3.Transform(src[i], transform));
            var nn = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            _n.Add(nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY);
            _uv.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
            var c = colors is not null && i < colors.Length ? colors[i] : Color.white;
            _c.Add(new Color(c.r * tintColor.r, c.g * tintColor.g, c.b * tintColor.b, c.a * tintColor.a));
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (subMesh >= 0 && s != subMesh) continue;
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                _tris.Add(baseIndex + tris[t]);
                // A mirroring matrix turns the faces inside out; swap two corners to keep the fronts out.
                if (mirrored)
                {
                    _tris.Add(baseIndex + tris[t + 2]);
                    _tris.Add(baseIndex + tris[t + 1]);
                }
                else
                {
                    _tris.Add(baseIndex + tris[t + 1]);
                    _tris.Add(baseIndex + tris[t + 2]);
                }
            }
        }
        count++;
    }

    /// <summary>The merged meshes; the combiner is empty afterwards.</summary>
    public List<Mesh> Build(string name = "Combined")
    {
        Flush();
        var result = new List<Mesh>(_done);
        _done.Clear();
        for (int i = 0; i < result.Count; i++) result[i].name = result.Count == 1 ? name : $"{name} {i + 1}";
        count = 0;
        return result;
    }

    private void Flush()
    {
        if (_p.Count == 0) return;
        var m = new Mesh
        {
            vertices = _p.ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
            colors = _c.ToArray(),
        };
        m.SetTriangles(_tris.ToArray(), 0);
        _done.Add(m);
        _p.Clear();
        _n.Clear();
        _uv.Clear();
        _c.Clear();
        _tris.Clear();
    }
}
