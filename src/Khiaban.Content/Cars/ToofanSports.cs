/*
 * Defines a wide sports saloon as a body record, a chassis record and a Build method that the
 * template runs on a root object. Build first lets CarBuilder make the car from the records, then
 * sets its engine, gears, brakes, steering and grip, and ends by fitting nitrous that works as a
 * timed shot instead of a steady burn. The records are set up once, on the class's initialisation,
 * and read again by each Build.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>"Toofan": a low, wide four-door sports saloon. The strongest engine of the garage, a
/// high-revving six-speed box, stiff springs and wide tyres; eager to slide when provoked.</summary>
internal static class ToofanSports
{
    /// <summary>
    /// Used for the template and again in Build, so a rename needs only this line.
    /// </summary>
    public const string CarName = "Toofan";

    /// <summary>
    /// Holds Build as a delegate to be run later, by which time the Body and Chassis fields below
    /// have been initialised.
    /// </summary>
    public static readonly Template template = new(CarName, Build);

    /// <summary>
    /// The panels follow the cabin with a 0.02 gap: bonnetRear 0.74 against the cabin's front at
    /// 0.72, and bootFrom -1.64 against its end at -1.62. Shift a cabin end and its panel has to
    /// follow. The hull is widest at 0.96, and the side lamps at x = 0.85 with a width of 0.10
    /// reach 0.90.
    /// </summary>
    private static readonly CarBody Body = new()
    {
        hull = new HullKey[]
        {
            new(2.26f, 0.24f, 0.52f, 0.82f),
            new(2.10f, 0.19f, 0.66f, 0.92f),
            new(1.45f, 0.18f, 0.80f, 0.96f),
            new(0.72f, 0.18f, 0.79f, 0.95f),
            new(-1.30f, 0.18f, 0.82f, 0.96f),
            new(-2.05f, 0.20f, 0.86f, 0.93f),
            new(-2.19f, 0.28f, 0.82f, 0.88f),
        },
        shoulder = 0.09f,
        belt = 0.80f,
        cabinHalfWidth = 0.80f,
        cabin = new CabinKey[]
        {
            new(0.72f, 0.815f, 0.80f, false, true),
            new(-0.15f, 1.26f, 0.66f, true, false),
            new(-0.30f, 1.26f, 0.66f, false, false),
            new(-0.40f, 1.25f, 0.66f, true, false),
            new(-0.90f, 1.22f, 0.65f, false, true),
            new(-1.62f, 0.835f, 0.80f, false, false),
        },
        bonnetFront = 2.08f,
        bonnetRear = 0.74f,
        bootKind = BootKind.Lid,
        bootFrom = -1.64f,
        bootTo = -2.12f,
        frontDoorFront = 0.92f,
        frontDoorRear = -0.32f,
        rearDoorFront = -0.34f,
        rearDoorRear = -0.92f,
        doorBottom = 0.24f,
        bumperHeight = 0.30f,
        bumperSize = 0.14f,
        lamps = new LampSpot[]
        {
            new(LampKind.Head, new Vector3(0.62f, 0.60f, 2.17f), new Vector3(0.36f, 0.06f, 0.16f)),
            new(LampKind.Indicator, new Vector3(0.85f, 0.56f, 2.12f), new Vector3(0.10f, 0.04f, 0.10f)),
            new(LampKind.Tail, new Vector3(0.70f, 0.76f, -2.205f), new Vector3(0.30f, 0.06f, 0.05f)),
            new(LampKind.Brake, new Vector3(0.40f, 0.76f, -2.21f), new Vector3(0.28f, 0.06f, 0.05f)),
            new(LampKind.Brake, new Vector3(0f, 0.905f, -2.10f), new Vector3(0.50f, 0.025f, 0.05f)),
            new(LampKind.Indicator, new Vector3(0.85f, 0.70f, -2.20f), new Vector3(0.08f, 0.05f, 0.05f)),
            new(LampKind.Reverse, new Vector3(0.22f, 0.50f, -2.21f), new Vector3(0.10f, 0.05f, 0.04f)),
        },
        paint = new Color(0.78f, 0.06f, 0.05f),
        metallic = 0.45f,
        smoothness = 0.78f,
        clearCoat = 0.85f,
        rim = new Color(0.18f, 0.18f, 0.2f),
    };

    /// <summary>
    /// Short travel of 0.16 goes with the stiffest springs of the four cars, 52000 and 50000;
    /// softening them alone would use up that travel sooner. The rear tyres span 1.62 + 0.26 =
    /// 1.88, inside the hull's 2 x 0.96 = 1.92.
    /// </summary>
    private static readonly CarChassis Chassis = new()
    {
        mass = 1250f,
        wheelbase = 2.68f,
        frontTrack = 1.60f,
        rearTrack = 1.62f,
        wheelRadius = 0.34f,
        wheelWidth = 0.26f,
        wheelMass = 22f,
        suspensionTravel = 0.16f,
        frontSpring = 52000f,
        rearSpring = 50000f,
        frontDamper = 5200f,
        rearDamper = 5000f,
        comHeight = 0.36f,
        comForward = 0f,
        forceHeight = 0.16f,
        forwardGrip = new WheelFrictionCurve(0.15f, 1.15f, 0.6f, 0.95f, 1.3f),
        dragArea = 0.34f,
        rollingResistance = 0.012f,
        angularDrag = 0.1f,
    };

    private static void Build(GameObject root)
    {
        // Must precede the tuning, which is written to the car returned here.
        var car = CarBuilder.Build(root, CarName, Body, Chassis);
        car.m_WheelMotor = WheelMotor.Rear;
        car.torque = 320f;
        car.finalDriveRatio = 3.0f;
        // The 0 at index 0 puts first gear at index 1. Steps are about 1.41, so an upshift at 7500
        // rpm lands near 5300; the last, 0.859 to 0.584, is 1.47 and lands near 5100. Both stay
        // above minEngineRPM. Overall, 3.4 x 3.0 = 10.2 falls to 1.75.
        car.gearRatio = new[] { 0f, 3.4f, 2.41f, 1.71f, 1.21f, 0.859f, 0.584f };
        car.minEngineRPM = 3200f;
        car.maxEngineRPM = 7500f;
        car.starterTorque = new AnimationCurve(
            new Keyframe(0f, 2.8f), new Keyframe(0.4f, 3.3f), new Keyframe(0.85f, 3.2f), new Keyframe(1f, 2.8f));
        car.brake = 3.6f;
        car.maxReverseSpeed = 42f;
        car.handbrakePower = 3000f;
        car.maxSteerAngle = 38f;
        car.highSpeedSteerAngle = 3f;
        car.highSpeedThreshold = 30f;
        // Matches maxSteerAngle as the starting limit, so edit the two as a pair.
        car.currentMaxSteerAngle = 38f;
        car.front_NormalFriction = new WheelFrictionCurve(0.14f, 1f, 0.5f, 0.85f, 1.4f);
        car.rare_NormalFriction = new WheelFrictionCurve(0.12f, 1f, 0.45f, 0.95f, 1.5f);
        car.front_DriftFriction = new WheelFrictionCurve(0.32f, 0.64f, 0.37f, 0.68f, 1f);
        car.rare_DriftFriction = new WheelFrictionCurve(0.18f, 0.27f, 0.19f, 0.24f, 0.72f);
        car.maxDriftTendency = 0.28f;
        car.enguageIncreaseSpeed = 3.5f;
        car.enguageDecreaseSpeed = 1.5f;
        car.downforce = 90f;
        car.antiRollBarStiffness = 9000f;
        car.frontWheelLowerHeightThreshold = 0.08f;
        car.rareWheelLowerHeightThreshold = 0.08f;
        car.mobileSteerSensitivity = 3f;
        car.mobileSteerGravity = 4f;
        // Takes a force and a duration where Burn takes a burn rate and a boost, so the tank's
        // size does not set the length of a shot by a simple division here. Refilling 100 at 6
        // takes about 16.7 units.
        CarNitrous.PowerShot(car, tank: 100f, force: 400f, duration: 3f, refill: 6f);
    }
}
