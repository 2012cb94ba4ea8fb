using System.Collections;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

public partial class CarParts
{
    /// <summary>The doors and the seats behind them: 0 the driver's (front left), 1 front right, 2 rear right,
    /// 3 rear left, the order in which the dashboard's door buttons count them.</summary>
    public CarDoor[] doors = Array.Empty<CarDoor>();

    public CarOpeningParts bonnet = new();

    public CarOpeningParts boot = new();

    /// <summary>The steering wheel's node, or none.</summary>
    public Transform? steeringWheel;

    /// <summary>The axis the steering wheel turns about, in its local angles.</summary>
    public Vector3 steeringWheelDirAxis = Vector3.UnitY;

    /// <summary>The road wheels' angle is divided by this to give the steering wheel's.</summary>
    public float SteerValueDivider = 1f;

    /// <summary>The steering wheel's rest angles, taken when the car starts.</summary>
    public Vector3 steeringWheelDefaultEulers;

    /// <summary>Where the driver's hands hold the wheel.</summary>
    public Transform? leftHandInteraction, rightHandInteraction;

    /// <summary>A swing ends once its part is this close to its target (degrees).</summary>
    public const float SwingEndAngle = 0.1f;

    private CarPhysics? _steering;
    private bool _steeringLooked;
    private float _wheelAngle = float.NaN;
    private Vector3 _wheelAxis;

    /// <summary>The steering wheel's rest, taken before any part is loaded.</summary>
    private void RecordSteeringWheel()
    {
        if (steeringWheel is not null) steeringWheelDefaultEulers = steeringWheel.localEulerAngles;
    }

    /// <summary>Opens a closed bonnet, closes an open one.</summary>
    public void OpenCarBonnet() => Toggle(bonnet);

    /// <summary>Opens a closed boot, closes an open one.</summary>
    public void OpenCarBoot() => Toggle(boot);

    /// <summary>Opens a closed door, closes an open one.</summary>
    public void OpenCarDoor(int index)
    {
        if (Door(index) is { } door) Toggle(door);
    }

    /// <summary>Swings a door shut, whichever way it was going, and marks it closed.</summary>
    public void CloseCarDoor(int index)
    {
        if (Door(index) is not { } door) return;
        // the swing aims at the closed position when the part counts as open
        door.isOpen = true;
        RotateDoor(door);
        door.isOpen = false;
    }

    private CarOpeningParts? Door(int index)
    {
        if (index >= 0 && index < doors.Length) return doors[index].door;
        Log.Error($"{carName} has no door {index} (it has {doors.Length})");
        return null;
    }

    private void Toggle(CarOpeningParts part)
    {
        if (part.part is null)
        {
            Log.Warning($"{carName}: a hinged part without its node cannot swing");
            return;
        }
        RotateDoor(part);
        part.isOpen = !part.isOpen;
    }

    /// <summary>Starts a part's swing toward the position its state does not hold: closed when it counts as
    /// open, open when closed. A swing already under way stops where it is, and the new one goes on from
    /// there, so a part never stays caught between the two.</summary>
    public void RotateDoor(CarOpeningParts door)
    {
        if (door.part is null)
        {
            Log.Warning($"{carName}: a hinged part without its node cannot swing");
            return;
        }
        var target = Quat.AngleAxis(door.isOpen ? door.closeDeg : door.openDeg, door.dirAxis);
        if (door.swing is not null) StopCoroutine(door.swing);
        door.swing = null;
        if (!gameObject.activeInHierarchy)
        {
            door.part.localRotation = target;
            return;
        }
        door.swing = StartCoroutine(Swing(door, target));
    }

    private IEnumerator Swing(CarOpeningParts door, Quaternion target)
    {
        while (!RotatingDoor(door, target)) yield return null;
    }

