using System.Numerics;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Navigation;

public class AStarPathfindingTests
{
    /// <summary>Waypoints at the given places, in that scene order; edges added by hand (one way each) or, with
    /// <paramref name="radius"/>, by the manager; and the search beside them.</summary>
    private static (Waypoint[] w, AStarPathfinding search) Graph(TestDevice t, Vector3[] at, (int from, int to)[] edges, float radius = 0f)
    {
        var w = new Waypoint[at.Length];
        AStarPathfinding? search = null;
        t.Load("graph", _ =>
        {
            var root = new GameObject("Waypoints");
            for (int i = 0; i < at.Length; i++)
            {
                var go = root.AddChild($"W{i}");
                go.transform.position = at[i];
                w[i] = go.AddComponent<Waypoint>();
            }
            foreach (var (a, b) in edges) w[a].neighbors.Add(w[b]);
            if (radius > 0f)
            {
                var manager = root.AddComponent<WaypointManager>();
                manager.neighborRadius = radius;
                manager.AssignNeighbors();
            }
            search = new GameObject("Search").AddComponent<AStarPathfinding>();
            search.enabled = false;
        });
        return (w, search!);
    }

    private static Vector3 P(float x, float z) => new(x, 0, z);

    // A square 0-1-2-3 with 0 at (0,0), 1 at (10,0), 2 at (10,10), 3 at (0,10) and 4 far away at (50,50). Beyond it:
    // 5 at (40,0) with 6 (20,15) and 7 (35,12) on two ways there from 0, each 50 m (25 + 25 and 37 + 13), so the two
    // tie on total cost and 7 is nearer the end; and 8 at (20,0) with 9 (0,-5) off to the side and 10 (10,1) between.
    private static readonly Vector3[] Square =
    {
        P(0, 0), P(10, 0), P(10, 10), P(0, 10), P(50, 50),
        P(40, 0), P(20, 15), P(35, 12), P(20, 0), P(0, -5), P(10, 1),
    };

    public static TheoryData<string, (int, int)[], int, int, int[]?> Cases => new()
    {
        // two ways round the square of equal length: 0-1-2 entered the open list first
        { "equal routes: the first entered wins", new[] { (0, 1), (0, 3), (1, 2), (3, 2) }, 0, 2, new[] { 0, 1, 2 } },
        { "equal routes, neighbours listed the other way", new[] { (0, 3), (0, 1), (1, 2), (3, 2) }, 0, 2, new[] { 0, 3, 2 } },
        { "the shorter chain, not the one with fewer nodes", new[] { (0, 2), (2, 4), (0, 1), (1, 4) }, 0, 4, new[] { 0, 2, 4 } },
        // 6 entered first, but 7 ties on total cost with less left to go: it is taken first and the end reached through it
        { "equal totals: the smaller estimate wins", new[] { (0, 6), (0, 7), (6, 5), (7, 5) }, 0, 5, new[] { 0, 7, 5 } },
        // 10 is taken before 9 (it looks better) and offers 9 a dearer way than the one 9 has: 9 keeps its own
        { "a dearer way never replaces a cheaper one", new[] { (0, 9), (0, 10), (10, 9), (9, 8) }, 0, 8, new[] { 0, 9, 8 } },
        { "a node to itself", new[] { (0, 1) }, 0, 0, new[] { 0 } },
        { "an end with no incoming edge", new[] { (0, 1), (1, 2), (4, 3) }, 0, 4, null },
        { "edges one way only", new[] { (1, 0) }, 0, 1, null },
    };

    [Theory, MemberData(nameof(Cases))]
    public void FindPath_gives_the_shortest_chain_or_none(string name, (int, int)[] edges, int from, int to, int[]? expected)
    {
        using var t = new TestDevice();
        if (expected is null) t.ExpectError("No Path Found!");
        var (w, search) = Graph(t, Square, edges);
        var path = search.FindPath(w[from], w[to]);
        if (expected is null)
        {
            Assert.Null(path);
            Assert.True(t.Logged(LogLevel.Error, "No Path Found!"), name);
            return;
        }
        Assert.NotNull(path);
        Assert.Equal(expected, path!.Select(p => Array.IndexOf(w, p)).ToArray());
        Assert.True(t.Logged(LogLevel.Info, "Path Found!"));
        Assert.True(t.Logged(LogLevel.Info, $"Path reconstructed with {expected.Length} waypoints."));
    }

