/*
 * Describes one car in data and makes a template that builds it. Body holds the shape and finish,
 * Chassis the masses, wheels and springs; both are filled once, when the class initialises, and
 * handed to each Build. Build runs when the template is given a root object: CarBuilder makes the
 * car from the two records, then the engine, gearbox, brake, steering, grip and nitrous figures
 * are set on the car it returns.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>"Pars": a small five-door hatchback, the first car most players buy. Light, five gears,
/// modest power; nimble in town and forgiving at the limit.</summary>
internal static class ParsHatchback
{
    /// <summary>
    /// Names both the template and the car handed to CarBuilder, so the two cannot drift apart.
    /// </summary>
    public const string CarName = "Pars";

    /// <summary>
    /// Build is passed as a delegate, not called here. Static fields initialise in textual order,
    /// so Body and Chassis are still unset at this point; keep anything that runs Build out of this
    /// initialiser.
    /// </summary>
    public static readonly Template template = new(CarName, Build);

    /// <summary>
    /// Hull and cabin keys run from nose to tail, from 2.02 to -1.93, a length of 3.95.
    /// Neighbouring parts repeat each other's numbers with a 0.02 gap: the bonnet ends at 0.82
    /// where the cabin starts at 0.80, and the doors meet at -0.22 and -0.24, so move such pairs
    /// together. With BootKind.Hatch, bootFrom and bootTo fit heights below the belt, not places
    /// along the car.
    /// </summary>
    private static readonly CarBody Body = new()
    {
        hull = new HullKey[]
        {
            new(2.02f, 0.34f, 0.62f, 0.74f),
            new(1.88f, 0.28f, 0.74f, 0.82f),
            new(1.55f, 0.26f, 0.82f, 0.84f),
            new(0.80f, 0.26f, 0.90f, 0.85f),
            new(-1.70f, 0.27f, 0.92f, 0.85f),
            new(-1.88f, 0.30f, 0.92f, 0.83f),
            new(-1.93f, 0.38f, 0.90f, 0.80f),
        },
        shoulder = 0.07f,
        belt = 0.90f,
        cabinHalfWidth = 0.76f,
        cabin = new CabinKey[]
        {
            new(0.80f, 0.915f, 0.76f, false, true),
            new(0.05f, 1.46f, 0.64f, true, false),
            new(-0.20f, 1.46f, 0.64f, false, false),
            new(-0.30f, 1.46f, 0.64f, true, false),
            new(-1.45f, 1.44f, 0.63f, false, true),
            new(-1.80f, 1.00f, 0.70f, false, false),
        },
        bonnetFront = 1.86f,
        bonnetRear = 0.82f,
        bootKind = BootKind.Hatch,
        bootFrom = 0.46f,
        bootTo = 0.89f,
        frontDoorFront = 0.86f,
        frontDoorRear = -0.22f,
        rearDoorFront = -0.24f,
        rearDoorRear = -0.86f,
        doorBottom = 0.30f,
        bumperHeight = 0.36f,
        bumperSize = 0.16f,
        lamps = new LampSpot[]
        {
            new(LampKind.Head, new Vector3(0.52f, 0.68f, 1.95f), new Vector3(0.28f, 0.10f, 0.12f)),
            new(LampKind.Indicator, new Vector3(0.74f, 0.62f, 1.92f), new Vector3(0.08f, 0.06f, 0.10f)),
            new(LampKind.Tail, new Vector3(0.70f, 0.82f, -1.965f), new Vector3(0.14f, 0.10f, 0.04f)),
            new(LampKind.Brake, new Vector3(0.70f, 0.71f, -1.965f), new Vector3(0.14f, 0.10f, 0.04f)),
            new(LampKind.Brake, new Vector3(0f, 1.42f, -1.47f), new Vector3(0.30f, 0.03f, 0.04f)),
            new(LampKind.Indicator, new Vector3(0.70f, 0.62f, -1.965f), new Vector3(0.14f, 0.06f, 0.04f)),
            new(LampKind.Reverse, new Vector3(0.30f, 0.52f, -1.965f), new Vector3(0.10f, 0.05f, 0.04f)),
        },
        paint = new Color(0.86f, 0.84f, 0.78f),
        metallic = 0.3f,
        smoothness = 0.55f,
        clearCoat = 0.4f,
        rim = new Color(0.55f, 0.56f, 0.58f),
    };

    /// <summary>
    /// The tyres must stay inside the hull: rear track plus wheel width is 1.42 + 0.19 = 1.61,
    /// against 2 x 0.85 = 1.70 at the widest section.
    /// </summary>
    private static readonly CarChassis Chassis = new()
    {
        mass = 1150f,
        wheelbase = 2.48f,
        frontTrack = 1.44f,
        rearTrack = 1.42f,
        wheelRadius = 0.30f,
        wheelWidth = 0.19f,
        wheelMass = 16f,
        suspensionTravel = 0.20f,
        frontSpring = 32000f,
        rearSpring = 30000f,
        frontDamper = 3600f,
        rearDamper = 3400f,
        comHeight = 0.42f,
        comForward = 0.15f,
        forceHeight = 0.2f,
        forwardGrip = new WheelFrictionCurve(0.15f, 1.1f, 0.6f, 0.9f, 1.25f),
        dragArea = 0.36f,
        rollingResistance = 0.013f,
        angularDrag = 0.1f,
    };

    private static void Build(GameObject root)
    {
        // Has to come first, as it returns the car that all the tuning below is written to.
        var car = CarBuilder.Build(root, CarName, Body, Chassis);
        car.m_WheelMotor = WheelMotor.Rear;
        car.torque = 210f;
        car.finalDriveRatio = 3.4f;
        // Entry 0 is 0, so first gear is at index 1 and five gears follow. Each ratio is about
        // 1.55 times the next, so an upshift at 7000 rpm lands near 4500, well above minEngineRPM.
        // With the final drive, first gives 3.5 x 3.4 = 11.9 and fifth 0.6 x 3.4 = 2.04.
        car.gearRatio = new[] { 0f, 3.5f, 2.25f, 1.44f, 0.926f, 0.6f };
        car.minEngineRPM = 3000f;
        car.maxEngineRPM = 7000f;
        car.starterTorque = new AnimationCurve(
            new Keyframe(0f, 2.2f), new Keyframe(0.35f, 2.6f), new Keyframe(0.8f, 2.5f), new Keyframe(1f, 2.2f));
        car.brake = 4.2f;
        car.maxReverseSpeed = 34f;
        car.handbrakePower = 3000f;
        car.maxSteerAngle = 40f;
        car.highSpeedSteerAngle = 3.5f;
        car.highSpeedThreshold = 30f;
        // Starts equal to maxSteerAngle; change both together.
        car.currentMaxSteerAngle = 40f;
        car.front_NormalFriction = new WheelFrictionCurve(0.15f, 1f, 0.5f, 0.85f, 1.3f);
        car.rare_NormalFriction = new WheelFrictionCurve(0.12f, 1f, 0.45f, 0.95f, 1.45f);
        car.front_DriftFriction = new WheelFrictionCurve(0.32f, 0.64f, 0.37f, 0.68f, 1f);
        car.rare_DriftFriction = new WheelFrictionCurve(0.18f, 0.27f, 0.19f, 0.24f, 0.72f);
        car.maxDriftTendency = 0.28f;
        car.enguageIncreaseSpeed = 3f;
        car.enguageDecreaseSpeed = 1.5f;
        car.downforce = 40f;
        car.antiRollBarStiffness = 6000f;
        car.frontWheelLowerHeightThreshold = 0.1f;
        car.rareWheelLowerHeightThreshold = 0.1f;
        car.mobileSteerSensitivity = 2.8f;
        car.mobileSteerGravity = 3.5f;
        // A full tank holds 60 / 15 = 4 units of burning and takes 60 / 4 = 15 units of refilling.
        CarNitrous.Burn(car, tank: 60f, burnRate: 15f, boost: 150f, refill: 4f);
    }
}
