/*
 * Rebuilds the path-finding graph by brute rule from the layout's navigation nodes and checks it
 * against the road mesh. Nodes are sorted into grid cells, near pairs become edges that are
 * sampled over the road, and a union-find merges their ends until one group should remain.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class NavigationNodeTests
{
    private static readonly CityFixture City = CityFixture.Main;

    /// <summary>Joining every two navigation nodes within 10 m of each other (how the path-finding graph is built) gives
    /// one connected graph whose every edge runs over road: the graph follows the roads and takes no short cut
    /// across a block.</summary>
    [Fact]
    public void TheTenMetreGraphFollowsTheRoads()
    {
        var nodes = City.layout.navigationNodes;
        const float radius = 10f;
        var cells = new Dictionary<(int, int), List<int>>();
        (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / radius), (int)MathF.Floor(p.Z / radius));
        for (int i = 0; i < nodes.Count; i++)
        {
            if (!cells.TryGetValue(Cell(nodes[i]), out var list)) cells[Cell(nodes[i])] = list = new List<int>();
            list.Add(i);
        }
        var parent = Enumerable.Range(0, nodes.Count).ToArray();
        // Follows parents to the group's representative and shortens the chain on the way back.
        int Root(int i) => parent[i] == i ? i : parent[i] = Root(parent[i]);
        int edges = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            var (cx, cz) = Cell(nodes[i]);
            // Cells are as wide as the radius, so a partner within 10 m is in this cell or one of
            // the eight around it.
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if (cells.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (int j in list)
                        {
                            // Taking only j > i handles each pair once and skips a node's pairing
                            // with itself.
                            if (j <= i || Vector3.Distance(nodes[i], nodes[j]) > radius) continue;
                            edges++;
                            for (float t = 0.25f; t < 1f; t += 0.25f)
                                Assert.True(City.road.Down(CityFixture.Flat(Vector3.Lerp(nodes[i], nodes[j], t)), out _), $"the edge {nodes[i]} – {nodes[j]} leaves the road");
                            parent[Root(i)] = Root(j);
                        }
        }
        Assert.True(edges >= nodes.Count);
        // One distinct root means that the edges join all nodes.
        Assert.Single(Enumerable.Range(0, nodes.Count).Select(Root).Distinct());
        Assert.All(nodes, n => Assert.True(City.road.Down(CityFixture.Flat(n), out _)));
    }
}
