/*
 * Checks the buildings of the seed 1 city: that they keep off the road and sidewalks, have their
 * feet buried, stay clear of their neighbours, vary in size and colour, and have collision boxes
 * to match. The tests share one CityFixture, built once per seed and handed to other test classes
 * too, so they must only read it. BoxesOnPavement takes the city as a parameter because the
 * determinism tests run it on other seeds as well.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class BuildingTests
{
    private static readonly CityFixture City = CityFixture.Main;

    /// <summary>The building boxes whose footprint overlaps a road or sidewalk triangle by more than a centimetre.</summary>
    internal static List<CollisionBox> BoxesOnPavement(CityFixture city)
    {
        var found = new List<CollisionBox>();
        foreach (var box in city.geometry.buildingBoxes)
        {
            var shape = Footprint.Of(box);
            var min = new Vector2(shape.Min(p => p.X), shape.Min(p => p.Y));
            var max = new Vector2(shape.Max(p => p.X), shape.Max(p => p.Y));
            // Near is asked with the box's axis-aligned bounds, which for a turned box cover more
            // than its footprint, so the exact overlap test below has the last word.
            foreach (var probe in new[] { city.road, city.sidewalks })
                foreach (int i in probe.Near(min, max))
                {
                    var (a, b, c) = probe[i];
                    if (Footprint.Overlap(shape, new[] { CityFixture.Flat(a), CityFixture.Flat(b), CityFixture.Flat(c) }, 0.01f))
                    {
                        found.Add(box);
                        // Leaves both inner loops at once, so a box lying over several triangles,
                        // or over road and sidewalk together, is listed once.
                        goto next;
                    }
                }
            next:;
        }
        return found;
    }

    [Fact]
    public void NoBuildingStandsOnARoadOrSidewalk() => Assert.Empty(BoxesOnPavement(City));

    [Fact]
    public void BuildingsStandOnTheGroundWithTheirFeetBuried()
    {
        foreach (var b in City.layout.buildings)
        {
            foreach (var corner in Footprint.Rectangle(CityFixture.Flat(b.foot), b.size.X, b.size.Z, b.yaw))
            {
                Assert.True(City.ground.Down(corner, out float h), $"a building corner at {corner} has no ground under it");
                // Tested at each corner, so on a slope the lowest corner decides this check and
                // the highest one the next. With the foot at -1, a height of 6 and ground from
                // -0.5 to 0.2, both pass: -1 < -0.8 and 5 > 4.2.
                Assert.True(b.foot.Y < h - 0.3f, $"the building at {b.foot} floats above the ground");
                Assert.True(b.foot.Y + b.size.Y > h + 4f, $"the building at {b.foot} is sunk into the ground");
            }
        }
    }

    [Fact]
    public void BuildingsInABlockDoNotOverlap()
    {
        foreach (var group in City.layout.buildings.GroupBy(b => b.block))
        {
            var shapes = group.Select(b => Footprint.Rectangle(CityFixture.Flat(b.foot), b.size.X, b.size.Z, b.yaw)).ToList();
            for (int i = 0; i < shapes.Count; i++)
                for (int j = i + 1; j < shapes.Count; j++)
                    Assert.False(Footprint.Overlap(shapes[i], shapes[j], 0.01f), $"two buildings of block {group.Key} overlap at {shapes[i][0]}");
        }
    }

    /// <summary>Blocks of buildings are built up but not solid: the buildings cover between a fifth and nine tenths of the
    /// land inside the sidewalks, and differ in height, footprint and colour.</summary>
    [Fact]
    public void BuildingsVaryAndLeaveGaps()
    {
        var city = City.layout;
        foreach (var block in city.blocks.Where(b => b.kind == BlockKind.Buildings))
        {
            var here = city.buildings.Where(b => b.block == block.index).ToList();
            // A sum of footprints equals the covered land only while no two overlap, which
            // BuildingsInABlockDoNotOverlap checks.
            float built = here.Sum(b => b.size.X * b.size.Z);
            float land = Footprint.Area(block.inner);
            Assert.InRange(built / land, 0.2f, 0.9f);
            if (here.Count >= 3)
                Assert.True(here.Select(b => b.floors).Distinct().Count() >= 2, $"block {block.column}-{block.row} is all one height");
        }
        var heights = city.buildings.Select(b => b.size.Y).ToList();
        Assert.True(heights.Max() > 3f * heights.Min());
        var areas = city.buildings.Select(b => b.size.X * b.size.Z).ToList();
        Assert.True(areas.Max() > 4f * areas.Min());
        Assert.True(city.buildings.Select(b => b.wallColor).Distinct().Count() > city.buildings.Count / 2);
        Assert.Contains(city.buildings, b => b.towerInset > 0f);
        Assert.Contains(city.blocks, b => b.kind == BlockKind.Park);
        // Uses a building's block number as a position in the blocks list, so the list must stay
        // in index order.
        Assert.DoesNotContain(city.buildings, b => city.blocks[b.block].kind == BlockKind.Park);
    }

    [Fact]
    public void EveryBuildingHasItsCollisionBox()
    {
        // These boxes include the wall round the map, so the search goes from building to box and
        // the counts are not compared.
        var boxes = City.geometry.buildingBoxes;
        foreach (var b in City.layout.buildings)
            Assert.Contains(boxes, box => Vector3.Distance(box.centre, b.foot + new Vector3(0f, b.size.Y * 0.5f, 0f)) < 1e-3f && box.size == b.size && box.yaw == b.yaw);
        // And the wall round the map closes it off outside the ring.
        foreach (var (x, z) in new[] { (CityLayout.HalfSize + 0.5f, 0f), (-CityLayout.HalfSize - 0.5f, 0f), (0f, CityLayout.HalfSize + 0.5f), (0f, -CityLayout.HalfSize - 0.5f) })
            Assert.Contains(boxes, box => MathF.Abs(box.centre.X - x) < 1f && MathF.Abs(box.centre.Z - z) < 1f && MathF.Max(box.size.X, box.size.Z) > 2f * CityLayout.HalfSize);
    }
}
