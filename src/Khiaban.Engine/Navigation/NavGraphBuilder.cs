using System.Numerics;

namespace Khiaban.Engine.Navigation;

/// <summary>
/// Collects the nodes and the two-way edges of a drivable area and freezes them into a <see cref="NavGraph"/>.
/// Each node has a radius: the area round it that can be driven. An edge's corridor is the band along it as wide
/// as the smaller radius of its two ends; the area is the union of the corridors.
/// </summary>
public sealed class NavGraphBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<float> _radii = new();
    private readonly List<(int a, int b)> _edges = new();
    private readonly HashSet<long> _edgeKeys = new();

    public int nodeCount => _positions.Count;

    /// <summary>Adds a node and returns its index. A radius below 0.1 m is raised to 0.1 m.</summary>
    public int AddNode(Vector3 position, float radius)
    {
        _positions.Add(position);
        _radii.Add(MathF.Max(0.1f, float.IsFinite(radius) ? radius : 0.1f));
        return _positions.Count - 1;
    }

    /// <summary>Joins two nodes both ways. A self-loop, a repeated edge or an unknown node is ignored (false).</summary>
    public bool AddEdge(int a, int b)
    {
        if (a == b || a < 0 || b < 0 || a >= _positions.Count || b >= _positions.Count) return false;
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (!_edgeKeys.Add(key)) return false;
        _edges.Add((a, b));
        return true;
    }

    public NavGraph Build()
    {
        int n = _positions.Count;
        var start = new int[n + 1];
        foreach (var (a, b) in _edges)
        {
            start[a + 1]++;
            start[b + 1]++;
        }
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        var fill = new int[n];
        var to = new int[_edges.Count * 2];
        var length = new float[_edges.Count * 2];
        foreach (var (a, b) in _edges)
        {
            float d = Vector3.Distance(_positions[a], _positions[b]);
            int ia = start[a] + fill[a]++;
            to[ia] = b;
            length[ia] = d;
            int ib = start[b] + fill[b]++;
            to[ib] = a;
            length[ib] = d;
        }
        return new NavGraph(_positions.ToArray(), _radii.ToArray(), start, to, length);
    }
}
