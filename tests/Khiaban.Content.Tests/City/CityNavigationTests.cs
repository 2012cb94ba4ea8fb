/*
 * Checks the navigation graph built from the city layout in two ways. A flood fill first shows
 * that the graph is in one piece and has nodes near the places that matter. Routes between random
 * far waypoints are then searched with NavQuery and sampled against the road mesh. Both tests read
 * the same lazily built graph and the shared city fixture, and neither changes the layout.
 */
using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Navigation;

namespace Khiaban.Content.Tests.City;

public class CityNavigationTests
{
    /// <summary>
    /// Built on first use and then shared, so the graph is generated once for the whole class.
    /// </summary>
    private static readonly Lazy<NavGraph> Graph = new(() => CityNavigation.Build(CityFixture.Main.layout));

    [Fact]
    public void Every_road_and_intersection_is_in_one_connected_graph()
    {
        var g = Graph.Value;
        var city = CityFixture.Main.layout;
        Assert.True(g.nodeCount > city.roads.Count * 2);
        // Flood fill from node 0. A node is marked when pushed, not when popped, so it is counted
        // once however many neighbours lead to it.
        var seen = new bool[g.nodeCount];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        int reached = 1;
        while (stack.Count > 0)
            foreach (int n in g.Neighbours(stack.Pop()))
                if (!seen[n])
                {
                    seen[n] = true;
                    reached++;
                    stack.Push(n);
                }
        Assert.Equal(g.nodeCount, reached);
        // every intersection's centre and every road's middle is a node of the graph
        foreach (var junction in city.intersections)
            Assert.True(Vector3.Distance(g.Position(g.Nearest(junction.centre)), junction.centre) < 0.01f, junction.name);
        foreach (var road in city.roads)
        {
            var middle = city.OnGround(road.PointAt(road.length / 2, 0f));
            // With nodes at most one spacing apart along a road, its middle is at most half a
            // spacing from the nearer one.
            Assert.True(Vector3.Distance(g.Position(g.Nearest(middle)), middle) <= CityLayout.NavigationSpacing / 2 + 0.01f, road.name);
        }
    }

    [Fact]
    public void Routes_between_far_places_exist_keep_to_the_road_and_are_not_long_ways_round()
    {
        var fixture = CityFixture.Main;
        var g = Graph.Value;
        var query = new NavQuery(g);
        var route = new NavRoute();
        // The fixed seed draws the same pairs on every run, so a failure can be repeated.
        var rng = new Rng(3);
        var places = fixture.layout.waypoints;
        int pairs = 0;
        while (pairs < 40)
        {
            var a = places[rng.Range(0, places.Count)].position;
            var b = places[rng.Range(0, places.Count)].position;
            float straight = Vector3.Distance(a, b);
            // Near pairs are drawn again without being counted, so 40 far ones are tested.
            if (straight < 400f) continue;
            pairs++;
            Assert.True(query.FindRoute(a, b, route), $"no route from {a} to {b}");
            Assert.True(Vector3.Distance(route.corners[^1], b) < 0.01f, "a waypoint on a lane is in the area: the route ends at it");
            // on a grid a way along the streets is at most √2 the straight line; the ring and the blocks add a little
            Assert.InRange(route.length, straight, straight * 1.5f + 60f);
            Assert.True(route.corners.Count < route.nodes.Count / 3, $"{route.corners.Count} corners for {route.nodes.Count} nodes: the route is not pulled straight");
            var from = route.start;
            foreach (var corner in route.corners)
            {
                // The cast rounds down: a 12.7 m stretch gets 12 steps of about 1.06 m, and one
                // under 1 m still gets both its ends tested.
                int n = Math.Max(1, (int)(Vector3.Distance(from, corner) / 1f));
                for (int s = 0; s <= n; s++)
                {
                    var p = Vector3.Lerp(from, corner, s / (float)n);
                    Assert.True(fixture.road.Down(new Vector2(p.X, p.Z), out _), $"the route from {a} to {b} leaves the road at {p}");
                }
                from = corner;
            }
        }
    }
}
