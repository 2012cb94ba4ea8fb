using System.Numerics;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// The city's traffic cars: one template per car model of the garage, built from the model's record with its
/// stock parts only (no catalogue of parts to load, nothing read from or written to the saved state: the tank
/// stays full), without the exhaust's smoke and flames, on layer "NPCCar", driven by a <see cref="TrafficCar"/>, with a horn, and an engine that sounds
/// quieter than the player's. Each copy is painted one of the city's everyday colours.
/// </summary>
public static class TrafficCars
{
    /// <summary>How loud a traffic car's engine is, of its model's.</summary>
    public const float EngineVolume = 0.35f;

    public const string HornNode = "Horn";

    private static readonly Color[] Paints =
    {
        new(0.92f, 0.92f, 0.9f), new(0.1f, 0.1f, 0.11f), new(0.55f, 0.56f, 0.58f), new(0.62f, 0.1f, 0.08f),
        new(0.12f, 0.22f, 0.45f), new(0.85f, 0.75f, 0.2f), new(0.3f, 0.42f, 0.3f), new(0.75f, 0.72f, 0.65f),
    };

    /// <summary>One template per car model, in the garage's order.</summary>
    public static IReadOnlyList<Template> all { get; } = CarCatalog.cars
        .Select(t => CarCatalog.Model(t.name))
        .Where(m => m is not null)
        .Select(m => new Template("Traffic " + m!.name, root => Build(root, m)))
        .ToList();

    internal static void Build(GameObject root, CarModel model)
    {
        // no smoke, pops or flames from the tail pipes of the city's traffic
        ComputerCars.Build(root, model, Paints[Device.Current.rng.Range(0, Paints.Length)], EngineVolume, out var chassis);
        int layer = LayerMask.NameToLayer(Layers.NPCCar);

        var hornNode = root.AddChild(HornNode);
        hornNode.layer = layer;
        var horn = hornNode.AddComponent<AudioSource>();
        horn.clip = Device.Current.GetAsset("car horn", () => ClipFactory.Horn());
        horn.playOnAwake = false;
        horn.spatialBlend = 1f;
        horn.minDistance = 8f;
        horn.maxDistance = 200f;
        horn.volume = 0.8f;

        var traffic = root.AddComponent<TrafficCar>();
        // seen from further off, the painted shell, its glass and the wheels are the car
        traffic.detail = root.GetComponentsInChildren<Renderer>(true)
            .Where(r => r.gameObject.name is not ("Body" or "Glass") && !OnWheel(r.transform, root.transform))
            .ToArray();
        traffic.horn = horn;
        traffic.cruiseFactor = Device.Current.rng.Range(0.82f, 0.97f);

        // on the minimap a bright block about twice the car's size
        ComputerCars.AddMinimapBlock(root, "traffic", model.name, new Vector3(MarkWidth, 0.05f, chassis.wheelbase + 1.8f + MarkWidth), 2.2f, MarkColor);
    }

    /// <summary>The car's block on the minimap (only the minimap draws its layer).</summary>
    public const string MinimapMarkNode = ComputerCars.MinimapMarkNode;

    private static readonly Color MarkColor = new(0.95f, 0.85f, 0.55f);

    /// <summary>Metres across a traffic car's block on the minimap.</summary>
    public const float MarkWidth = 3.6f;

    /// <summary>Whether a node is a wheel model or below one.</summary>
    private static bool OnWheel(Transform t, Transform root)
    {
        for (var n = t; n is not null && n != root; n = n.parent)
            if (n.gameObject.name.StartsWith("WM_", StringComparison.Ordinal)) return true;
        return false;
    }
}
