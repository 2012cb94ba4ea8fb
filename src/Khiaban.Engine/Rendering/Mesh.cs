using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Triangle geometry as plain CPU data: positions, normals, texture coordinates, optional vertex
/// colours and one index list per sub-mesh (a renderer draws sub-mesh i with its material i).
/// Triangles wind so that (b − a) × (c − a) points out of the front face. The renderer uploads the
/// mesh when a window exists and again whenever <see cref="version"/> changes; a mesh larger than
/// 65,535 vertices is drawn in several pieces.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[]? _colors;
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;
    private static int _ids;

    /// <summary>A number of its own, to group draws of one mesh together.</summary>
    internal readonly int id = Interlocked.Increment(ref _ids);

    public string name;

    /// <summary>Bumped on every change; the renderer re-uploads a mesh whose version moved on.</summary>
    public int version { get; private set; }

    /// <summary>A hint that the mesh changes often (strips, generated shapes).</summary>
    public bool dynamic;

    public Mesh(string name = "Mesh") => this.name = name;

    public int vertexCount => _vertices.Length;

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            int n = Math.Max(1, value);
            while (_subMeshes.Count < n) _subMeshes.Add(Array.Empty<int>());
            while (_subMeshes.Count > n) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Changed();
        }
    }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); }
    }

    /// <summary>One normal per vertex; empty means the renderer lights the mesh as if facing the sun.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); Changed(); }
    }

    /// <summary>Vertex colours, multiplied with the material's colour; null for none (white).</summary>
    public Color[]? colors
    {
        get => _colors;
        set { _colors = value; Changed(); }
    }

    /// <summary>The indices of every sub-mesh, one after the other. Setting it makes one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? Array.Empty<int>());
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh < (uint)_subMeshes.Count) return _subMeshes[subMesh];
        Log.Warning($"mesh '{name}' has {_subMeshes.Count} sub-mesh(es); there is no sub-mesh {subMesh}");
        return Array.Empty<int>();
    }

    /// <summary>Sets the indices of one sub-mesh (growing the sub-mesh count if needed). Indices
    /// outside the vertex list or a count that is not a multiple of 3 are refused with a warning.</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh < 0)
        {
            Log.Warning($"mesh '{name}': sub-mesh {subMesh} is not a valid index; the triangles were not set");
            return;
        }
        indices ??= Array.Empty<int>();
        if (indices.Length % 3 != 0)
        {
            Log.Warning($"mesh '{name}': {indices.Length} indices is not a whole number of triangles; sub-mesh {subMesh} not set");
            return;
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Warning($"mesh '{name}': index {i} is outside its {_vertices.Length} vertices; sub-mesh {subMesh} not set");
                return;
            }
        }
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        _subMeshes[subMesh] = indices;
        Changed();
    }

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds bounds => _bounds;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var lo = _vertices[0];
        var hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        _bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (each vertex averages the faces that use it).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
        {
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int a = sub[t], b = sub[t + 1], c = sub[t + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    /// <summary>Tells the renderer the arrays were changed in place.</summary>
    public void MarkModified()
    {
        RecalculateBounds();
        Changed();
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Changed();
    }

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length / 3;
            return n;
        }
    }

    private void Changed() => version++;

    public override string ToString() => $"{name} ({vertexCount} vertices, {triangleCount} triangles)";
}