    [Fact]
    public void A_missing_end_is_an_error_and_no_path_and_the_search_at_start_keeps_that()
    {
        using var t = new TestDevice();
        t.ExpectError("Start or End point is not assigned!");
        var (w, search) = Graph(t, Square, new[] { (0, 1) });
        Assert.Null(search.FindPath(w[0], null));
        Assert.Null(search.FindPath(null, w[1]));
        Assert.Empty(search.finalPath!);
        search.enabled = true;
        t.Tick(2);
        Assert.Null(search.finalPath);
        Assert.True(t.Logged(LogLevel.Error, "Start or End point is not assigned!"));
    }

    [Fact]
    public void At_its_start_the_search_holds_the_path_between_its_two_points()
    {
        using var t = new TestDevice();
        var (w, search) = Graph(t, Square, new[] { (0, 1), (1, 2) });
        search.startPoint = w[0];
        search.endPoint = w[2];
        search.enabled = true;
        t.Tick(2);
        Assert.Equal(new[] { w[0], w[1], w[2] }, search.finalPath);
    }

    [Fact]
    public void Costs_left_by_one_search_do_not_spoil_the_next()
    {
        using var t = new TestDevice();
        var (w, search) = Graph(t, Square, new[] { (0, 1), (1, 2), (0, 3), (3, 2), (2, 1), (1, 0) });
        Assert.Equal(3, search.FindPath(w[0], w[2])!.Count);
        // back the other way: without the reset the old gCosts would block every improvement
        Assert.Equal(new[] { w[2], w[1], w[0] }, search.FindPath(w[2], w[0]));
    }

    [Fact]
    public void The_manager_joins_nodes_within_its_radius_both_ways_in_scene_order_and_again_on_a_second_run()
    {
        using var t = new TestDevice();
        // 0 (0,0), 1 (6,0), 2 (16,0), 3 (6,8): 0–1 is 6 m, 1–2 is 10 m (exactly the radius), 1–3 is 8 m, 0–3 is 10 m
        var (w, _) = Graph(t, new[] { P(0, 0), P(6, 0), P(16, 0), P(6, 8) }, Array.Empty<(int, int)>(), radius: 10f);
        Assert.Equal(new[] { w[1], w[3] }, w[0].neighbors);
        Assert.Equal(new[] { w[0], w[2], w[3] }, w[1].neighbors);
        Assert.Equal(new[] { w[1] }, w[2].neighbors);
        Assert.Equal(new[] { w[0], w[1] }, w[3].neighbors);
        var manager = GameObject.FindObjectOfType<WaypointManager>()!;
        manager.AssignNeighbors();
        Assert.Equal(new[] { w[1], w[3], w[1], w[3] }, w[0].neighbors);
    }

    [Fact]
    public void The_manager_finds_exactly_the_nodes_within_reach_in_a_crowd()
    {
        using var t = new TestDevice();
        var rng = new Rng(5);
        var at = Enumerable.Range(0, 300).Select(_ => new Vector3(rng.Range(-40f, 40f), rng.Range(0f, 6f), rng.Range(-40f, 40f))).ToArray();
        var (w, _) = Graph(t, at, Array.Empty<(int, int)>(), radius: 7.5f);
        for (int i = 0; i < w.Length; i++)
        {
            var expected = Enumerable.Range(0, w.Length).Where(j => j != i && Vector3.Distance(at[i], at[j]) <= 7.5f).Select(j => w[j]);
            Assert.Equal(expected, w[i].neighbors);
        }
    }

    [Fact]
    public void A_new_waypoint_holds_zero_costs_and_a_reset_makes_them_infinite()
    {
        using var t = new TestDevice();
        var (w, _) = Graph(t, Square, Array.Empty<(int, int)>());
        Assert.Equal((0f, 0f, 0f), (w[0].gCost, w[0].hCost, w[0].fCost));
        w[0].parent = w[1];
        w[0].ResetCosts();
        Assert.Null(w[0].parent);
        Assert.True(float.IsPositiveInfinity(w[0].gCost) && float.IsPositiveInfinity(w[0].hCost));
    }
}
