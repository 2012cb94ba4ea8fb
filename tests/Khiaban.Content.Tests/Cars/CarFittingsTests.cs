/*
 * Checks the moving fittings of the cars by spawning one on a flat ground, pressing its panels
 * open through CarParts and comparing points of a panel before and after the swing. Those points
 * are fixed in the hinge's frame and converted to the car's frame, where X is sideways, Y up and Z
 * forward, so signs tell which way a panel went. The steering tests do the same with the rim of
 * the wheel and compare its angle with the one worked out from the physics. The last test repeats
 * the checks in the city with key presses on a moving car.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Every car's hinged panels, seats and steering wheel as its model fits them: the panels swing the way
/// they open on a real car, the seats sit behind their doors, the wheel turns the way the car steers.</summary>
public class CarFittingsTests
{
    /// <summary>The showroom's cars and the city's traffic cars built from the same models.</summary>
    public static TheoryData<string> AllCars
    {
        get
        {
            // The first traffic car alone stands for the traffic cars here; the showroom's cars
            // are all listed.
            var all = new TheoryData<string>();
            foreach (var t in CarCatalog.cars) all.Add(t.name);
            all.Add(TrafficCars.all[0].name);
            return all;
        }
    }

    /// <summary>
    /// Searches the showroom before the traffic cars, and throws if neither has a template of that
    /// name.
    /// </summary>
    private static Template Find(string name) => CarCatalog.cars.Concat(TrafficCars.all).First(t => t.name == name);

    /// <summary>
    /// The car is created inside the scene's load callback and captured from there, so it is null
    /// until Load has run that callback. Two ticks follow, so callers get a car that has already
    /// been updated.
    /// </summary>
    private static (GameObject car, CarParts parts) Spawn(TestDevice t, string name)
    {
        GameObject? car = null;
        t.Load("fittings check", _ =>
        {
            var ground = new GameObject("ground") { layer = LayerMask.NameToLayer(Layers.Ground) };
            // The ground is 1 m thick and centred at -0.5, which puts its top at height 0; the
            // kerb check below relies on that.
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(200f, 1f, 200f);
            car = EngineObject.Instantiate(Find(name), new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        });
        t.Tick(2);
        return (car!, car!.GetComponent<CarParts>()!);
    }

    /// <summary>A point of a panel (in its hinge's frame) in the car's frame.</summary>
    private static Vector3 InCar(GameObject car, Transform node, Vector3 local) => car.transform.InverseTransformPoint(node.TransformPoint(local));

    /// <summary>The middle of a panel's mesh, in its hinge's frame.</summary>
    private static Vector3 Middle(Transform node) => node.GetComponent<MeshRenderer>()!.mesh!.bounds.center;

    /// <summary>
    /// Presses a panel's control and runs until it rests. The panel must count as open straight
    /// after the press, while it is still swinging, so isOpen alone does not tell that the movement
    /// is over.
    /// </summary>
    private static void Swing(TestDevice t, CarOpeningParts part, Action press)
    {
        press();
        Assert.True(part.isOpen);
        Assert.True(t.RunUntil(() => !part.swinging, 300), "the panel never stopped");
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_door_swings_out_from_its_front_edge_and_its_seat_is_behind_it(string name)
    {
        using var t = new TestDevice();
        var (car, parts) = Spawn(t, name);
        Assert.Equal(CarFittings.DoorNodes, parts.doors.Select(d => d.door.part!.name));
        Assert.Equal(CarFittings.SeatNodes, parts.doors.Select(d => d.sitPlace!.name));
        for (int i = 0; i < parts.doors.Length; i++)
        {
            var d = parts.doors[i];
            var node = d.door.part!;
            // The hinge's side as -1 or 1. Multiplying an X value by it makes outward positive for
            // the doors of both sides, so one comparison serves them all.
            float side = MathF.Sign(node.localPosition.X);
            // the seat is on the door's side, between its edges, inside the body
            var seat = d.sitPlace!.localPosition;
            // Goes through world space into the car's frame, because localPosition is relative to
            // whatever parent the seat has and could not be compared with the hinge.
            var body = car.transform.InverseTransformPoint(d.sitPlace.position);
            Assert.Equal(side, MathF.Sign(body.X));
            Assert.True(MathF.Abs(body.X) < MathF.Abs(node.localPosition.X), $"{node.name}: the seat is outside the body");
            Assert.True(body.Z < node.localPosition.Z && body.Z > node.localPosition.Z - 1.4f, $"{node.name}: seat at z {body.Z}, hinge at {node.localPosition.Z}");
            Assert.NotNull(d.enterCarMechanic);
            Assert.NotNull(d.exitCarMechanic);
            Assert.Same(d.sitPlace, d.enterCarMechanic!.targetDestination);

            // This point stays the same in the hinge's frame, so a change in its car coordinates
            // comes from the panel's turning.
            var middle = Middle(node);
            var shut = InCar(car, node, middle);
            Swing(t, d.door, () => parts.OpenCarDoor(i));
            var open = InCar(car, node, middle);
            // On the side where X is negative, a move from -0.8 to -1.2 gives -0.4 times -1, or
            // 0.4 m outwards, which passes.
            Assert.True((open.X - shut.X) * side > 0.15f, $"{node.name} opened from x {shut.X} to {open.X}");
            // A door hinged at its front edge has its middle behind the hinge, and swinging out
            // carries that middle forward. Hinged at the rear edge, it would go backward instead.
            Assert.True(open.Z > shut.Z, $"{node.name} did not turn about its front edge");
            Assert.True(MathF.Abs(open.Y - shut.Y) < 1e-3f, $"{node.name} rose or sank");
            // the way out stands beside the open door, on the ground
            var kerb = car.transform.InverseTransformPoint(d.exitCarMechanic!.targetDestination!.position);
            Assert.True(kerb.X * side > MathF.Abs(node.localPosition.X) + 0.3f && MathF.Abs(kerb.Y) < 0.05f, $"{node.name}: the kerb is at {kerb}");
            // The same call on an open door shuts it, and the middle must come back to within a
            // millimetre of where it began.
            parts.OpenCarDoor(i);
            Assert.True(t.RunUntil(() => !d.door.swinging, 300));
            Assert.True(Vector3.Distance(shut, InCar(car, node, middle)) < 1e-3f);
        }
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_bonnet_lifts_its_front_and_the_boot_opens_out_of_the_tail(string name)
    {
        using var t = new TestDevice();
        var (car, parts) = Spawn(t, name);
        var bonnet = parts.bonnet.part!;
        var shut = InCar(car, bonnet, Middle(bonnet));
        Swing(t, parts.bonnet, parts.OpenCarBonnet);
        var open = InCar(car, bonnet, Middle(bonnet));
        Assert.True(open.Y - shut.Y > 0.2f, $"the bonnet's middle rose only {open.Y - shut.Y} m");

        var boot = parts.boot.part!;
        // A traffic car has no record under its own name, so the model is found as the showroom
        // name that its name ends with. The record's bootKind then decides which movement is
        // expected.
        var kind = CarCatalog.Model(CarCatalog.cars.Select(c => c.name).First(n => name.EndsWith(n, StringComparison.Ordinal)))!.body!.bootKind;
        shut = InCar(car, boot, Middle(boot));
        Swing(t, parts.boot, parts.OpenCarBoot);
        open = InCar(car, boot, Middle(boot));
        // Backward is towards smaller Z, so shut.Z - open.Z is the distance moved out of the tail.
        // A lid need only rise, a hatch goes back and up, and the remaining kind goes back and
        // down.
        switch (kind)
        {
            case "Lid":
                Assert.True(open.Y - shut.Y > 0.08f, $"the lid's middle rose only {open.Y - shut.Y} m");
                break;
            case "Hatch":
                Assert.True(shut.Z - open.Z > 0.2f && open.Y > shut.Y, $"the hatch went from {shut} to {open}");
                break;
            default:
                Assert.True(shut.Z - open.Z > 0.2f && open.Y < shut.Y, $"the tailgate went from {shut} to {open}");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Steering_right_turns_the_wheel_clockwise_as_the_driver_sees_it(string name)
    {
        using var t = new TestDevice();
        var (car, parts) = Spawn(t, name);
        var wheel = parts.steeringWheel!;
        Assert.Equal(CarFittings.SteeringWheelPath, Path(car.transform, wheel));
        Assert.NotNull(parts.leftHandInteraction);
        Assert.NotNull(parts.rightHandInteraction);
        var physics = car.GetComponent<CarPhysics>()!;
        // the rim's top as the driver sees it: above the hub
        var top = new Vector3(0f, 0f, CarShapes.SteeringWheelRadius);
        var rest = InCar(car, wheel, top);
        // Makes sure that the chosen point really is at the top of the rim; from there, a
        // clockwise turn seen from the seat moves it to the right, towards larger X.
        Assert.True(rest.Y > car.transform.InverseTransformPoint(wheel.position).Y + 0.1f);

        // a quarter of the way to the right: the wheel turns a quarter of the road wheels' full lock over the model's
        // divider, more than the road wheels themselves
        physics.SetInput(new SyncedInputs { steerInput = 0.25f });
        t.Tick(2);
        var turned = InCar(car, wheel, top);
        Assert.True(turned.X - rest.X > 0.03f, $"the rim's top moved from x {rest.X} to {turned.X}");
        // With a full lock of 36 degrees and a divider of 0.5, a quarter of the input gives 36 *
        // 0.25 / 0.5 = 18 degrees at the wheel, against 9 at the road wheels.
        float expected = physics.currentMaxSteerAngle * 0.25f / parts.SteerValueDivider;
        Assert.Equal(expected, Engine.Mathematics.Quat.Angle(Quaternion.Identity, wheel.localRotation), 0.05f);
        Assert.True(parts.SteerValueDivider < 1f);

        // the left hand's grip stays on the rim, turning with it
        var grip = car.transform.InverseTransformPoint(parts.leftHandInteraction!.position) - car.transform.InverseTransformPoint(wheel.position);
        // Both points are in the car's frame, so their distance is the grip's distance from the
        // hub, which a turn about the hub must not change.
        Assert.Equal(CarShapes.SteeringWheelRadius, grip.Length(), 3);
    }

    private static string Path(Transform root, Transform node)
    {
        var names = new List<string>();
        // Climbs from the node and puts each name in front of the ones before it, leaving the root
        // out. The node must lie under the root, since the loop has no other end.
        for (var n = node; n != root; n = n.parent!) names.Insert(0, n.name);
        return string.Join("/", names);
    }

    [Fact]
    public void In_the_city_the_wheel_turns_with_the_keys_and_an_open_door_and_bonnet_ride_along()
    {
        using var t = new TestDevice();
        var gc = Scenes.FreeRide.Returning(t, 3);
        var car = gc.car!;
        var parts = car.GetComponent<CarParts>()!;
        parts.OpenCarDoor(0);
        parts.OpenCarBonnet();
        // Both panels must have come to rest before the door's rotation is stored, or the later
        // comparison would see the rest of the swing as movement caused by driving.
        Assert.True(t.RunUntil(() => !parts.doors[0].door.swinging && !parts.bonnet.swinging, 200));
        var door = parts.doors[0].door.part!.localRotation;

        t.input.Press(KeyCode.W);
        t.input.Press(KeyCode.D);
        t.Tick(100);
        var physics = car.GetComponent<CarPhysics>()!;
        Assert.True(physics.speedKM > 10f, $"only {physics.speedKM} km/h");
        Assert.Equal(1f, physics.steerInput, 3);
        // The D key gives the full steering input of 1, so unlike the quarter turn above no
        // fraction enters the sum.
        float expected = physics.currentMaxSteerAngle / parts.SteerValueDivider;
        Assert.Equal(expected, Engine.Mathematics.Quat.Angle(Quaternion.Identity, parts.steeringWheel!.localRotation), 0.05f);
        // the panels stay where they were opened, on the moving car
        Assert.True(Engine.Mathematics.Quat.Angle(door, parts.doors[0].door.part!.localRotation) < 1e-3f);
        Assert.True(parts.doors[0].door.isOpen && parts.bonnet.isOpen);

        // With the key up, the wheel must be back at its rest rotation within 50 ticks, while W is
        // still held.
        t.input.Release(KeyCode.D);
        t.Tick(50);
        Assert.True(Engine.Mathematics.Quat.Angle(Quaternion.Identity, parts.steeringWheel.localRotation) < 0.05f);
    }
}
