using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// Hands a built car's hinged panels, seats and steering wheel to its <see cref="CarParts"/>: the four doors
/// in the dashboard's order (front left, front right, rear right, rear left) with the seat behind each and
/// the ways in and out beside it, the bonnet, the boot and the wheel, with the model's angles and speeds.
/// Every panel is shut at 0°. The doors turn about their upright front edge, outward; the bonnet lifts its
/// front edge, a boot lid its rear edge, a hatch swings its foot up and out, and a tailgate folds down.
/// </summary>
internal static class CarFittings
{
    public static readonly string[] DoorNodes = { "Door_FL", "Door_FR", "Door_RR", "Door_RL" };
    public static readonly string[] SeatNodes = { "Seat_FL", "Seat_FR", "Seat_RR", "Seat_RL" };

    public const string InteriorPath = "Body/Interior";
    public const string SteeringWheelPath = InteriorPath + "/SteeringColumn/SteeringWheel";

    /// <summary>How far from the body's side a character steps out of its door (metres).</summary>
    public const float StepOut = 0.55f;

    public static void Fit(GameObject root, CarBody body, CarModelFittings f)
    {
        var parts = root.GetComponent<CarParts>()!;
        var seats = root.transform.Find(InteriorPath)!;
        parts.doors = new CarDoor[DoorNodes.Length];
        for (int i = 0; i < DoorNodes.Length; i++)
        {
            var hinge = root.transform.Find(DoorNodes[i])!;
            bool right = hinge.localPosition.X > 0f;
            var seat = seats.Find(SeatNodes[i])!;
            string side = DoorNodes[i][5..];
            parts.doors[i] = new CarDoor
            {
                // looked at from above, a left door's rear edge swings out to the left: a positive turn
                // about up; a right door's the other way
                door = Panel(hinge, f.doorOpen!.Value, f.doorSpeed!.Value, right ? -Vector3.UnitY : Vector3.UnitY),
                sitPlace = seat,
                enterCarMechanic = Way(root, "GetIn_" + side, seat),
                exitCarMechanic = Way(root, "GetOut_" + side, Kerb(root, body, side, hinge, right)),
            };
        }
        parts.bonnet = Panel(root.transform.Find("Bonnet")!, f.bonnetOpen!.Value, f.bonnetSpeed!.Value, -Vector3.UnitX);
        // a lid reaching back from its hinge and a hatch hanging from it both rise turning about +X; a
        // tailgate standing on its hinge folds back turning the other way
        var bootAxis = body.bootKind == BootKind.Tailgate ? -Vector3.UnitX : Vector3.UnitX;
        parts.boot = Panel(root.transform.Find("Boot")!, f.bootOpen!.Value, f.bootSpeed!.Value, bootAxis);

        var wheel = root.transform.Find(SteeringWheelPath)!;
        parts.steeringWheel = wheel;
        // the wheel's up leans back toward the driver: steering right turns it clockwise as the driver sees it,
        // the negative way about its down axis
        parts.steeringWheelDirAxis = -Vector3.UnitY;
        parts.SteerValueDivider = f.steeringDivider!.Value;
        parts.drivingViewPoint = seats.Find("DrivingView");
        parts.leftHandInteraction = wheel.Find("LeftHand");
        parts.rightHandInteraction = wheel.Find("RightHand");
    }

    private static CarOpeningParts Panel(Transform node, float open, float speed, Vector3 axis) => new()
    {
        part = node,
        openDeg = open,
        closeDeg = 0f,
        rotateSpeed = speed,
        dirAxis = axis,
    };

    /// <summary>Where a character stands on leaving by a door: beside the door's middle, on the road, facing out.</summary>
    private static Transform Kerb(GameObject root, CarBody body, string side, Transform hinge, bool right)
    {
        bool front = side[0] == 'F';
        float z0 = front ? body.frontDoorFront : body.rearDoorFront;
        float z1 = front ? body.frontDoorRear : body.rearDoorRear;
        float x = CarShapes.SideAt(body, z0, z1) + StepOut;
        var node = root.AddChild("Kerb_" + side);
        node.layer = root.layer;
        node.transform.localPosition = new Vector3(right ? x : -x, 0f, (z0 + z1) * 0.5f);
        node.transform.localRotation = Quat.Euler(0f, right ? 90f : -90f, 0f);
        return node.transform;
    }

    private static Obstacle Way(GameObject root, string name, Transform destination)
    {
        var node = root.AddChild(name);
        node.layer = root.layer;
        var way = node.AddComponent<Obstacle>();
        way.targetDestination = destination;
        return way;
    }
}
