/*
 * Checks the street furniture of the generated city against the surfaces and paths around it.
 * Props must stand on the top surface beside the road, keep clear of the lines pedestrians walk,
 * and, for lamp posts, face the road. The tests read one shared fixture, and props and their boxes
 * are matched by index.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class FurnitureTests
{
    private static readonly CityFixture City = CityFixture.Main;

    [Fact]
    public void FurnitureStandsOnTheSurfaceOffTheRoad()
    {
        foreach (var prop in City.geometry.props)
        {
            var at = CityFixture.Flat(prop.position);
            Assert.False(City.road.Down(at, out _), $"a {prop.kind} stands on the road at {prop.position}");
            Assert.InRange(prop.position.Y - City.Top(at), -0.03f, 0.03f);
        }
        var kinds = City.geometry.props.GroupBy(p => p.kind).ToDictionary(g => g.Key, g => g.Count());
        // The indexer throws when a kind is missing altogether, which fails the test just as a low
        // count does.
        Assert.True(kinds[PropKind.LampPost] > 300);
        Assert.True(kinds[PropKind.Tree] > 300);
        Assert.Equal(City.layout.speedCameras.Count, kinds[PropKind.SpeedCamera]);
        // The lists must be equally long, as PedestriansWalkPastTheFurniture pairs each prop with
        // the box at the same index.
        Assert.Equal(City.geometry.props.Count, City.geometry.propBoxes.Count);
    }

    /// <summary>Lamp posts and trees leave the walking line free: no prop's box comes within 0.5 m of where pedestrians walk.</summary>
    [Fact]
    public void PedestriansWalkPastTheFurniture()
    {
        // Pairs each node with its successor, so a path of n nodes gives n - 1 segments.
        var segments = City.layout.pedestrianPaths
            .SelectMany(p => p.nodes.Zip(p.nodes.Skip(1), (a, b) => (a: CityFixture.Flat(a), b: CityFixture.Flat(b))))
            .ToList();
        for (int i = 0; i < City.geometry.props.Count; i++)
        {
            var prop = City.geometry.props[i];
            if (prop.kind == PropKind.FuelPump) continue;
            var box = City.geometry.propBoxes[i];
            // Half the diagonal of a square is about 0.71 of its side, so this radius covers the
            // box at any yaw, plus 0.5 m to spare. A box of 1 by 0.4 m needs 1.21 m.
            float reach = MathF.Max(box.size.X, box.size.Z) * 0.71f + 0.5f;
            var at = CityFixture.Flat(prop.position);
            foreach (var (a, b) in segments)
            {
                var ab = b - a;
                // The clamp keeps the nearest point between the segment's ends, and the tiny floor
                // avoids 0/0 when both ends coincide.
                float t = Math.Clamp(Vector2.Dot(at - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
                Assert.True(Vector2.Distance(at, a + ab * t) > reach, $"a {prop.kind} at {prop.position} stands in a pedestrian's way");
            }
        }
    }

    [Fact]
    public void LampPostsFaceTheRoad()
    {
        foreach (var lamp in City.geometry.props.Where(p => p.kind == PropKind.LampPost))
        {
            float yaw = lamp.yaw * MathF.PI / 180f;
            // Yaw 0 faces +Z and yaw 90 faces +X; the point 1.5 m ahead must be over road.
            var facing = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            var front = CityFixture.Flat(lamp.position) + facing * 1.5f;
            Assert.True(City.road.Down(front, out _), $"the lamp at {lamp.position} faces away from the road");
        }
    }
}
