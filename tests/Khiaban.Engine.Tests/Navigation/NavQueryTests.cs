using System.Numerics;
using Khiaban.Engine.Navigation;

namespace Khiaban.Engine.Tests.Navigation;

public class NavQueryTests
{
    private static float ChainLength(NavGraph g, NavRoute r)
    {
        float total = 0;
        for (int i = 1; i < r.nodes.Count; i++) total += Vector3.Distance(g.Position(r.nodes[i - 1]), g.Position(r.nodes[i]));
        return total;
    }

    public static TheoryData<string, bool, float> LadderCases => new()
    {
        // the straight way, 100 m, when the gate is open; else the detour north: 40 + 100 + 40
        { "gate open", true, 100f },
        { "gate shut", false, 180f },
    };

    [Theory, MemberData(nameof(LadderCases))]
    public void The_route_is_the_shortest_chain_of_nodes(string way, bool gateOpen, float length)
    {
        var g = NavGraphs.Ladder(out int west, out int east, out _, gateOpen);
        Assert.NotEmpty(way);
        var route = new NavRoute();
        Assert.True(new NavQuery(g).FindRoute(g.Position(west), g.Position(east), route));
        Assert.Equal(west, route.nodes[0]);
        Assert.Equal(east, route.nodes[^1]);
        Assert.Equal(length, ChainLength(g, route), 2);
        Assert.Equal(g.Position(east), route.corners[^1]);
    }

    [Fact]
    public void The_search_agrees_with_a_plain_shortest_path_on_a_random_grid()
    {
        // a 20 × 20 grid with jittered nodes and a third of its edges taken out; one query object for every pair
        var rng = new Rng(7);
        var b = new NavGraphBuilder();
        for (int z = 0; z < 20; z++)
            for (int x = 0; x < 20; x++)
                b.AddNode(new Vector3(x * 10 + rng.Range(-3f, 3f), 0, z * 10 + rng.Range(-3f, 3f)), 3f);
        for (int z = 0; z < 20; z++)
            for (int x = 0; x < 20; x++)
            {
                if (x < 19 && rng.value > 0.33f) b.AddEdge(z * 20 + x, z * 20 + x + 1);
                if (z < 19 && rng.value > 0.33f) b.AddEdge(z * 20 + x, (z + 1) * 20 + x);
                if (x < 19 && z < 19 && rng.value > 0.8f) b.AddEdge(z * 20 + x, (z + 1) * 20 + x + 1);
            }
        var g = b.Build();
        var query = new NavQuery(g);
        var route = new NavRoute();
        int found = 0, missing = 0;
        for (int pair = 0; pair < 60; pair++)
        {
            int from = rng.Range(0, 400), to = rng.Range(0, 400);
            float best = NavGraphs.Dijkstra(g, from, to);
            bool ok = query.FindRoute(g.Position(from), g.Position(to), route);
            Assert.Equal(!float.IsPositiveInfinity(best), ok);
            if (!ok)
            {
                missing++;
                Assert.Empty(route.nodes);
                continue;
            }
            found++;
            Assert.Equal(best, ChainLength(g, route), 2);
            for (int i = 1; i < route.nodes.Count; i++) Assert.Contains(route.nodes[i], g.Neighbours(route.nodes[i - 1]).ToArray());
        }
        Assert.True(found > 20 && missing > 0, $"{found} found, {missing} missing: the grid should give both");
    }

    [Fact]
    public void No_route_to_an_unconnected_part_and_a_one_node_route_from_a_node_to_itself()
    {
        var g = NavGraphs.Ladder(out int west, out _, out int island);
        var query = new NavQuery(g);
        var route = new NavRoute();
        Assert.False(query.FindRoute(g.Position(west), g.Position(island), route));
        Assert.False(route.found);
        Assert.Empty(route.nodes);
        Assert.Empty(route.corners);

        // the same query object goes on working after a failed search
        var near = g.Position(west) + new Vector3(1f, 0, 1f);
        Assert.True(query.FindRoute(near, g.Position(west), route));
        Assert.Equal(new[] { west }, route.nodes);
        Assert.Equal(new[] { g.Position(west) }, route.corners);
    }

    public static TheoryData<float, int> CornerCases => new()
    {
        // a road wide enough to take the corner in one straight line (its middle is 50 m from both roads)
        { 60f, 1 },
        // a narrow one: it has to turn at the bend, and may cut only a little
        { 2f, 2 },
    };

    [Theory, MemberData(nameof(CornerCases))]
    public void Corners_cut_across_the_road_but_never_leave_it(float radius, int corners)
    {
        var g = NavGraphs.Corner(radius, out int start, out int end);
        var route = new NavRoute();
        Assert.True(new NavQuery(g).FindRoute(g.Position(start), g.Position(end), route));
        Assert.Equal(27, route.nodes.Count);
        Assert.Equal(corners, route.corners.Count);
        Assert.Equal(g.Position(end), route.corners[^1]);
        Assert.True(NavGraphs.StaysInArea(g, route, out var outside), $"the route leaves the road at {outside}");
        // cutting makes it shorter than the chain of nodes, 200 m, never longer
        Assert.True(route.length <= 200.01f);
        if (corners == 1) Assert.Equal(MathF.Sqrt(2) * 100, route.length, 1);
    }

    [Fact]
    public void A_goal_off_the_road_ends_the_route_at_the_nearest_node_and_one_on_it_at_the_goal()
    {
        var g = NavGraphs.Corner(4f, out int start, out _);
        var query = new NavQuery(g);
        var route = new NavRoute();
        var onRoad = new Vector3(2f, 0, 60.5f);
        Assert.True(query.FindRoute(g.Position(start), onRoad, route));
        Assert.Equal(onRoad, route.end);
        Assert.Equal(onRoad, route.corners[^1]);

        var offRoad = new Vector3(30f, 0, 60f);
        Assert.True(query.FindRoute(g.Position(start), offRoad, route));
        Assert.Equal(g.Position(route.nodes[^1]), route.end);
        Assert.Equal(0f, route.end.X, 3);
        Assert.True(NavGraphs.StaysInArea(g, route, out var outside), $"the route leaves the road at {outside}");
    }
}

public class NavQueryAllocationTests
{
    [Fact]
    public void A_query_that_reuses_its_route_allocates_nothing()
    {
        var g = NavGraphs.Ladder(out int west, out int east, out int island);
        var query = new NavQuery(g);
        var route = new NavRoute();
        // the same three queries first, so that the route's lists have grown and every path has run
        for (int i = 0; i < 3; i++)
        {
            query.FindRoute(g.Position(west), g.Position(east), route);
            query.FindRoute(g.Position(east), g.Position(west), route);
            query.FindRoute(g.Position(west), g.Position(island), route);
        }
        // the least of three measures: the runtime's own one-off work (a method moving to its optimised code)
        // may allocate once on this thread; a query that allocates does so every time
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                query.FindRoute(g.Position(west), g.Position(east), route);
                query.FindRoute(g.Position(east), g.Position(west), route);
                query.FindRoute(g.Position(west), g.Position(island), route);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
