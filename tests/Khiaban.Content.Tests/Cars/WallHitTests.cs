using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Each car driven at 60 km/h into a long wall at a glancing angle, the way a player clips a
/// building's side: it scrapes along the wall and rolls on, neither stopping dead nor turning into it.</summary>
public class WallHitTests
{
    private readonly ITestOutputHelper _out;

    public WallHitTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<string, float> Hits()
    {
        var data = new TheoryData<string, float>();
        foreach (var car in CarTemplateTests.Every)
            foreach (float angle in new[] { 30f, 45f })
                data.Add(car.name, angle);
        return data;
    }

    /// <summary>What happened after the hit.</summary>
    private readonly record struct Hit(float kmhAfter, float alongAfter, float yawIntoWall, float maxYawIntoWall, bool touched);

    /// <summary>
    /// The car runs along +Z at 60 km/h, the throttle then let go; a wall of the city's buildings' layer
    /// stands ahead, turned <paramref name="angle"/> degrees from the car's path, its face toward the
    /// car. One second after the first touch: the speed, the part of it along the wall, and how far the
    /// car has turned toward the wall's face (degrees; its heading started <paramref name="angle"/>
    /// into it).
    /// </summary>
    private static Hit DriveIntoWall(string name, float angle)
    {
        using var track = new CarTrack(CarTemplateTests.Find(name));
        track.Drive(CarTrack.Input(), 25);
        Assert.NotNull(track.AccelerateTo(60f));

        // the wall: 300 m long, 3 m high, its face 9 m ahead of the car's middle on the car's line
        var car = track.car;
        float rad = angle * Mathf.Deg2Rad;
        var along = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));   // the wall runs from the car's left-back to its right-front
        var normal = new Vector3(along.Z, 0f, -along.X);                 // its face, toward the car
        var p = car.transform.position;
        var hitPoint = new Vector3(p.X, 0f, p.Z + 9f);
        var wall = new GameObject("wall") { layer = LayerMask.NameToLayer("Building") };
        wall.transform.SetPositionAndRotation(hitPoint - normal * 0.5f + new Vector3(0, 1.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rad));
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 3f, 300f);

        float FaceGap() => Vector3.Dot(car.transform.position - hitPoint, normal);
        float Yaw()
        {
            var f = car.transform.forward;
            // the heading's angle toward the wall's face, measured from the wall's direction
            return MathF.Atan2(-Vector3.Dot(f, normal), Vector3.Dot(f, along)) * Mathf.Rad2Deg;
        }

        bool touched = track.DriveUntil(CarTrack.Input(), () => FaceGap() < 1.6f, 200);
        float maxYaw = Yaw();
        track.Drive(CarTrack.Input(), 50, () => maxYaw = MathF.Max(maxYaw, Yaw()));
        var v = track.body.velocity;
        return new Hit(new Vector3(v.X, 0, v.Z).Length() * 3.6f, Vector3.Dot(v, along) * 3.6f, Yaw(), maxYaw, touched);
    }

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_glancing_hit_on_a_long_wall_at_60_kmh_scrapes_along_it_and_rolls_on(string name, float angle)
    {
        var hit = DriveIntoWall(name, angle);
        _out.WriteLine($"{name} at {angle}°: {hit.kmhAfter:F1} km/h a second later, {hit.alongAfter:F1} along the wall; " +
                       $"turned {hit.yawIntoWall:F1}° into it (at most {hit.maxYawIntoWall:F1}°)");
        Assert.True(hit.touched, "it never reached the wall");
        Assert.True(hit.alongAfter > 20f, $"{hit.alongAfter:F1} km/h along the wall a second after the hit");
        Assert.True(hit.maxYawIntoWall <= angle + 10f, $"it swung round into the wall, {hit.maxYawIntoWall:F1}°");
    }
}
