using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// What the city's computer-driven cars (traffic and story opponents) share: a car model's stock build that saves
/// nothing, on layer "NPCCar", its engine quieter than the player's and no smoke or flames from its tail pipes,
/// and a bright block that shows it on the minimap (a car seen from above is a sliver of the minimap, about 1.4
/// pixels a metre).
/// </summary>
internal static class ComputerCars
{
    /// <summary>The car's block on the minimap (only the minimap draws its layer).</summary>
    public const string MinimapMarkNode = "Minimap Mark";

    /// <summary>Builds <paramref name="model"/> on <paramref name="root"/> with its stock parts and paint, as above.</summary>
    public static CarPhysics Build(GameObject root, CarModel model, Color paint, float engineVolume, out CarChassis chassis)
    {
        chassis = model.chassis!.ToChassis();
        var car = CarBuilder.Build(root, model, model.body!.ToBody(), chassis);
        car.savesFuel = false;
        var parts = root.GetComponent<CarParts>()!;
        parts.parts = new List<PartList>();
        parts.carMaterial?.SetColor(Material.ColorProperty, paint);
        SetLayer(root, LayerMask.NameToLayer(Layers.NPCCar));
        var vsm = root.GetComponent<VSM>();
        if (vsm?.engineSound is { } engine) engine.masterVolume *= engineVolume;
        if (vsm is not null) vsm.exhaust = null;
        root.transform.Find("Exhaust")?.gameObject.SetActive(false);
        return car;
    }

    /// <summary>A block of <paramref name="size"/> at <paramref name="height"/> above the car, lit in
    /// <paramref name="color"/>, seen only by the minimap; <paramref name="kind"/> names its shared mesh and material.</summary>
    public static void AddMinimapBlock(GameObject root, string kind, string? modelName, Vector3 size, float height, Color color)
    {
        var mark = root.AddChild(MinimapMarkNode);
        mark.layer = LayerMask.Define(Layers.MinimapOnly);
        mark.transform.localPosition = new Vector3(0f, height, 0f);
        var mesh = Device.Current.GetAsset($"{kind} mark {modelName}", () => Primitives.Box(size));
        var material = Device.Current.GetAsset($"{kind} mark", () =>
        {
            var m = new Material(color, $"{kind} mark");
            m.SetColor("_EmissionColor", color);
            m.EnableKeyword("_EMISSION");
            return m;
        });
        MeshRenderer.Add(mark, mesh, material);
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }
}
