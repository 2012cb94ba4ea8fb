using System.Numerics;

namespace Khiaban.Engine.Navigation;

/// <summary>
/// Shortest routes over a <see cref="NavGraph"/>: A* from the node nearest the start to the node nearest the
/// goal (edge lengths as costs, the straight-line distance as the estimate, so the route found is a shortest
/// one), then string-pulled into corners that cut across the corridors where they can but never leave them.
/// Each query reuses the buffers of this object: nothing is allocated once a route's lists have grown. One
/// query object per thread.
/// </summary>
public sealed class NavQuery
{
    private readonly NavGraph _graph;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;      // the search that last touched the node
    private readonly bool[] _closed;
    private int _search;

    // the open set: a binary min-heap of (f, node), stale entries skipped when popped
    private float[] _heapF;
    private int[] _heapNode;
    private int _heapCount;

    // the route as points: start, the nodes, the end
    private Vector3[] _points;
    private float[] _widths;   // the corridor half width of the piece from point i to point i + 1

    public NavQuery(NavGraph graph)
    {
        _graph = graph;
        int n = graph.nodeCount;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _heapF = new float[Math.Max(16, graph.edgeCount * 2 + 1)];
        _heapNode = new int[_heapF.Length];
        _points = new Vector3[n + 2];
        _widths = new float[n + 2];
    }

    public NavGraph graph => _graph;

    /// <summary>
    /// The shortest route from <paramref name="from"/> to <paramref name="to"/>. The route ends at the goal when
    /// the goal lies in the area, else at the node nearest it. False (and an empty route) when the two nearest
    /// nodes are not connected or the graph is empty.
    /// </summary>
    public bool FindRoute(Vector3 from, Vector3 to, NavRoute route)
    {
        route.Clear();
        route.start = from;
        int start = _graph.Nearest(from), goal = _graph.Nearest(to);
        if (start < 0 || goal < 0) return false;
        if (!Search(start, goal)) return false;

        for (int node = goal; node != -1; node = _parent[node]) route.nodes.Add(node);
        route.nodes.Reverse();
        route.end = _graph.Contains(to) ? to : _graph.Position(goal);
        route.found = true;
        Pull(route);
        return true;
    }

    /// <summary>A* between two nodes; the parent links of this search give the chain.</summary>
    private bool Search(int start, int goal)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        var goalPos = _graph.Position(goal);
        Touch(start);
        _g[start] = 0f;
        _heapCount = 0;
        Push(Vector3.Distance(_graph.Position(start), goalPos), start);
        while (_heapCount > 0)
        {
            int current = Pop();
            if (_closed[current]) continue;
            if (current == goal) return true;
            _closed[current] = true;
            float gCurrent = _g[current];
            var neighbours = _graph.Neighbours(current);
            var lengths = _graph.EdgeLengths(current);
            for (int k = 0; k < neighbours.Length; k++)
            {
                int n = neighbours[k];
                Touch(n);
                if (_closed[n]) continue;
                float t = gCurrent + lengths[k];
                if (t >= _g[n]) continue;
                _g[n] = t;
                _parent[n] = current;
                Push(t + Vector3.Distance(_graph.Position(n), goalPos), n);
            }
        }
        return false;
    }

    private void Touch(int node)
    {
        if (_stamp[node] == _search) return;
        _stamp[node] = _search;
        _g[node] = float.PositiveInfinity;
        _parent[node] = -1;
        _closed[node] = false;
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heapF.Length)
        {
            Array.Resize(ref _heapF, _heapF.Length * 2);
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heapF[up] <= f) break;
            _heapF[i] = _heapF[up];
            _heapNode[i] = _heapNode[up];
            i = up;
        }
        _heapF[i] = f;
        _heapNode[i] = node;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int count = --_heapCount;
        if (count == 0) return top;
        float f = _heapF[count];
        int node = _heapNode[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapF[child + 1] < _heapF[child]) child++;
            if (_heapF[child] >= f) break;
            _heapF[i] = _heapF[child];
            _heapNode[i] = _heapNode[child];
            i = child;
        }
        _heapF[i] = f;
        _heapNode[i] = node;
        return top;
    }

    // ---- string pulling ----

    /// <summary>
    /// Turns the chain start, nodes..., end into corners: from each corner the next is the farthest point of the
    /// chain that a straight line reaches without leaving the corridors it passes (found by doubling the reach,
    /// then halving back). When not even the next point can be reached straight (a start off the area), the next
    /// point is taken all the same.
    /// </summary>
    private void Pull(NavRoute route)
    {
        int m = 0;
        _points[m] = route.start;
        _widths[m++] = _graph.Radius(route.nodes[0]);
        for (int i = 0; i < route.nodes.Count; i++)
        {
            int node = route.nodes[i];
            _points[m] = _graph.Position(node);
            _widths[m++] = i + 1 < route.nodes.Count ? _graph.CorridorRadius(node, route.nodes[i + 1]) : _graph.Radius(node);
        }
        _points[m++] = route.end;
        float step = MathF.Max(0.25f, _graph.minimumRadius * 0.5f);

        int anchor = 0;
        while (anchor < m - 1)
        {
            int good = anchor + 1, bad = -1;
            for (int reach = 2; anchor + reach < m; reach *= 2)
            {
                if (Straight(anchor, anchor + reach, step)) good = anchor + reach;
                else
                {
                    bad = anchor + reach;
                    break;
                }
            }
            if (bad < 0 && good < m - 1)
            {
                if (Straight(anchor, m - 1, step)) good = m - 1;
                else bad = m - 1;
            }
            while (bad > good + 1)
            {
                int mid = (good + bad) >> 1;
                if (Straight(anchor, mid, step)) good = mid;
                else bad = mid;
            }
            // skip points that coincide with the anchor (the start on a node, the end on the last node)
            if (NavGraph.FlatDistanceSquared(_points[good], _points[anchor]) > 1e-6f || good == m - 1)
                route.corners.Add(_points[good]);
            anchor = good;
        }
    }

    /// <summary>Whether the straight line from point a to point b stays in the corridors of the pieces between them,
    /// sampled every <paramref name="step"/> metres.</summary>
    private bool Straight(int a, int b, float step)
    {
        var p = _points[a];
        var q = _points[b];
        float length = MathF.Sqrt(NavGraph.FlatDistanceSquared(p, q));
        int samples = Math.Max(1, (int)MathF.Ceiling(length / step));
        int piece = a;
        for (int s = 0; s <= samples; s++)
        {
            var x = Vector3.Lerp(p, q, s / (float)samples);
            while (NavGraph.SegmentDistanceSquared(_points[piece], _points[piece + 1], x) > _widths[piece] * _widths[piece])
                if (++piece >= b) return false;
        }
        return true;
    }
}