    /// <summary>One frame of a swing: turns the part toward <paramref name="target"/> by at most its speed
    /// times the frame's duration, the short way round; true once it is within <see cref="SwingEndAngle"/>
    /// (an angle whose rotations' dot product is above 0.999999, under about 0.16°, counts as none).</summary>
    public bool RotatingDoor(CarOpeningParts door, Quaternion target)
    {
        if (door.part is null) return true;
        var now = door.part.localRotation;
        float remaining = Quat.Angle(now, target);
        // a part with no speed of its own would never arrive: it takes its position at once
        if (remaining == 0f || !(door.rotateSpeed > 0f) || !float.IsFinite(door.rotateSpeed)) door.part.localRotation = target;
        else door.part.localRotation = Quaternion.Slerp(now, target, MathF.Min(1f, door.rotateSpeed * Time.deltaTime / remaining));
        if (Quat.Angle(door.part.localRotation, target) >= SwingEndAngle) return false;
        // what is left is too small to see: the part rests exactly in its position
        door.part.localRotation = target;
        return true;
    }

    /// <summary>Takes the driver's seat for <paramref name="driver"/>: its place, or none when it is taken.</summary>
    public Transform? GetDriverSit(GameObject driver)
    {
        if (doors.Length == 0 || doors[0].isNotAvailable) return null;
        Take(doors[0], driver);
        return doors[0].sitPlace;
    }

    /// <summary>Takes the first free passenger seat for <paramref name="client"/>: its place, or none when
    /// every one is taken. Never the driver's seat.</summary>
    public Transform? GetAvailableSit(GameObject client)
    {
        for (int i = 1; i < doors.Length; i++)
        {
            if (doors[i].isNotAvailable) continue;
            Take(doors[i], client);
            return doors[i].sitPlace;
        }
        return null;
    }

    private static void Take(CarDoor seat, GameObject client)
    {
        seat.client = client;
        seat.isNotAvailable = true;
    }

    /// <summary>The door whose seat <paramref name="client"/> holds, or none.</summary>
    public CarDoor? GetMySit(GameObject client)
    {
        foreach (var d in doors)
            if (d.client == (object)client) return d;
        return null;
    }

    /// <summary>Frees every seat <paramref name="client"/> holds.</summary>
    public void ClearASit(GameObject client)
    {
        foreach (var d in doors)
        {
            if (d.client != (object)client) continue;
            d.client = null;
            d.isNotAvailable = false;
            Log.Info("SitHasBeenCleared");
        }
    }

    /// <summary>Sends <paramref name="client"/> out of its seat through its door's way out, and frees the seat.</summary>
    public void ExitFromCar(GameObject client)
    {
        var seat = GetMySit(client);
        if (seat is null)
        {
            Log.Error($"{carName}: '{client.name}' holds no seat to leave");
            return;
        }
        if (seat.exitCarMechanic is { } way)
        {
            way.player = client;
            way.Activate();
        }
        else Log.Warning($"{carName}: the seat of '{client.name}' has no way out");
        ClearASit(client);
    }

    /// <summary>Puts a character's hands on the steering wheel through its interactions.</summary>
    public void InteractHandsToSteeringWheel(IInteractionSystem? interactionSystem)
    {
        if (interactionSystem is null)
        {
            Log.Info($"{carName}: no hand interactions to put on the wheel");
            return;
        }
        interactionSystem.StopAll();
        if (leftHandInteraction is not null) interactionSystem.StartInteraction(IInteractionSystem.LeftHand, leftHandInteraction, true);
        if (rightHandInteraction is not null) interactionSystem.StartInteraction(IInteractionSystem.RightHand, rightHandInteraction, true);
    }

    /// <summary>Turns the steering wheel with the car's steering.</summary>
    private void TurnSteeringWheel()
    {
        if (steeringWheel is null) return;
        if (!_steeringLooked)
        {
            _steering = GetComponent<CarPhysics>();
            _steeringLooked = true;
        }
        if (_steering is null) return;
        float angle = _steering.currentMaxSteerAngle * -_steering.steerInput / SteerValueDivider;
        // a wheel held still is left alone (most of the city's cars, most of the time)
        if (angle == _wheelAngle && steeringWheelDirAxis == _wheelAxis) return;
        _wheelAngle = angle;
        _wheelAxis = steeringWheelDirAxis;
        steeringWheel.localEulerAngles = steeringWheelDefaultEulers + steeringWheelDirAxis * angle;
    }

    protected override void Update() => TurnSteeringWheel();
}
