using Khiaban.Content.City;

namespace Khiaban.Bench;

/// <summary>How long the city takes to lay out and to turn into meshes.</summary>
public static class CityBench
{
    public static void Register(Bench b)
    {
        b.Add("city: generate the layout", () => _ => CityLayout.Generate(1), samples: 50, warmup: 5);
        b.Add("city: build the geometry", () =>
        {
            var city = CityLayout.Generate(1);
            return _ => CityGeometry.Build(city);
        }, samples: 50, warmup: 5);
    }
}
