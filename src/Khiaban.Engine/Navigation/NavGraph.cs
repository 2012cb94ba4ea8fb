using System.Numerics;

namespace Khiaban.Engine.Navigation;

/// <summary>
/// The graph of a drivable area: nodes with positions and radii, two-way edges with lengths (made by
/// <see cref="NavGraphBuilder"/>), and a grid over the ground plane for finding the node nearest a point. The
/// area is the union of the edges' corridors (see <see cref="CorridorRadius"/>), measured on the ground plane.
/// Read-only once built, so one graph can serve many queries.
/// </summary>
public sealed class NavGraph
{
    private readonly Vector3[] _positions;
    private readonly float[] _radii;
    private readonly int[] _edgeStart;
    private readonly int[] _edgeTo;
    private readonly float[] _edgeLength;

    // the grid: cells of _cell metres from (_minX, _minZ), each listing the nodes in it
    private readonly float _cell, _minX, _minZ;
    private readonly int _columns, _rows;
    private readonly int[] _cellStart;
    private readonly int[] _cellNodes;

    internal NavGraph(Vector3[] positions, float[] radii, int[] edgeStart, int[] edgeTo, float[] edgeLength)
    {
        _positions = positions;
        _radii = radii;
        _edgeStart = edgeStart;
        _edgeTo = edgeTo;
        _edgeLength = edgeLength;
        minimumRadius = radii.Length == 0 ? 1f : radii.Min();

        float minX = 0, minZ = 0, maxX = 0, maxZ = 0;
        if (positions.Length > 0)
        {
            minX = maxX = positions[0].X;
            minZ = maxZ = positions[0].Z;
            foreach (var p in positions)
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        // about two nodes a cell on average, never a cell smaller than a metre
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        _cell = MathF.Max(1f, extent / MathF.Max(1f, MathF.Sqrt(positions.Length / 2f)));
        _minX = minX;
        _minZ = minZ;
        _columns = (int)((maxX - minX) / _cell) + 1;
        _rows = (int)((maxZ - minZ) / _cell) + 1;
        _cellStart = new int[_columns * _rows + 1];
        for (int i = 0; i < positions.Length; i++) _cellStart[CellOf(positions[i]) + 1]++;
        for (int c = 0; c < _columns * _rows; c++) _cellStart[c + 1] += _cellStart[c];
        var fill = new int[_columns * _rows];
        _cellNodes = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            int c = CellOf(positions[i]);
            _cellNodes[_cellStart[c] + fill[c]++] = i;
        }
    }

    public int nodeCount => _positions.Length;

    /// <summary>Edges counted once each way.</summary>
    public int edgeCount => _edgeTo.Length / 2;

    /// <summary>The smallest node radius of the graph.</summary>
    public float minimumRadius { get; }

    public Vector3 Position(int node) => _positions[node];

    public float Radius(int node) => _radii[node];

    /// <summary>The neighbours of a node and the lengths of the edges to them, index for index.</summary>
    public ReadOnlySpan<int> Neighbours(int node) => _edgeTo.AsSpan(_edgeStart[node], _edgeStart[node + 1] - _edgeStart[node]);

    public ReadOnlySpan<float> EdgeLengths(int node) => _edgeLength.AsSpan(_edgeStart[node], _edgeStart[node + 1] - _edgeStart[node]);

    /// <summary>The half width of the corridor along the edge between two nodes: the smaller of their radii.</summary>
    public float CorridorRadius(int a, int b) => MathF.Min(_radii[a], _radii[b]);

    /// <summary>The node nearest a point on the ground plane (−1 for an empty graph).</summary>
    public int Nearest(Vector3 point)
    {
        if (_positions.Length == 0) return -1;
        int cx = Math.Clamp((int)((point.X - _minX) / _cell), 0, _columns - 1);
        int cz = Math.Clamp((int)((point.Z - _minZ) / _cell), 0, _rows - 1);
        int best = -1;
        float bestSq = float.MaxValue;
        int maxRing = Math.Max(_columns, _rows);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // every cell of this ring is at least (ring - 1) cells away from the point
            if (best >= 0)
            {
                float reach = (ring - 1) * _cell;
                if (reach > 0 && reach * reach > bestSq) break;
            }
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= _rows) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (x >= 0 && x < _columns)
                    {
                        int c = z * _columns + x;
                        for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                        {
                            int node = _cellNodes[k];
                            float d = FlatDistanceSquared(_positions[node], point);
                            if (d < bestSq)
                            {
                                bestSq = d;
                                best = node;
                            }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    /// <summary>Whether a point lies in the corridor of an edge of the given node, on the ground plane.</summary>
    public bool InCorridorOf(int node, Vector3 point)
    {
        var p = _positions[node];
        if (FlatDistanceSquared(p, point) <= _radii[node] * _radii[node]) return true;
        foreach (int other in Neighbours(node))
            if (InCorridor(node, other, point)) return true;
        return false;
    }

    /// <summary>Whether a point lies in the drivable area (near the node nearest to it).</summary>
    public bool Contains(Vector3 point)
    {
        int node = Nearest(point);
        if (node < 0) return false;
        if (InCorridorOf(node, point)) return true;
        // the nearest node may not carry the corridor the point is in: try its neighbours' edges as well
        foreach (int other in Neighbours(node))
            if (InCorridorOf(other, point)) return true;
        return false;
    }

    /// <summary>Whether a point lies in the corridor along the edge a–b (a capsule on the ground plane).</summary>
    public bool InCorridor(int a, int b, Vector3 point) =>
        SegmentDistanceSquared(_positions[a], _positions[b], point) <= Sq(CorridorRadius(a, b));

    internal static float SegmentDistanceSquared(Vector3 a, Vector3 b, Vector3 p)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float apx = p.X - a.X, apz = p.Z - a.Z;
        float len = abx * abx + abz * abz;
        float t = len > 1e-12f ? Math.Clamp((apx * abx + apz * abz) / len, 0f, 1f) : 0f;
        float dx = apx - abx * t, dz = apz - abz * t;
        return dx * dx + dz * dz;
    }

    internal static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static float Sq(float x) => x * x;

    private int CellOf(Vector3 p)
    {
        int x = Math.Clamp((int)((p.X - _minX) / _cell), 0, _columns - 1);
        int z = Math.Clamp((int)((p.Z - _minZ) / _cell), 0, _rows - 1);
        return z * _columns + x;
    }
}
