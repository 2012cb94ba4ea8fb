/*
 * Checks the city's traffic lanes as a graph and as curves to drive along. As a graph, lanes must
 * link both ways, join smoothly and let every road lane reach every other. As curves, their nodes
 * must lie on the ground, keep a 2 m wide car on the road and bend gently. LaneGeometry supplies
 * the sampled points and the driver's right-hand direction, and the shared fixture supplies layout
 * and meshes.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class LaneTests
{
    private static readonly CityFixture City = CityFixture.Main;

    [Fact]
    public void EveryLaneCarriesOnWhereTheNextBegins()
    {
        var city = City.layout;
        foreach (var lane in city.lanes)
        {
            Assert.NotEmpty(lane.next);
            Assert.NotEmpty(lane.previous);
            Assert.True(lane.nodes.Count >= 2);
            foreach (int n in lane.next)
            {
                var next = city.lanes[n];
                // Links are stored at both ends, so a successor must name this lane among its
                // predecessors. The backward search in AssertEveryRoadLaneReachesEveryOther relies
                // on that.
                Assert.Contains(lane.index, next.previous);
                // Road lanes lead into an intersection, junction lanes out of it onto a road.
                Assert.NotEqual(lane.kind, next.kind);
                Assert.True(Vector3.Distance(lane.nodes[^1].position, next.nodes[0].position) < 1e-4f, $"lane {lane.index} ends away from lane {n}");
                // A dot product of 0.999 allows a kink of about 2.6° between the two unit
                // headings.
                Assert.True(Vector3.Dot(lane.nodes[^1].forward, next.nodes[0].forward) > 0.999f, $"lane {lane.index} turns sharply into lane {n}");
            }
        }
    }

    [Fact]
    public void NodesAreOnTheSurfaceAndTheirDistancesAddUp()
    {
        var city = City.layout;
        foreach (var lane in city.lanes)
        {
            Assert.Equal(0f, lane.nodes[0].distance, 3);
            Assert.Equal(lane.length, lane.nodes[^1].distance, 1);
            for (int i = 0; i < lane.nodes.Count; i++)
            {
                var node = lane.nodes[i];
                Assert.Equal(lane.index, node.lane);
                Assert.Equal(city.GroundHeight(node.position.X, node.position.Z), node.position.Y, 4);
                // Equal distances are allowed, but a distance may not fall from one node to the
                // next.
                if (i > 0) Assert.True(node.distance >= lane.nodes[i - 1].distance);
            }
        }
    }

    /// <summary>
    /// Searches breadth first from one road lane, once along successors and once along
    /// predecessors. If both searches find every road lane, any lane can drive to the first one and
    /// from there to any other, so two searches stand in for one per lane. Junction lanes are
    /// walked through but not reported as missing.
    /// </summary>
    internal static void AssertEveryRoadLaneReachesEveryOther(CityLayout city)
    {
        var roadLanes = city.roadLanes.Select(l => l.index).ToList();
        foreach (bool forward in new[] { true, false })
        {
            var seen = new HashSet<int> { roadLanes[0] };
            var queue = new Queue<int>(seen);
            while (queue.Count > 0)
            {
                var lane = city.lanes[queue.Dequeue()];
                foreach (int n in forward ? lane.next : lane.previous)
                    if (seen.Add(n)) queue.Enqueue(n);
            }
            var missing = roadLanes.Where(l => !seen.Contains(l)).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} road lanes cannot be {(forward ? "reached from" : "left for")} lane {roadLanes[0]}");
        }
    }

    [Fact]
    public void EveryRoadLaneReachesEveryOther() => AssertEveryRoadLaneReachesEveryOther(City.layout);

    /// <summary>A car that always takes the successor staying on the ring comes back to where it started after one
    /// lap, as long as a rounded square through its lane.</summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ACarFollowingSuccessorsCirclesTheRing(bool anticlockwise, int slot)
    {
        var city = City.layout;
        // Slot and direction are fixed here and the slot is kept all the way round, so the lap can
        // end on the very lane it began with.
        var start = city.roadLanes.First(l => city.roads[l.road].kind == RoadKind.Ring && l.forward == anticlockwise && l.slot == slot);
        var lane = start;
        float driven = 0f;
        int steps = 0;
        do
        {
            driven += lane.length;
            // Single throws unless exactly one successor stays on the ring in this slot, so a dead
            // end or an ambiguous choice fails the test here.
            lane = city.lanes[lane.next.Single(n =>
            {
                var next = city.lanes[n];
                // A junction lane is judged by the road lane it leads onto, taken as its first
                // successor.
                var after = next.kind == LaneKind.Junction ? city.lanes[next.next[0]] : next;
                return city.roads[after.road].kind == RoadKind.Ring && after.slot == slot;
            })];
            // Without this limit, a chain that never returned to the start would loop for ever.
            Assert.True(++steps < 200, "the ring never closes");
        } while (lane != start);

        float offset = MathF.Abs(start.lateral);
        // The anticlockwise lanes run outside the road's middle line and the clockwise ones inside
        // it. With an offset of 2 m the corner radii differ by 4 m, which makes the outer lap
        // about 25 m longer.
        float radius = CityLayout.RingCornerRadius + (anticlockwise ? offset : -offset);
        // Four sides, each twice the half size less a corner radius at both ends, make eight such
        // lengths. The four quarter-circle corners add up to one full circle.
        float straight = 8f * (CityLayout.RingHalfSize - CityLayout.RingCornerRadius);
        // Precision 0 compares the lengths rounded to whole metres.
        Assert.Equal(straight + 2f * MathF.PI * radius, driven, 0);
    }

    /// <summary>A car 2 m wide following any lane, road or junction, keeps all its width on the road mesh and never
    /// rides up onto a sidewalk; under it there is exactly one road triangle.</summary>
    [Fact]
    public void ACarFollowingALaneStaysOnTheRoad()
    {
        foreach (var lane in City.layout.lanes)
            foreach (var (point, heading) in LaneGeometry.Walk(lane, 1f))
                foreach (float side in new[] { -1f, 0f, 1f })
                {
                    // The offsets of -1, 0 and 1 m are the car's two sides and its middle.
                    var at = CityFixture.Flat(point) + LaneGeometry.Right(heading) * side;
                    Assert.True(City.road.Down(at, 1e-4f, out float h, out int hits), $"lane {lane.index} leaves the road at {at}");
                    Assert.True(hits <= 1, $"{hits} road triangles overlap at {at}");
                    Assert.InRange(h - City.layout.GroundHeight(at.X, at.Y), -0.03f, 0.03f);
                    Assert.False(City.sidewalks.Down(at, out _), $"lane {lane.index} runs onto a sidewalk at {at}");
                }
    }

    [Fact]
    public void TrafficKeepsRight()
    {
        var city = City.layout;
        foreach (var lane in city.roadLanes)
        {
            var road = city.roads[lane.road];
            var node = lane.nodes[0];
            // Nodes run in driving direction, so a lane against its road starts at the road's far
            // end.
            var centre = road.PointAt(lane.forward ? 0f : road.length, 0f);
            var right = LaneGeometry.Right(Vector2.Normalize(CityFixture.Flat(node.forward)));
            // The middle of the road is on the driver's left.
            Assert.True(Vector2.Dot(CityFixture.Flat(node.position) - centre, right) > 0f, $"lane {lane.index} drives on the left");
        }
    }

    /// <summary>Turns through intersections are no tighter than a car at junction speed takes: radius at least 9 m.</summary>
    [Fact]
    public void TurnsAreWideEnoughToDrive()
    {
        var city = City.layout;
        foreach (var lane in city.lanes)
            for (int i = 1; i + 1 < lane.nodes.Count; i++)
            {
                var a = CityFixture.Flat(lane.nodes[i - 1].position);
                var b = CityFixture.Flat(lane.nodes[i].position);
                var c = CityFixture.Flat(lane.nodes[i + 1].position);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // would give NaN.
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(b - a), Vector2.Normalize(c - b)), -1f, 1f));
                // Radius is arc length over angle, with half of both neighbouring stretches as the
                // arc: 1 m turning 0.1 rad gives 10 m and passes, while 0.2 rad gives 5 m and
                // fails.
                float span = (Vector2.Distance(a, b) + Vector2.Distance(b, c)) * 0.5f;
                // Nearly straight nodes have a huge radius, and a turn of zero would divide by
                // zero.
                if (turn < 1e-3f) continue;
                Assert.True(span / turn >= 9f, $"lane {lane.index} turns with radius {span / turn:F1} m at {b}");
            }
        // Makes sure the layout has turns both ways, so the loop above did not pass on straight
        // lanes alone.
        Assert.Contains(city.lanes, l => l.turn == TurnKind.Left);
        Assert.Contains(city.lanes, l => l.turn == TurnKind.Right);
    }
}
