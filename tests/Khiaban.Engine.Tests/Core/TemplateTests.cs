/*
 * Checks the two ways of making copies: running a Template's builder and cloning a live object.
 * Car has one field for each kind of reference a copy must treat differently: inside the tree,
 * outside it, a plain record, a list and a shared asset. The tests compare identities with Same
 * and NotSame to tell sharing from copying, and use the value recorded in Awake to tell when a
 * copy woke.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Core;

public class TemplateTests
{
    [Serializable]
    public sealed class Tank
    {
        public float litres = 5;
    }

    public sealed class Car : Behaviour
    {
        public string carName = "";
        /// <summary>
        /// Starts at -1 so three cases can be told apart: -1 means Awake has not run, 0 that it ran
        /// before the fields were set, and 180 that it ran after.
        /// </summary>
        public float awakeSawTopSpeed = -1;
        public float topSpeed;
        public Transform? wheel;
        public Transform? outside;
        public Tank tank = new();
        public List<Transform> wheels = new();
        public Mesh? sharedMesh;
        protected override void Awake() => awakeSawTopSpeed = topSpeed;
    }

    /// <summary>Stands in for an asset that every copy shares.</summary>
    public sealed class Mesh { }

    /// <summary>
    /// Static, so the tests share it across devices; what it caches must therefore belong to a
    /// device. The wheel is stored in both a field and a list so that a clone can be checked for
    /// mapping both to the same new transform. The mesh is fetched by key, which gives the copies
    /// one instance.
    /// </summary>
    private static readonly Template CarTemplate = new("Sedan", root =>
    {
        var car = root.AddComponent<Car>();
        car.carName = "Sedan";
        car.topSpeed = 180;
        car.wheel = root.AddChild("Wheel").transform;
        car.wheels.Add(car.wheel);
        car.sharedMesh = Device.Current.GetAsset("sedan-mesh", () => new Mesh());
    });

    [Fact]
    public void Instantiate_builds_a_fresh_copy_at_the_pose_and_wakes_it_after_its_fields_are_set()
    {
        using var t = new TestDevice();
        t.Load("fixture", _ => { });
        var a = EngineObject.Instantiate(CarTemplate, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = EngineObject.Instantiate(CarTemplate, new Vector3(5, 0, 0), Quaternion.Identity);
        var carA = a.GetComponent<Car>()!;
        var carB = b.GetComponent<Car>()!;

        // Read without a Tick, so the copy has woken by the time Instantiate returns.
        Assert.Equal(180, carA.awakeSawTopSpeed);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.NotSame(carA.wheel, carB.wheel);
        Assert.Same(a.transform.Find("Wheel"), carA.wheel);
        Assert.NotSame(carA.tank, carB.tank);
        Assert.Same(carA.sharedMesh, carB.sharedMesh);
    }

    [Fact]
    public void The_prototype_can_be_read_but_never_wakes_or_shows_up_in_the_scene()
    {
        using var t = new TestDevice();
        t.Load("fixture", _ => { });
        var proto = CarTemplate.GetPrototypeComponent<Car>()!;
        t.Tick(3);
        Assert.Equal("Sedan", proto.carName);
        // The builder did run, as the name shows, but Awake did not, even over three frames.
        Assert.Equal(-1, proto.awakeSawTopSpeed);
        Assert.False(proto.gameObject.activeInHierarchy);
        Assert.Empty(EngineObject.FindObjectsOfType<Car>(includeInactive: true));
        Assert.Same(proto, CarTemplate.GetPrototypeComponent<Car>());

        // The new device becomes the current one, so the same template hands out a different
        // prototype.
        using var other = new TestDevice();
        Assert.NotSame(proto, CarTemplate.GetPrototypeComponent<Car>());
    }

    [Fact]
    public void Cloning_an_object_remaps_references_inside_the_copy_and_copies_plain_records()
    {
        using var t = new TestDevice();
        GameObject? original = null;
        Transform? lamp = null;
        t.Load("fixture", _ =>
        {
            lamp = new GameObject("street lamp").transform;
            original = EngineObject.Instantiate(CarTemplate);
            var car = original.GetComponent<Car>()!;
            car.outside = lamp;
            // Differs from the default of 5, so a clone that merely ran the template's builder
            // again would be caught.
            car.tank.litres = 12;
        });
        t.Tick();
        var copy = EngineObject.Instantiate(original!, new Vector3(0, 0, 10), Quaternion.Identity);
        var c = copy.GetComponent<Car>()!;
        var o = original!.GetComponent<Car>()!;

        Assert.Same(copy.transform.Find("Wheel"), c.wheel);
        // Both references to the wheel must lead to the same new transform, not to the original's
        // or to two separate ones.
        Assert.Same(c.wheel, c.wheels[0]);
        Assert.NotSame(o.wheels, c.wheels);
        Assert.Same(lamp, c.outside);                 // outside the tree: shared
        Assert.NotSame(o.tank, c.tank);
        Assert.Equal(12, c.tank.litres);
        Assert.Same(o.sharedMesh, c.sharedMesh);
        Assert.Equal(180, c.awakeSawTopSpeed);
        Assert.True(c.isActiveAndEnabled);
        t.Tick();
        // The original and its copy; the template's prototype is not counted.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Car>().Length);
    }
}
