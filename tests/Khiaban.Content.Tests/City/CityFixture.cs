using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

/// <summary>A generated city with its geometry and probes on its road, sidewalks and ground, built once per seed.</summary>
public sealed class CityFixture
{
    private static readonly Dictionary<int, CityFixture> Built = new();

    public readonly CityLayout layout;
    public readonly CityGeometry geometry;
    public readonly SurfaceProbe road, sidewalks, ground;

    private CityFixture(int seed)
    {
        layout = CityLayout.Generate(seed);
        geometry = CityGeometry.Build(layout);
        road = new SurfaceProbe(geometry.road);
        sidewalks = new SurfaceProbe(geometry.sidewalks);
        ground = new SurfaceProbe(geometry.ground);
    }

    /// <summary>The city of the game's own seed.</summary>
    public static CityFixture Main => Of(1);

    public static CityFixture Of(int seed)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(seed, out var city)) Built[seed] = city = new CityFixture(seed);
            return city;
        }
    }

    /// <summary>The highest of road, sidewalk and ground under a point: what a wheel would stand on.</summary>
    public float Top(Vector2 at)
    {
        float top = float.NegativeInfinity;
        if (road.Down(at, out float h)) top = MathF.Max(top, h);
        if (sidewalks.Down(at, out h)) top = MathF.Max(top, h);
        if (ground.Down(at, out h)) top = MathF.Max(top, h);
        return top;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
