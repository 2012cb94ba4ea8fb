/*
 * Builds the pieces of scene that the physics tests share, and counts trigger callbacks. The
 * builders create their objects on the spot, so tests call them while a scene is loading or a
 * device is current. MakeCar fills a Car with the root, the body and the wheels, through which a
 * test drives it and reads its motion. RestHeight is worked out from the same constants MakeCar
 * uses, so a car can be placed where its springs already carry it; changing one without the other
 * would make it drop or jump at the start.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

/// <summary>Small scene builders for the physics tests: ground, walls, boxes and a car on four wheels.</summary>
internal static class PhysicsFixture
{
    public const float CarMass = 1200f;
    /// <summary>
    /// With these values each wheel carries 2,943 N and its spring gives by 0.084 m, so RestHeight
    /// comes to 0.3 + 0.35 - 0.084 = 0.566 m.
    /// </summary>
    public const float Spring = 35000f;
    public const float Damper = 4500f;
    public const float WheelRadius = 0.35f;
    public const float Travel = 0.3f;

    /// <summary>A flat static box whose top face is at <paramref name="top"/>.</summary>
    public static GameObject Ground(float top = 0f, float size = 600f, string name = "ground")
    {
        // Layer 8 is named "Ground", the one the layer tests switch off against Props.
        var g = new GameObject(name) { layer = 8 };
        // The box is 1 m thick, so its centre lies half a metre under the top face.
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>A flat mesh road of square cells, triangles facing up.</summary>
    public static GameObject MeshGround(int cells, float cell, float top = 0f)
    {
        var g = new GameObject("road") { layer = 8 };
        g.transform.position = new Vector3(0, top, 0);
        // Neighbouring cells share corners, so there is one more row and column of vertices than
        // of cells: 4 cells a side need 25 vertices for 32 triangles.
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float half = cells * cell * 0.5f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts[z * (cells + 1) + x] = new Vector3(x * cell - half, 0, z * cell - half);
        var tris = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The cell's corners: a, its neighbour b toward +X, and c and d one row further
                // along +Z. With 4 cells a side, cell x = 2, z = 1 has a = 7, b = 8, c = 12, d =
                // 13.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // The winding matters because mesh colliders are one-sided: reversed, the road
                // would not be hit from above.
                tris.AddRange(new[] { a, c, b, b, c, d }); // (B−A)×(C−A) points up
            }
        g.AddComponent<MeshCollider>().SetMesh(verts, tris.ToArray());
        return g;
    }

    /// <summary>
    /// The position is the box's centre. Without a mass it gets no Rigidbody and is static
    /// geometry; with one it is a moving body.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, float? mass = null, int layer = 0)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = position;
        g.AddComponent<BoxCollider>().size = size;
        if (mass is { } m) g.AddComponent<Rigidbody>().mass = m;
        return g;
    }

    /// <summary>
    /// Holds the parts of a built car and offers simple controls. MakeCar sets the fields, and they
    /// are null until then.
    /// </summary>
    public sealed class Car
    {
        public GameObject root = null!;
        public Rigidbody body = null!;
        public WheelCollider[] wheels = new WheelCollider[4]; // front-left, front-right, rear-left, rear-right

        public WheelCollider FL => wheels[0];
        public WheelCollider FR => wheels[1];
        public WheelCollider RL => wheels[2];
        public WheelCollider RR => wheels[3];

        /// <summary>
        /// Drives the rear wheels, each with the full torque given, so the car gets twice that in
        /// total.
        /// </summary>
        public void Motor(float rear) { RL.motorTorque = rear; RR.motorTorque = rear; }
        public void Steer(float degrees) { FL.steerAngle = degrees; FR.steerAngle = degrees; }
        public void Brake(float torque) { foreach (var w in wheels) w.brakeTorque = torque; }

        /// <summary>Heading in degrees: 0 along +Z, positive toward +X.</summary>
        public float heading
        {
            get
            {
                var f = root.transform.forward;
                // X goes first so that the angle is measured from +Z: a forward of (1, 0, 0) gives
                // 90.
                return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            }
        }

        /// <summary>
        /// Never negative, and it includes vertical motion, so reversing or falling also counts as
        /// speed.
        /// </summary>
        public float speed => body.velocity.Length();
    }

    /// <summary>A 1,200 kg car: a 1.8 × 1.0 × 4.4 m chassis box, the centre of mass at the root
    /// (0.3 m below the box centre), four wheels at (±0.8, 0, ±1.35).</summary>
    public static Car MakeCar(Vector3 position, float heading = 0f, int layer = 10, float spring = Spring, float damper = Damper)
    {
        var car = new Car();
        var root = new GameObject("car") { layer = layer, tag = "Player" };
        root.transform.position = position;
        root.transform.rotation = Quat.Euler(0, heading, 0);
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 1.0f, 4.4f);
        box.center = new Vector3(0, 0.3f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = CarMass;
        rb.centerOfMass = Vector3.Zero;
        rb.angularDrag = 0.05f;
        var names = new[] { "wheel FL", "wheel FR", "wheel RL", "wheel RR" };
        // Names and spots share one index, and it must match the order in Car.wheels, or Motor and
        // Steer would act on the wrong wheels.
        var spots = new[] { new Vector3(-0.8f, 0, 1.35f), new Vector3(0.8f, 0, 1.35f), new Vector3(-0.8f, 0, -1.35f), new Vector3(0.8f, 0, -1.35f) };
        for (int i = 0; i < 4; i++)
        {
            var w = root.AddChild(names[i]);
            w.layer = layer;
            w.transform.localPosition = spots[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = WheelRadius;
            wc.suspensionDistance = Travel;
            wc.suspensionSpring = new JointSpring(spring, damper, 0f);
            wc.mass = 20f;
            wc.forwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
            wc.sidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
            car.wheels[i] = wc;
        }
        car.root = root;
        car.body = rb;
        return car;
    }

    /// <summary>The car's root height at rest on flat ground at y = 0 with the springs above.</summary>
    public static float RestHeight(float spring = Spring) => Travel + WheelRadius - CarMass * 9.81f / 4f / spring;
}

/// <summary>Counts the trigger callbacks of its object, with the step they came in.</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Enters and exits only; stays are just counted, since they would flood the list.
    /// </summary>
    public readonly List<string> events = new();
    public int enters, stays, exits;
    /// <summary>
    /// Set by all three callbacks, so after an exit it is the collider that left.
    /// </summary>
    public Collider? lastOther;

    protected override void OnTriggerEnter(Collider other) { enters++; lastOther = other; events.Add($"enter {other.name} @{Time.frameCount}"); }
    protected override void OnTriggerStay(Collider other) { stays++; lastOther = other; }
    protected override void OnTriggerExit(Collider other) { exits++; lastOther = other; events.Add($"exit {other.name} @{Time.frameCount}"); }
}

