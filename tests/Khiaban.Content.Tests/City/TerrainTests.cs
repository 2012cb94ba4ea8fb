/*
 * Checks that the ground, the hills and the lanes laid over them stay gentle enough to drive.
 * Slopes are worked out from differences of GroundHeight, over a grid for the whole map and along
 * each lane for the roads, with 8 % as the common limit.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class TerrainTests
{
    private static readonly CityFixture City = CityFixture.Main;

    /// <summary>Nowhere on the map is the ground steeper than 8 %, and the grade changes smoothly (no kinks).</summary>
    [Fact]
    public void TheGroundIsDrivableEverywhere()
    {
        var city = City.layout;
        const float step = 2f;
        float steepest = 0f;
        // The samples reach up to 4 m past the map's far edges, so GroundHeight has to give a
        // smooth answer there too.
        for (float x = -CityLayout.HalfSize; x <= CityLayout.HalfSize; x += step)
            for (float z = -CityLayout.HalfSize; z <= CityLayout.HalfSize; z += step)
            {
                float h = city.GroundHeight(x, z);
                float gx = (city.GroundHeight(x + step, z) - h) / step;
                float gz = (city.GroundHeight(x, z + step) - h) / step;
                float gxNext = (city.GroundHeight(x + 2f * step, z) - city.GroundHeight(x + step, z)) / step;
                // Combining both slopes gives the grade in the steepest direction: 6 % along x and
                // 6 % along z make about 8.5 %, which fails.
                steepest = MathF.Max(steepest, MathF.Sqrt(gx * gx + gz * gz));
                Assert.True(MathF.Abs(gxNext - gx) < 0.005f, $"the grade jumps at ({x}, {z})");
            }
        // The lower bound keeps a flat map from passing.
        Assert.InRange(steepest, 0.03f, 0.08f);
    }

    [Fact]
    public void TheCityHasAtLeastTwoHillsThatTheRoadsClimb()
    {
        var city = City.layout;
        Assert.True(city.hills.Count >= 2);
        Assert.All(city.hills, hill => Assert.True(hill.maxGrade < 0.08f));
        foreach (var hill in city.hills)
            Assert.Contains(city.roadLanes, lane => lane.nodes.Max(n => n.position.Y) - lane.nodes.Min(n => n.position.Y) > 1.5f
                && lane.nodes.Any(n => Vector2.Distance(CityFixture.Flat(n.position), hill.centre) < hill.radius));
    }

    /// <summary>What a car driving a lane climbs, sampled every 2 m, never passes 8 %.</summary>
    [Fact]
    public void NoLaneIsSteeperThan8Percent()
    {
        var city = City.layout;
        foreach (var lane in city.lanes)
        {
            var points = LaneGeometry.Walk(lane, 2f).Select(p => p.point).ToList();
            for (int i = 0; i + 1 < points.Count; i++)
            {
                var a = CityFixture.Flat(points[i]);
                var b = CityFixture.Flat(points[i + 1]);
                float run = Vector2.Distance(a, b);
                // Skips a very short piece, such as a remainder at a lane's end, where a tiny run
                // would magnify rounding in the rise.
                if (run < 0.5f) continue;
                float rise = city.GroundHeight(b.X, b.Y) - city.GroundHeight(a.X, a.Y);
                Assert.True(MathF.Abs(rise / run) <= 0.08f, $"lane {lane.index} climbs {rise / run:P1} at {a}");
            }
        }
    }
}
