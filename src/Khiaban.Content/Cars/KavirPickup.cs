/*
 * Describes one pickup as data and turns it into a car on a given root object. The template pairs
 * the car's name with Build, which passes Body and Chassis to CarBuilder and then sets the engine,
 * gearing, steering and tyre curves on the car it gets back. Body and Chassis are static objects
 * shared by every build, so changing one at run time would also reach later builds.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>"Kavir": a double-cab pickup with an open bed. Heavy, tall and four-wheel driven; slow off
/// the line but sure-footed, with long soft springs.</summary>
internal static class KavirPickup
{
    public const string CarName = "Kavir";

    /// <summary>
    /// Static fields are set in the order written, so Body and Chassis are still null here. Build
    /// is passed, not called, and must only run once they are set.
    /// </summary>
    public static readonly Template template = new(CarName, Build);

    /// <summary>
    /// Several values have to move together. The hull's top drops from 1.12 to 0.82 between z -0.95
    /// and -1.00, which forms the step behind the cab; bedFront lies within that step, bedFloor
    /// matches its lower height and belt its upper one.
    /// </summary>
    private static readonly CarBody Body = new()
    {
        hull = new HullKey[]
        {
            new(2.445f, 0.48f, 0.86f, 0.84f),
            new(2.30f, 0.42f, 1.00f, 0.90f),
            new(1.90f, 0.42f, 1.08f, 0.92f),
            new(0.95f, 0.42f, 1.12f, 0.93f),
            new(-0.95f, 0.42f, 1.12f, 0.93f),
            new(-1.00f, 0.42f, 0.82f, 0.93f),
            new(-2.50f, 0.42f, 0.82f, 0.93f),
            new(-2.605f, 0.50f, 0.80f, 0.91f),
        },
        shoulder = 0.07f,
        belt = 1.12f,
        cabinHalfWidth = 0.84f,
        cabin = new CabinKey[]
        {
            new(0.95f, 1.135f, 0.84f, false, true),
            new(0.30f, 1.76f, 0.74f, true, false),
            new(-0.12f, 1.76f, 0.74f, false, false),
            new(-0.22f, 1.76f, 0.74f, true, false),
            new(-0.85f, 1.75f, 0.74f, false, false),
            new(-0.95f, 1.74f, 0.76f, false, false),
        },
        bonnetFront = 2.28f,
        bonnetRear = 0.97f,
        bootKind = BootKind.Tailgate,
        bootFrom = 0.56f,
        bootTo = 1.12f,
        frontDoorFront = 1.05f,
        frontDoorRear = -0.14f,
        rearDoorFront = -0.16f,
        rearDoorRear = -0.92f,
        doorBottom = 0.46f,
        bedFront = -0.97f,
        bedFloor = 0.82f,
        bumperHeight = 0.56f,
        bumperSize = 0.20f,
        lamps = new LampSpot[]
        {
            new(LampKind.Head, new Vector3(0.60f, 0.92f, 2.39f), new Vector3(0.34f, 0.14f, 0.12f)),
            new(LampKind.Indicator, new Vector3(0.83f, 0.82f, 2.38f), new Vector3(0.10f, 0.08f, 0.10f)),
            new(LampKind.Tail, new Vector3(0.87f, 0.98f, -2.635f), new Vector3(0.09f, 0.14f, 0.04f)),
            new(LampKind.Indicator, new Vector3(0.87f, 1.08f, -2.635f), new Vector3(0.09f, 0.06f, 0.04f)),
            new(LampKind.Brake, new Vector3(0.87f, 0.86f, -2.635f), new Vector3(0.09f, 0.10f, 0.04f)),
            new(LampKind.Brake, new Vector3(0f, 1.72f, -0.975f), new Vector3(0.40f, 0.04f, 0.04f)),
            new(LampKind.Reverse, new Vector3(0.87f, 0.76f, -2.635f), new Vector3(0.09f, 0.06f, 0.04f)),
        },
        paint = new Color(0.76f, 0.68f, 0.50f),
        metallic = 0.2f,
        smoothness = 0.45f,
        clearCoat = 0.3f,
        rim = new Color(0.62f, 0.62f, 0.6f),
    };

    /// <summary>
    /// The wheelbase ties this to Body, whose z is measured from its middle: the axles fall at
    /// ±1.525, so a 0.38 wheel reaches in to 1.145, just clear of the front door's edge at 1.05.
    /// </summary>
    private static readonly CarChassis Chassis = new()
    {
        mass = 1600f,
        wheelbase = 3.05f,
        frontTrack = 1.56f,
        rearTrack = 1.56f,
        wheelRadius = 0.38f,
        wheelWidth = 0.25f,
        wheelMass = 26f,
        suspensionTravel = 0.28f,
        frontSpring = 42000f,
        rearSpring = 46000f,
        frontDamper = 5000f,
        rearDamper = 5400f,
        comHeight = 0.55f,
        comForward = 0.25f,
        forceHeight = 0.3f,
        forwardGrip = new WheelFrictionCurve(0.15f, 1.1f, 0.6f, 0.9f, 1.2f),
        dragArea = 0.62f,
        rollingResistance = 0.015f,
        angularDrag = 0.1f,
    };

    private static void Build(GameObject root)
    {
        // Has to come first, as every setting below is written to the car it returns.
        var car = CarBuilder.Build(root, CarName, Body, Chassis);
        car.m_WheelMotor = WheelMotor._4x4;
        car.torque = 240f;
        car.finalDriveRatio = 3.6f;
        // Entry 0 is zero, so the driving ratios start at index 1. With the final drive, first
        // gear is 3.6 × 3.6 = 12.96 and the last 0.565 × 3.6 ≈ 2.03.
        car.gearRatio = new[] { 0f, 3.6f, 2.18f, 1.32f, 0.8f, 0.565f };
        car.minEngineRPM = 2600f;
        car.maxEngineRPM = 6200f;
        car.starterTorque = new AnimationCurve(
            new Keyframe(0f, 2.0f), new Keyframe(0.3f, 2.4f), new Keyframe(0.7f, 2.1f), new Keyframe(1f, 1.8f));
        car.brake = 5f;
        car.maxReverseSpeed = 30f;
        car.handbrakePower = 3500f;
        car.maxSteerAngle = 38f;
        car.highSpeedSteerAngle = 3.5f;
        car.highSpeedThreshold = 30f;
        // Starts equal to maxSteerAngle; change the two together.
        car.currentMaxSteerAngle = 38f;
        car.front_NormalFriction = new WheelFrictionCurve(0.16f, 1f, 0.5f, 0.85f, 1.15f);
        car.rare_NormalFriction = new WheelFrictionCurve(0.13f, 1f, 0.45f, 0.95f, 1.25f);
        car.front_DriftFriction = new WheelFrictionCurve(0.32f, 0.64f, 0.37f, 0.68f, 1f);
        // Far lower than the front drift curve (second value 0.27 against 0.64), while the two
        // normal curves stay close.
        car.rare_DriftFriction = new WheelFrictionCurve(0.18f, 0.27f, 0.19f, 0.24f, 0.72f);
        car.maxDriftTendency = 0.25f;
        car.enguageIncreaseSpeed = 2f;
        car.enguageDecreaseSpeed = 1.5f;
        car.downforce = 30f;
        car.antiRollBarStiffness = 9000f;
        car.frontWheelLowerHeightThreshold = 0.14f;
        car.rareWheelLowerHeightThreshold = 0.14f;
        car.mobileSteerSensitivity = 2.2f;
        car.mobileSteerGravity = 3f;
        CarNitrous.Burn(car, tank: 100f, burnRate: 20f, boost: 150f, refill: 5f);
    }
}
