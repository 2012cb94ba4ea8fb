using System.Numerics;
using Khiaban.Engine.Navigation;

namespace Khiaban.Engine.Tests.Navigation;

/// <summary>Small graphs of drivable areas for the navigation tests.</summary>
internal static class NavGraphs
{
    /// <summary>
    /// Two ways from west (0, 0) to east (100, 0): straight along z = 0 through a narrow gate at x = 50 that
    /// is missing, so the short way is broken, and a detour north along z = 40; plus an island at (0, 200)
    /// joined to nothing else. Nodes every 10 m, radius 4.
    /// </summary>
    public static NavGraph Ladder(out int west, out int east, out int island, bool gateOpen = false)
    {
        var b = new NavGraphBuilder();
        int[] south = Chain(b, new Vector3(0, 0, 0), new Vector3(100, 0, 0), 10, 4f);
        int[] north = Chain(b, new Vector3(0, 0, 40), new Vector3(100, 0, 40), 10, 4f);
        int[] westSide = Chain(b, new Vector3(0, 0, 0), new Vector3(0, 0, 40), 4, 4f, south[0], north[0]);
        int[] eastSide = Chain(b, new Vector3(100, 0, 0), new Vector3(100, 0, 40), 4, 4f, south[^1], north[^1]);
        _ = westSide; _ = eastSide;
        west = south[0];
        east = south[^1];
        // break the straight way between x = 40 and x = 50 unless the gate is open: rebuild without that edge
        var g = b.Build();
        var c = new NavGraphBuilder();
        for (int i = 0; i < g.nodeCount; i++) c.AddNode(g.Position(i), g.Radius(i));
        for (int i = 0; i < g.nodeCount; i++)
            foreach (int j in g.Neighbours(i))
                if (gateOpen || !((i == south[4] && j == south[5]) || (i == south[5] && j == south[4]))) c.AddEdge(i, j);
        island = c.AddNode(new Vector3(0, 0, 200), 4f);
        int islandEnd = c.AddNode(new Vector3(10, 0, 200), 4f);
        c.AddEdge(island, islandEnd);
        return c.Build();
    }

    /// <summary>An L of two straight roads meeting at a right angle at (0, 0): one from (−100, 0) east, one from
    /// (0, 0) north to (0, 100). Nodes every 8 m.</summary>
    public static NavGraph Corner(float radius, out int start, out int end)
    {
        var b = new NavGraphBuilder();
        int[] a = Chain(b, new Vector3(-100, 0, 0), Vector3.Zero, 13, radius);
        int[] c = Chain(b, Vector3.Zero, new Vector3(0, 0, 100), 13, radius, a[^1]);
        start = a[0];
        end = c[^1];
        return b.Build();
    }

    /// <summary>Nodes from a to b in <paramref name="pieces"/> equal pieces, joined in a chain; the given ends reuse
    /// existing nodes.</summary>
    public static int[] Chain(NavGraphBuilder b, Vector3 a, Vector3 z, int pieces, float radius, int first = -1, int last = -1)
    {
        var nodes = new int[pieces + 1];
        for (int k = 0; k <= pieces; k++)
        {
            if (k == 0 && first >= 0) nodes[k] = first;
            else if (k == pieces && last >= 0) nodes[k] = last;
            else nodes[k] = b.AddNode(Vector3.Lerp(a, z, k / (float)pieces), radius);
            if (k > 0) b.AddEdge(nodes[k - 1], nodes[k]);
        }
        return nodes;
    }

    /// <summary>Whether every point of the route's corner line, every half metre, lies in the graph's area.</summary>
    public static bool StaysInArea(NavGraph graph, NavRoute route, out Vector3 outside)
    {
        var from = route.start;
        foreach (var corner in route.corners)
        {
            int n = Math.Max(1, (int)(Vector3.Distance(from, corner) / 0.5f));
            for (int s = 0; s <= n; s++)
            {
                var p = Vector3.Lerp(from, corner, s / (float)n);
                if (!graph.Contains(p))
                {
                    outside = p;
                    return false;
                }
            }
            from = corner;
        }
        outside = default;
        return true;
    }

    /// <summary>Shortest distances by Dijkstra's plain O(n²) method, to check the search against.</summary>
    public static float Dijkstra(NavGraph g, int from, int to)
    {
        var d = Enumerable.Repeat(float.PositiveInfinity, g.nodeCount).ToArray();
        var done = new bool[g.nodeCount];
        d[from] = 0;
        for (int round = 0; round < g.nodeCount; round++)
        {
            int u = -1;
            for (int i = 0; i < g.nodeCount; i++)
                if (!done[i] && (u < 0 || d[i] < d[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(d[u])) break;
            done[u] = true;
            var ns = g.Neighbours(u);
            var ls = g.EdgeLengths(u);
            for (int k = 0; k < ns.Length; k++) d[ns[k]] = MathF.Min(d[ns[k]], d[u] + ls[k]);
        }
        return d[to];
    }
}
