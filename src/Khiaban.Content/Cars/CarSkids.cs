using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>A car's tyre marks and smoke: the skid-mark driver on the wheel nodes, and a smoke
/// effect at the foot of each wheel that drifts up and back.</summary>
internal static class CarSkids
{
    public const string SmokeNode = "SkidSmoke";

    public static void Fit(GameObject root, WheelCollider[] wheels)
    {
        var skids = root.AddComponent<CarSkidmarks>();
        skids.wheels = new Transform[wheels.Length];
        skids.skidSmokes = new ParticleSystem?[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var wc = wheels[i];
            skids.wheels[i] = wc.transform;
            var node = wc.gameObject.AddChild(SmokeNode);
            node.layer = root.layer;
            // At the tyre's foot with the springs about half compressed; the puff rises and trails behind.
            node.transform.localPosition = new Vector3(0f, -(wc.radius + wc.suspensionDistance * 0.5f), 0f);
            node.transform.localRotation = Quat.Euler(-120f, 0f, 0f);
            skids.skidSmokes[i] = ParticlePresets.Smoke(node);
        }
    }
}
