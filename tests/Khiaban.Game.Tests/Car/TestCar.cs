/*
 * Builds the car that the driving tests share: a body on four wheel colliders above a flat ground,
 * with set engine, brake and gear values. Make creates it inside the scene load and returns its
 * CarPhysics without running a frame, so the caller has to Tick before the car starts.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

/// <summary>A 1,200 kg test car with the game's car component on a large flat ground.</summary>
internal static class TestCar
{
    /// <summary>
    /// Runs tune last, so a test's values win over the defaults here. Heading is in degrees about
    /// the vertical axis.
    /// </summary>
    public static CarPhysics Make(TestDevice t, Action<CarPhysics>? tune = null, float heading = 0f)
    {
        CarPhysics? car = null;
        t.Load("test track", _ =>
        {
            var ground = new GameObject("ground") { layer = 8 };
            // Half the box's 1 m height puts the ground's surface at exactly 0.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);

            var root = new GameObject("car") { layer = 10 };
            // Wheel radius plus suspension travel is 0.65 m, slightly more than this height, while
            // the underside of the body box sits at 0.6 + 0.3 - 0.5 = 0.4 m.
            root.transform.position = new Vector3(0, 0.6f, 0);
            root.transform.rotation = Quat.Euler(0, heading, 0);
            var box = root.AddComponent<BoxCollider>();
            box.size = new Vector3(1.8f, 1.0f, 4.4f);
            box.center = new Vector3(0, 0.3f, 0);
            var rb = root.AddComponent<Rigidbody>();
            rb.mass = 1200f;
            var com = root.AddChild("COM").transform;
            com.localPosition = new Vector3(0, -0.1f, 0);
            root.AddComponent<CarParts>().carName = "Tester";
            var cp = root.AddComponent<CarPhysics>();
            cp.rb = rb;
            cp.COM = com;
            cp.torque = 300f;
            cp.brake = 1.5f;
            cp.handbrakePower = 3000f;
            cp.maxDriftTendency = 0.4f;
            cp.enguageIncreaseSpeed = 2f;
            cp.enguageDecreaseSpeed = 1f;
            cp.currentMaxSteerAngle = 45f;
            // Indexed by gear: entry 0 is not a forward gear, and 1 to 5 are.
            cp.gearRatio = new[] { 0f, 3.5f, 2.2f, 1.5f, 1.1f, 0.9f };
            cp.starterTorque = AnimationCurve.Linear(0f, 1.5f, 1f, 0.8f);
            // Front left, front right, rear left, rear right. Tests rely on this order when they
            // pick wheels 2 and 3 as the rear pair.
            var spots = new[] { new Vector3(-0.8f, 0, 1.35f), new Vector3(0.8f, 0, 1.35f), new Vector3(-0.8f, 0, -1.35f), new Vector3(0.8f, 0, -1.35f) };
            cp.WC = new WheelCollider[4];
            cp.WM = new Transform[4];
            for (int i = 0; i < 4; i++)
            {
                var w = root.AddChild($"wheel {i}");
                w.layer = 10;
                w.transform.localPosition = spots[i];
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = 0.35f;
                wc.suspensionDistance = 0.3f;
                wc.suspensionSpring = new JointSpring(35000f, 4500f, 0f);
                wc.mass = 20f;
                cp.WC[i] = wc;
                cp.WM[i] = root.AddChild($"wheel model {i}").transform;
            }
            tune?.Invoke(cp);
            car = cp;
        });
        return car!;
    }
}
