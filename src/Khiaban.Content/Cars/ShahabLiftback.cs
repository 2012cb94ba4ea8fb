/*
 * Builds a low orange fastback from two fixed records and a list of driving figures. Body gives
 * the outline, panels, lamps and paint, Chassis the weight and suspension, and Build joins them:
 * CarBuilder makes the car on the given root, and the code then tunes the car it gets back.
 * Nothing is built until the template runs Build. Several figures in the records depend on each
 * other without any check, so a change to one often needs a change to its neighbour.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>"Shahab": the bright orange fastback of the demo ride. Quick and sure-footed, tuned so that
/// a first-time driver can throw it into a handbrake slide and catch it again.</summary>
internal static class ShahabLiftback
{
    /// <summary>
    /// One constant for the template's name and the built car's name.
    /// </summary>
    public const string CarName = "Shahab";

    /// <summary>
    /// Comes before Body and Chassis in initialisation order, which works because the delegate
    /// reads them only when it is run.
    /// </summary>
    public static readonly Template template = new(CarName, Build);

    /// <summary>
    /// The rear lamps are placed by hand against the tail: the tail lamp's centre at -2.225 with a
    /// depth of 0.05 reaches -2.25, exactly the last hull key. Moving that key without the lamps
    /// would bury them or leave them floating. The cabin slopes down to -1.90, and the boot lid
    /// starts 0.02 behind it at -1.92.
    /// </summary>
    private static readonly CarBody Body = new()
    {
        hull = new HullKey[]
        {
            new(2.25f, 0.28f, 0.58f, 0.80f),
            new(2.10f, 0.22f, 0.70f, 0.88f),
            new(1.65f, 0.22f, 0.78f, 0.90f),
            new(0.80f, 0.22f, 0.86f, 0.91f),
            new(-1.90f, 0.22f, 0.90f, 0.91f),
            new(-2.15f, 0.25f, 0.90f, 0.88f),
            new(-2.25f, 0.32f, 0.84f, 0.84f),
        },
        shoulder = 0.08f,
        belt = 0.86f,
        cabinHalfWidth = 0.78f,
        cabin = new CabinKey[]
        {
            new(0.80f, 0.875f, 0.78f, false, true),
            new(0.00f, 1.34f, 0.64f, true, false),
            new(-0.15f, 1.34f, 0.64f, false, false),
            new(-0.25f, 1.34f, 0.64f, true, false),
            new(-0.80f, 1.30f, 0.62f, false, true),
            new(-1.90f, 0.895f, 0.76f, false, false),
        },
        bonnetFront = 2.08f,
        bonnetRear = 0.82f,
        bootKind = BootKind.Lid,
        bootFrom = -1.92f,
        bootTo = -2.16f,
        frontDoorFront = 0.92f,
        frontDoorRear = -0.20f,
        rearDoorFront = -0.22f,
        rearDoorRear = -0.94f,
        doorBottom = 0.27f,
        bumperHeight = 0.32f,
        bumperSize = 0.15f,
        lamps = new LampSpot[]
        {
            new(LampKind.Head, new Vector3(0.60f, 0.64f, 2.18f), new Vector3(0.34f, 0.07f, 0.14f)),
            new(LampKind.Indicator, new Vector3(0.82f, 0.58f, 2.14f), new Vector3(0.10f, 0.05f, 0.10f)),
            new(LampKind.Tail, new Vector3(0.66f, 0.80f, -2.225f), new Vector3(0.28f, 0.07f, 0.05f)),
            new(LampKind.Brake, new Vector3(0.38f, 0.80f, -2.23f), new Vector3(0.24f, 0.07f, 0.05f)),
            new(LampKind.Brake, new Vector3(0f, 0.93f, -2.14f), new Vector3(0.40f, 0.025f, 0.03f)),
            new(LampKind.Indicator, new Vector3(0.82f, 0.72f, -2.22f), new Vector3(0.08f, 0.05f, 0.05f)),
            new(LampKind.Reverse, new Vector3(0.24f, 0.54f, -2.24f), new Vector3(0.10f, 0.05f, 0.04f)),
        },
        paint = new Color(0.95f, 0.42f, 0.05f),
        metallic = 0.5f,
        smoothness = 0.7f,
        clearCoat = 0.7f,
        rim = new Color(0.85f, 0.85f, 0.86f),
    };

    /// <summary>
    /// Wheel room is very tight: the rear track plus wheel width is 1.58 + 0.235 = 1.815, against 2
    /// x 0.91 = 1.82 at the hull's widest. A wider tyre or track needs a wider hull.
    /// </summary>
    private static readonly CarChassis Chassis = new()
    {
        mass = 1200f,
        wheelbase = 2.70f,
        frontTrack = 1.56f,
        rearTrack = 1.58f,
        wheelRadius = 0.33f,
        wheelWidth = 0.235f,
        wheelMass = 20f,
        suspensionTravel = 0.20f,
        frontSpring = 42000f,
        rearSpring = 40000f,
        frontDamper = 4400f,
        rearDamper = 4200f,
        comHeight = 0.40f,
        comForward = 0.05f,
        forceHeight = 0.2f,
        forwardGrip = new WheelFrictionCurve(0.15f, 1.1f, 0.6f, 0.9f, 1.25f),
        dragArea = 0.35f,
        rollingResistance = 0.013f,
        angularDrag = 0.1f,
    };

    private static void Build(GameObject root)
    {
        // Gives the component that every later line sets, so it cannot move down.
        var car = CarBuilder.Build(root, CarName, Body, Chassis);
        car.m_WheelMotor = WheelMotor.Rear;
        car.torque = 260f;
        car.finalDriveRatio = 3.0f;
        // Index 0 holds 0 and the six gears start at index 1. Ratios fall by about 1.42 a step, so
        // an upshift at 7000 rpm lands near 4900. Through the final drive they run from 3.6 x 3.0
        // = 10.8 to 0.64 x 3.0 = 1.92.
        car.gearRatio = new[] { 0f, 3.6f, 2.53f, 1.78f, 1.25f, 0.88f, 0.64f };
        car.minEngineRPM = 3000f;
        car.maxEngineRPM = 7000f;
        // The keys run from 0 to 1, so the curve takes a fraction and not an rpm figure. It peaks
        // at 3.0 at 0.35 and eases to 2.5 at the end.
        car.starterTorque = new AnimationCurve(
            new Keyframe(0f, 2.6f), new Keyframe(0.35f, 3.0f), new Keyframe(0.8f, 2.9f), new Keyframe(1f, 2.5f));
        car.brake = 4.2f;
        car.maxReverseSpeed = 38f;
        car.handbrakePower = 3000f;
        car.maxSteerAngle = 40f;
        car.highSpeedSteerAngle = 3.5f;
        car.highSpeedThreshold = 30f;
        car.currentMaxSteerAngle = 40f;
        car.front_NormalFriction = new WheelFrictionCurve(0.15f, 1f, 0.5f, 0.85f, 1.35f);
        car.rare_NormalFriction = new WheelFrictionCurve(0.12f, 1f, 0.45f, 0.95f, 1.45f);
        car.front_DriftFriction = new WheelFrictionCurve(0.32f, 0.64f, 0.37f, 0.68f, 1f);
        car.rare_DriftFriction = new WheelFrictionCurve(0.18f, 0.27f, 0.19f, 0.24f, 0.72f);
        // The smallest drift tendency of the four cars, paired with the quickest
        // enguageDecreaseSpeed, 1.8 against 1.5.
        car.maxDriftTendency = 0.22f;
        car.enguageIncreaseSpeed = 3f;
        car.enguageDecreaseSpeed = 1.8f;
        car.downforce = 60f;
        car.antiRollBarStiffness = 7000f;
        car.frontWheelLowerHeightThreshold = 0.12f;
        car.rareWheelLowerHeightThreshold = 0.12f;
        car.mobileSteerSensitivity = 2.6f;
        car.mobileSteerGravity = 3.5f;
        // A full tank lasts 100 / 20 = 5 units of burning and refills in 100 / 8 = 12.5.
        CarNitrous.Burn(car, tank: 100f, burnRate: 20f, boost: 225f, refill: 8f);
    }
}
