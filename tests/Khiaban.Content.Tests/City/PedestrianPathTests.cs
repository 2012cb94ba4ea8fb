using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class PedestrianPathTests
{
    private static readonly CityFixture City = CityFixture.Main;

    private static IEnumerable<Vector3> Along(PedestrianPath path, float step)
    {
        for (int i = 0; i + 1 < path.nodes.Count; i++)
        {
            var a = path.nodes[i];
            var b = path.nodes[i + 1];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int k = 0; k < n; k++) yield return Vector3.Lerp(a, b, (float)k / n);
        }
        yield return path.nodes[^1];
    }

    [Fact]
    public void SidewalkPathsStayOnTheSidewalk()
    {
        var paths = City.layout.pedestrianPaths.Where(p => p.kind == PedestrianPathKind.Sidewalk).ToList();
        Assert.True(paths.Count >= 3 * City.layout.blocks.Count);
        foreach (var path in paths)
        {
            foreach (var node in path.nodes)
            {
                Assert.True(City.sidewalks.Down(CityFixture.Flat(node), out float h), $"{path.name}: node {node} is off the sidewalk");
                Assert.InRange(node.Y - h, -0.03f, 0.03f);
            }
            foreach (var p in Along(path, 0.5f))
            {
                var at = CityFixture.Flat(p);
                Assert.True(City.sidewalks.Down(at, out _), $"{path.name} leaves the sidewalk at {p}");
                Assert.False(City.road.Down(at, out _), $"{path.name} walks on the road at {p}");
            }
        }
    }

    /// <summary>A crossing walks on sidewalk, or on the road within its zebra and nowhere else on the road.</summary>
    [Fact]
    public void CrossingsCrossTheRoadOnTheirZebra()
    {
        var city = City.layout;
        var crossings = city.pedestrianPaths.Where(p => p.kind == PedestrianPathKind.Crossing).ToList();
        Assert.Equal(city.crosswalks.Count, crossings.Count);
        foreach (var path in crossings)
        {
            var zebra = city.crosswalks[path.crosswalk];
            var road = city.roads[zebra.road];
            var middle = road.PointAt(zebra.along, 0f);
            var heading = road.HeadingAt(zebra.along);
            bool crossedRoad = false;
            foreach (var p in Along(path, 0.25f))
            {
                var at = CityFixture.Flat(p);
                if (City.sidewalks.Down(at, out _)) continue;
                Assert.True(City.road.Down(at, out _), $"{path.name} walks off every surface at {p}");
                Assert.True(MathF.Abs(Vector2.Dot(at - middle, heading)) <= zebra.width * 0.5f, $"{path.name} is on the road beside its zebra at {p}");
                crossedRoad = true;
            }
            Assert.True(crossedRoad, $"{path.name} never crosses the road");
        }
    }

    /// <summary>At the end of a path a pedestrian goes on with a path that starts near by; here one always starts at the
    /// very spot, so nobody steps off the sidewalk to get to the next one.</summary>
    [Fact]
    public void EveryPathEndsWhereAnotherStarts()
    {
        var starts = City.layout.pedestrianPaths.Select(p => p.nodes[0]).ToList();
        foreach (var path in City.layout.pedestrianPaths)
            Assert.Contains(starts, s => Vector3.Distance(s, path.nodes[^1]) < 0.01f);
    }

    /// <summary>Walking side paths and crossings, a pedestrian can get from any block to any other.</summary>
    [Fact]
    public void WalkersCanReachEveryBlock()
    {
        var paths = City.layout.pedestrianPaths;
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>(seen);
        while (queue.Count > 0)
        {
            var end = paths[queue.Dequeue()].nodes[^1];
            foreach (var next in paths)
                if (Vector3.Distance(next.nodes[0], end) < 0.01f && seen.Add(next.index)) queue.Enqueue(next.index);
        }
        var blocks = seen.Select(i => paths[i].block).Where(b => b >= 0).ToHashSet();
        Assert.Equal(City.layout.blocks.Count, blocks.Count);
    }

    /// <summary>A path's own place is where pedestrians appear and taxi passengers get out: on the sidewalk, and within
    /// 5 m of a car driving in the lane beside it.</summary>
    [Fact]
    public void APathsPlaceIsOnTheSidewalkWithinReachOfACar()
    {
        var lanes = City.layout.roadLanes.ToList();
        foreach (var path in City.layout.pedestrianPaths)
        {
            var at = CityFixture.Flat(path.position);
            Assert.True(City.sidewalks.Down(at, out float h), $"{path.name}'s place is off the sidewalk");
            Assert.InRange(path.position.Y - h, -0.03f, 0.03f);
            float nearest = lanes.Min(l => LaneGeometry.Nearest(l, at).distance);
            Assert.True(nearest < 4.5f, $"{path.name}'s place is {nearest:F1} m from the nearest lane");
        }
    }
}
