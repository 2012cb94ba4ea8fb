using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.People;

/// <summary>
/// The driver's door's ways in and out of a car, set up for the player's character: the trigger beside the door
/// that E or T answers in, the climbs' timing, curves, animations and states, and the actions that open and shut
/// the door and hand the car's controls to the player and back.
/// </summary>
public static class CarWays
{
    /// <summary>Seconds a climb in or out takes.</summary>
    public const float ClimbTime = 1.1f;

    /// <summary>The trigger beside the driver's door (metres: across, high, along).</summary>
    public static readonly Vector3 TriggerSize = new(1.6f, 2f, 2.2f);

    public static void Fit(GameObject car)
    {
        var parts = car.GetComponent<CarParts>();
        if (parts is null || parts.doors.Length == 0)
        {
            Log.Warning($"car '{car.name}' has no doors: the player's character cannot get in or out");
            return;
        }
        var door = parts.doors[0];
        if (door.enterCarMechanic is { } wayIn) FitIn(car, parts, door, wayIn);
        if (door.exitCarMechanic is { } wayOut) FitOut(car, parts, door, wayOut);
    }

    private static void FitIn(GameObject car, CarParts parts, CarDoor door, Obstacle way)
    {
        var kerb = door.exitCarMechanic?.targetDestination;
        if (way.GetComponent<BoxCollider>() is null && kerb is not null)
        {
            var trigger = way.gameObject.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = TriggerSize;
            way.transform.localPosition = kerb.localPosition + new Vector3(0f, TriggerSize.Y * 0.5f, 0f);
        }
        // a trigger riding on a moving car is tested against all the street it passes each physics step: it is
        // only there while the character is out of the car
        DoorTrigger(way, false);
        way.triggerWithTag = CHDriver.Tag;
        way.alternativeKey = CHDriver.ExitKey;
        way.transitionTime = ClimbTime;
        way.timeCurve = AnimationCurve.EaseInOut(0f, 0f, ClimbTime, 1f);
        // a little lift over the sill half-way in
        way.offsetCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        way.lerpOffset = new Vector3(0f, 0.12f, 0f);
        way.isOverridingRotation = true;
        way.enterAnimationName = "Idle";
        way.exitAnimationName = "Sit";
        way.enterCharacterState = CharacterStates.NormalToDriving;
        way.exitCharacterState = CharacterStates.Driving;
        way.firstInteractWithDoor = DoorHandle(door);
        way.activateActions = new[]
        {
            new ActionList(0f, () =>
            {
                // only the character's own car, only from the street, only once
                if (way.player?.GetComponent<CHDriver>() is not { } who || who.myCar != car || who.isInCar || way.isActivate) return;
                if (who.defaultState != CharacterStates.Normal) return;
                if (door.isNotAvailable) return;
                way.direction = new Vector3(0f, car.transform.eulerAngles.Y, 0f);
                if (!door.door.isOpen) parts.OpenCarDoor(0);
                way.Activate();
            }) { behaviour = way },
        };
        way.deactivateActions = new[]
        {
            new ActionList(0f, () => { Controls(car, true); DoorTrigger(way, false); }) { behaviour = way },
            new ActionList(0.4f, () => { if (door.door.isOpen) parts.OpenCarDoor(0); }) { behaviour = way },
        };
    }

    private static void FitOut(GameObject car, CarParts parts, CarDoor door, Obstacle way)
    {
        way.transitionTime = ClimbTime;
        way.timeCurve = AnimationCurve.EaseInOut(0f, 0f, ClimbTime, 1f);
        way.offsetCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        way.lerpOffset = new Vector3(0f, 0.12f, 0f);
        way.enterAnimationName = "Sit";
        way.exitAnimationName = "Idle";
        way.enterCharacterState = CharacterStates.DrivingToNormal;
        way.exitCharacterState = CharacterStates.Normal;
        way.firstInteractWithDoor = DoorHandle(door);
        way.startActions = new[]
        {
            new ActionList(0f, () =>
            {
                Controls(car, false);
                if (!door.door.isOpen) parts.OpenCarDoor(0);
            }) { behaviour = way },
        };
        way.deactivateActions = new[]
        {
            new ActionList(0.5f, () => { if (door.enterCarMechanic is { } wayIn) DoorTrigger(wayIn, true); }) { behaviour = way },
            new ActionList(0f, () => { if (door.door.isOpen) parts.OpenCarDoor(0); }) { behaviour = way },
        };
    }

    private static void DoorTrigger(Obstacle way, bool on)
    {
        if (way.GetComponent<BoxCollider>() is { } trigger) trigger.enabled = on;
    }

    /// <summary>The car's controls to the player (on) or let go, the car held on its handbrake (off).</summary>
    public static void Controls(GameObject car, bool on)
    {
        if (car.GetComponent<ICM>() is { } icm) icm.enabled = on;
        if (!on && car.GetComponent<CarPhysics>() is { } physics) physics.SetInput(new SyncedInputs { handbrakeInput = 1f });
    }

    /// <summary>The grip on the door's outer face, half-way along it: what the left hand reaches for.</summary>
    private static Transform? DoorHandle(CarDoor door)
    {
        var panel = door.door.part;
        if (panel is null) return null;
        var handle = panel.Find("Handle");
        if (handle is not null) return handle;
        var node = panel.gameObject.AddChild("Handle");
        node.layer = panel.gameObject.layer;
        // the hinge is the door's front edge; the door reaches back about a metre, its skin a little outside
        bool right = panel.localPosition.X > 0f;
        node.transform.localPosition = new Vector3(right ? 0.1f : -0.1f, 0.05f, -0.75f);
        node.transform.localRotation = Quat.Euler(0f, right ? 90f : -90f, 0f);
        return node.transform;
    }
}
