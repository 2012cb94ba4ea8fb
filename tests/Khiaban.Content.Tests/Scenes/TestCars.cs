using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>
/// Small stand-ins for the catalogue's cars, so the ride's tests do not depend on how the real cars are
/// tuned: a 1,200 kg box on four suspended wheels, on the layer "Player", with a CarParts naming it.
/// </summary>
internal static class TestCars
{
    public const float WheelRadius = 0.33f;
    public const float Suspension = 0.25f;

    public static readonly Template Hatch = Make("Test Hatch");
    public static readonly Template Sedan = Make("Test Sedan");
    public static readonly Template Demo = Make("Test Demo");

    public static List<Template> all => new() { Hatch, Sedan };

    private static Template Make(string carName) => new(carName, root =>
    {
        int player = LayerMask.NameToLayer(Layers.Player);
        root.layer = player;
        root.AddComponent<CarParts>().carName = carName;
        var body = root.AddComponent<BoxCollider>();
        body.size = new Vector3(1.7f, 0.9f, 4.1f);
        body.center = new Vector3(0f, 0.55f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.centerOfMass = new Vector3(0f, 0.3f, 0f);
        var spots = new[] { new Vector3(-0.75f, 0.45f, 1.3f), new Vector3(0.75f, 0.45f, 1.3f), new Vector3(-0.75f, 0.45f, -1.3f), new Vector3(0.75f, 0.45f, -1.3f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var wheel = root.AddChild($"Wheel {i}");
            wheel.layer = player;
            wheel.transform.localPosition = spots[i];
            var wc = wheel.AddComponent<WheelCollider>();
            wc.radius = WheelRadius;
            wc.suspensionDistance = Suspension;
            wc.suspensionSpring = new JointSpring(32000f, 4000f, 0.5f);
            wc.mass = 20f;
        }
    });
}
