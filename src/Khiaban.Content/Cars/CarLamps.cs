using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// Hands a car's lamp materials to its lights: the lamps under "Lights" are sorted by their names
/// (HeadLight_ and TailLight_ glow with the lights button, BrakeLight_, ReverseLight_, and the
/// indicators Indicator_FL/RL on the left, Indicator_FR/RR on the right). Each material is listed
/// once however many lamps share it.
/// </summary>
internal static class CarLamps
{
    public const string LightsNode = "Lights";

    public static void Fit(GameObject root)
    {
        var parts = root.GetComponent<CarParts>();
        var lights = root.transform.Find(LightsNode);
        if (parts is null || lights is null)
        {
            Log.Warning($"car '{root.name}' has no {(parts is null ? "parts model" : "lamps")}: it drives without lights");
            return;
        }
        var head = new List<Material>();
        var brake = new List<Material>();
        var reverse = new List<Material>();
        var left = new List<Material>();
        var right = new List<Material>();
        for (int i = 0; i < lights.childCount; i++)
        {
            var lamp = lights.GetChild(i);
            var material = lamp.GetComponent<MeshRenderer>()?.sharedMaterial;
            if (material is null) continue;
            string n = lamp.name;
            var group = n.StartsWith("HeadLight_", StringComparison.Ordinal) || n.StartsWith("TailLight_", StringComparison.Ordinal) ? head
                : n.StartsWith("BrakeLight_", StringComparison.Ordinal) ? brake
                : n.StartsWith("ReverseLight_", StringComparison.Ordinal) ? reverse
                : n.StartsWith("Indicator_", StringComparison.Ordinal) ? (n.EndsWith('L') ? left : right)
                : null;
            if (group is not null && !group.Contains(material)) group.Add(material);
        }
        var carLights = parts.carLights ??= new CarLights();
        carLights.baseLights = head.ToArray();
        carLights.brakeLights = brake.ToArray();
        carLights.reverseLights = reverse.ToArray();
        carLights.leftIndicatorsLights = left.ToArray();
        carLights.rightIndicatorsLights = right.ToArray();
    }
}
