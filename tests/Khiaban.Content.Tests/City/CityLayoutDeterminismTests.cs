/*
 * Checks that a seed settles the city: the same one gives equal layouts, meshes and boxes, while
 * others move the streets and buildings yet still pass the lane, waypoint and pavement checks.
 * Layouts are compared by flattening them into one list of floats. The same-seed test calls
 * Generate itself, because CityFixture caches by seed and would return one object twice, leaving
 * nothing to compare. The many-seed test goes through the fixture for its probes.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class CityLayoutDeterminismTests
{
    /// <summary>Every number the layout hands out, in order, so two layouts can be compared whole.</summary>
    private static List<float> Fingerprint(CityLayout city)
    {
        // Values go in without names or separators, so a mismatch shows up only as a position in
        // the list. A new layout field takes no part in the comparison until it is added here.
        var f = new List<float>();
        void V(Vector3 v) { f.Add(v.X); f.Add(v.Y); f.Add(v.Z); }
        f.AddRange(city.columns);
        f.AddRange(city.rows);
        foreach (var road in city.roads) { f.Add(road.length); f.AddRange(road.stations); }
        foreach (var j in city.intersections) foreach (var p in j.outline) { f.Add(p.X); f.Add(p.Y); }
        foreach (var lane in city.lanes) { f.Add(lane.length); f.AddRange(lane.next.Select(n => (float)n)); foreach (var n in lane.nodes) { V(n.position); V(n.forward); } }
        foreach (var w in city.waypoints) { V(w.position); V(w.forward); }
        foreach (var b in city.buildings) { V(b.foot); V(b.size); f.Add(b.yaw); f.Add(b.wallColor.r); f.Add(b.wallColor.g); f.Add(b.towerHeight); }
        foreach (var p in city.props) { V(p.position); f.Add(p.yaw); f.Add(p.scale); f.Add((float)p.kind); }
        foreach (var p in city.pedestrianPaths) { V(p.position); foreach (var n in p.nodes) V(n); }
        foreach (var l in city.storyLevels) { V(l.start.position); foreach (var t in l.targets) V(t.position); }
        foreach (var s in city.carSpawnPoints) V(s.position);
        foreach (var s in city.taxiStops) V(s.position);
        foreach (var c in city.speedCameras) V(c.position);
        V(city.fuelStation.pump.position);
        return f;
    }

    [Fact]
    public void TheSameSeedGivesTheSameCityAndTheSameMeshes()
    {
        var a = CityLayout.Generate(1);
        var b = CityLayout.Generate(1);
        // Compares element by element with no tolerance, so even a last-digit difference in one
        // float fails.
        Assert.Equal(Fingerprint(a), Fingerprint(b));

        var ga = CityGeometry.Build(a);
        var gb = CityGeometry.Build(b);
        foreach (var (x, y) in new[] { (ga.road, gb.road), (ga.sidewalks, gb.sidewalks), (ga.ground, gb.ground), (ga.markings, gb.markings), (ga.buildings, gb.buildings) })
        {
            // Equal counts come first because the loop indexes y by x's length.
            Assert.Equal(x.Count, y.Count);
            for (int i = 0; i < x.Count; i++)
            {
                Assert.Equal(x[i].positions, y[i].positions);
                Assert.Equal(x[i].indices, y[i].indices);
                Assert.Equal(x[i].colors, y[i].colors);
            }
        }
        Assert.Equal(ga.buildingBoxes, gb.buildingBoxes);
        Assert.Equal(ga.propBoxes, gb.propBoxes);
    }

    [Fact]
    public void AnotherSeedGivesOtherBuildings()
    {
        var a = CityLayout.Generate(1);
        var b = CityLayout.Generate(2);
        // A building counts as unmoved only if its foot's X and Z and its height all match
        // exactly.
        var feet = a.buildings.Select(x => (x.foot.X, x.foot.Z, x.size.Y)).ToHashSet();
        int same = b.buildings.Count(x => feet.Contains((x.foot.X, x.foot.Z, x.size.Y)));
        // Integer division: with 205 buildings the limit is 20, so at most 19 may match.
        Assert.True(same < b.buildings.Count / 10, $"{same} of {b.buildings.Count} buildings are where they were");
    }

    /// <summary>The checks that matter most, on cities of other seeds: their streets sit elsewhere, and
    /// still every lane connects, every waypoint is on the road and no building stands on a road or sidewalk.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(77)]
    [InlineData(-5)]
    [InlineData(123456)]
    public void EverySeedGivesAValidCity(int seed)
    {
        // The fixture keeps each city in a static dictionary, so another seed here holds one more
        // whole city in memory until the run ends.
        var city = CityFixture.Of(seed);
        var main = CityFixture.Main.layout;
        // Fails only when columns and rows both equal the main city's; a change in either is
        // enough.
        Assert.False(city.layout.columns.SequenceEqual(main.columns) && city.layout.rows.SequenceEqual(main.rows), "the streets did not move");
        LaneTests.AssertEveryRoadLaneReachesEveryOther(city.layout);
        foreach (var w in city.layout.waypoints)
        {
            Assert.True(city.road.Down(CityFixture.Flat(w.position), out float h), $"no road under waypoint at {w.position}");
            Assert.InRange(h - w.position.Y, -0.03f, 0.03f);
        }
        Assert.Empty(BuildingTests.BoxesOnPavement(city));
        Assert.True(city.layout.carSpawnPoints.Count >= 4);
    }
}
