using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// The story levels' computer opponents: one template per car model of the garage, built from the model's record
/// with its stock parts (nothing read from or written to the saved state), painted a racing colour, on layer
/// "NPCCar", driven by a <see cref="CarRacer_AI"/> in analogue mode, with a bright block that shows it on the minimap.
/// </summary>
public static class RacerCars
{
    public const string MinimapMarkNode = ComputerCars.MinimapMarkNode;

    /// <summary>How loud an opponent's engine is, of its model's.</summary>
    public const float EngineVolume = 0.6f;

    /// <summary>Opponent i of a race wears colour i.</summary>
    public static readonly Color[] Paints =
    {
        new(0.85f, 0.08f, 0.08f), new(0.1f, 0.35f, 0.9f), new(0.1f, 0.65f, 0.25f), new(0.95f, 0.6f, 0.05f),
    };

    private static readonly Color MarkColor = new(1f, 0.2f, 0.2f);

    /// <summary>One template per car model and paint: <c>all[model][paint]</c>, models in the garage's order.</summary>
    public static IReadOnlyList<Template[]> all { get; } = CarCatalog.cars
        .Select(t => CarCatalog.Model(t.name))
        .Where(m => m is not null)
        .Select(m => Enumerable.Range(0, Paints.Length)
            .Select(p => new Template($"Racer {m!.name} {p + 1}", root => Build(root, m, Paints[p]))).ToArray())
        .ToList();

    /// <summary>The car of opponent <paramref name="index"/> in a race of chapter <paramref name="chapter"/>: dearer
    /// models as the chapters go on, each opponent of a race in its own paint.</summary>
    public static Template For(int chapter, int index)
    {
        int model = Math.Clamp(chapter - 1 + index, 0, all.Count - 1);
        return all[model][index % Paints.Length];
    }

    private static void Build(GameObject root, CarModel model, Color paint)
    {
        var car = ComputerCars.Build(root, model, paint, EngineVolume, out var chassis);
        car.isNotAndroid = true;
        var racer = root.AddComponent<CarRacer_AI>();
        racer.carPhysics = car;
        ComputerCars.AddMinimapBlock(root, "racer", model.name, new Vector3(4f, 0.05f, chassis.wheelbase + 2.4f), 2.3f, MarkColor);
    }
}
