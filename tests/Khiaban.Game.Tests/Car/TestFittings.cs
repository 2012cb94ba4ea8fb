/*
 * Turns the plain test car into one with doors, seats, exits, bonnet, boot and steering wheel, as
 * bare transforms without models. Car builds it through TestCar.Make, calls Fit, applies the
 * test's edit and runs one frame, so the caller gets parts that have already started.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

/// <summary>The test car with hinged doors, bonnet and boot, seats, ways out and a steering wheel.</summary>
internal static class TestFittings
{
    /// <summary>
    /// Runs round the car, so the rear right door comes before the rear left, unlike the wheels of
    /// TestCar. The positions in Fit use the same order.
    /// </summary>
    public static readonly string[] DoorNames = { "Door_FL", "Door_FR", "Door_RR", "Door_RL" };

    public static CarParts Car(TestDevice t, int doorCount = 4, Action<CarParts>? edit = null)
    {
        var car = TestCar.Make(t, cp =>
        {
            var parts = cp.GetComponent<CarParts>()!;
            Fit(parts, doorCount);
            edit?.Invoke(parts);
        });
        t.Tick();
        return car.GetComponent<CarParts>()!;
    }

    /// <summary>
    /// Takes 0 to 4 doors, since names and positions exist for four; 2 gives just the front pair.
    /// </summary>
    public static void Fit(CarParts parts, int doorCount)
    {
        var root = parts.gameObject;
        var spots = new[] { new Vector3(-0.8f, 0.5f, 0.6f), new Vector3(0.8f, 0.5f, 0.6f), new Vector3(0.8f, 0.5f, -0.5f), new Vector3(-0.8f, 0.5f, -0.5f) };
        parts.doors = new CarDoor[doorCount];
        for (int i = 0; i < doorCount; i++)
        {
            var hinge = root.AddChild(DoorNames[i]).transform;
            hinge.localPosition = spots[i];
            var seat = root.AddChild("Seat " + i).transform;
            // Halfway in from the door: -0.8 becomes -0.4.
            seat.localPosition = spots[i] with { X = spots[i].X * 0.5f };
            var outside = root.AddChild("Out " + i).transform;
            // Twice as far out, 1.6 m from the centre line, and so clear of the body's 0.9 m half
            // width.
            outside.localPosition = spots[i] with { X = spots[i].X * 2f, Y = 0f };
            var way = root.AddChild("Exit " + i).AddComponent<Obstacle>();
            way.targetDestination = outside;
            bool right = spots[i].X > 0f;
            // The axis is mirrored by side, so the same 60° turns left and right doors in opposite
            // senses.
            parts.doors[i] = new CarDoor
            {
                door = new CarOpeningParts { part = hinge, openDeg = 60f, closeDeg = 0f, rotateSpeed = 90f, dirAxis = right ? -Vector3.UnitY : Vector3.UnitY },
                sitPlace = seat,
                exitCarMechanic = way,
            };
        }
        var bonnet = root.AddChild("Bonnet").transform;
        bonnet.localPosition = new Vector3(0f, 0.8f, 1f);
        parts.bonnet = new CarOpeningParts { part = bonnet, openDeg = 50f, rotateSpeed = 100f, dirAxis = -Vector3.UnitX };
        var boot = root.AddChild("Boot").transform;
        boot.localPosition = new Vector3(0f, 0.8f, -1.6f);
        parts.boot = new CarOpeningParts { part = boot, openDeg = 70f, rotateSpeed = 100f, dirAxis = Vector3.UnitX };
        var wheel = root.AddChild("SteeringWheel").transform;
        wheel.localPosition = new Vector3(-0.4f, 0.9f, 0.5f);
        parts.steeringWheel = wheel;
    }
}
