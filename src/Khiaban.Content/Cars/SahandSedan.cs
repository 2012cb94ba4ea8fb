/*
 * Holds the figures of one saloon and the template that turns them into a car. The template calls
 * Build with an empty root; Build gives the root, Body and Chassis to CarBuilder, then writes the
 * driving figures to the returned car and fits its nitrous last. Shape and weight are therefore
 * changed in the two records, and the way the car drives in Build. The records are made once and
 * serve each car built from the template.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>"Sahand": a four-door family saloon. Rear-wheel drive, six gears, a calm and planted
/// all-rounder that still slides on the handbrake.</summary>
internal static class SahandSedan
{
    /// <summary>
    /// Shared by the template and the CarBuilder call, which keeps both names the same.
    /// </summary>
    public const string CarName = "Sahand";

    /// <summary>
    /// Only stores Build for later. Body and Chassis are initialised after this field, so a Build
    /// run from here would find them unset.
    /// </summary>
    public static readonly Template template = new(CarName, Build);

    /// <summary>
    /// The boot is a Lid, so bootFrom and bootTo are places along the car: it starts at -1.67, just
    /// behind the cabin's end at -1.65, and stops before the tail at -2.34. The seven lamp spots
    /// make 13 lamps, since six are mirrored and the brake lamp at x = 0 is made once. No rim
    /// colour is given, so the rim keeps the default of CarBody.
    /// </summary>
    private static readonly CarBody Body = new()
    {
        hull = new HullKey[]
        {
            new(2.28f, 0.34f, 0.64f, 0.80f),
            new(2.12f, 0.28f, 0.76f, 0.87f),
            new(1.70f, 0.26f, 0.84f, 0.89f),
            new(0.78f, 0.26f, 0.92f, 0.90f),
            new(-1.65f, 0.26f, 0.95f, 0.90f),
            new(-2.22f, 0.28f, 0.95f, 0.87f),
            new(-2.34f, 0.36f, 0.90f, 0.83f),
        },
        shoulder = 0.08f,
        belt = 0.92f,
        cabinHalfWidth = 0.80f,
        cabin = new CabinKey[]
        {
            new(0.78f, 0.935f, 0.80f, false, true),
            new(0.00f, 1.42f, 0.66f, true, false),
            new(-0.16f, 1.42f, 0.66f, false, false),
            new(-0.26f, 1.42f, 0.66f, true, false),
            new(-0.95f, 1.40f, 0.65f, false, true),
            new(-1.65f, 0.935f, 0.80f, false, false),
        },
        bonnetFront = 2.10f,
        bonnetRear = 0.80f,
        bootKind = BootKind.Lid,
        bootFrom = -1.67f,
        bootTo = -2.20f,
        frontDoorFront = 0.95f,
        frontDoorRear = -0.20f,
        rearDoorFront = -0.22f,
        rearDoorRear = -0.95f,
        doorBottom = 0.30f,
        bumperHeight = 0.36f,
        bumperSize = 0.18f,
        lamps = new LampSpot[]
        {
            new(LampKind.Head, new Vector3(0.60f, 0.69f, 2.19f), new Vector3(0.32f, 0.09f, 0.14f)),
            new(LampKind.Indicator, new Vector3(0.81f, 0.62f, 2.15f), new Vector3(0.10f, 0.06f, 0.12f)),
            new(LampKind.Tail, new Vector3(0.70f, 0.84f, -2.31f), new Vector3(0.22f, 0.12f, 0.06f)),
            new(LampKind.Brake, new Vector3(0.48f, 0.84f, -2.32f), new Vector3(0.20f, 0.10f, 0.05f)),
            new(LampKind.Brake, new Vector3(0f, 0.975f, -2.18f), new Vector3(0.36f, 0.03f, 0.03f)),
            new(LampKind.Reverse, new Vector3(0.36f, 0.58f, -2.35f), new Vector3(0.10f, 0.06f, 0.04f)),
            new(LampKind.Indicator, new Vector3(0.78f, 0.73f, -2.32f), new Vector3(0.10f, 0.06f, 0.05f)),
        },
        paint = new Color(0.10f, 0.22f, 0.48f),
        metallic = 0.6f,
        smoothness = 0.65f,
        clearCoat = 0.6f,
    };

    /// <summary>
    /// Front and rear share the same track, springs and dampers, so the balance rests on comForward
    /// and the grip curves. Track plus wheel width is 1.54 + 0.22 = 1.76, within the hull's widest
    /// 2 x 0.90 = 1.80.
    /// </summary>
    private static readonly CarChassis Chassis = new()
    {
        mass = 1350f,
        wheelbase = 2.7f,
        frontTrack = 1.54f,
        rearTrack = 1.54f,
        wheelRadius = 0.32f,
        wheelWidth = 0.22f,
        wheelMass = 20f,
        suspensionTravel = 0.22f,
        frontSpring = 38000f,
        rearSpring = 38000f,
        frontDamper = 4200f,
        rearDamper = 4200f,
        comHeight = 0.42f,
        comForward = 0.1f,
        forceHeight = 0.2f,
        forwardGrip = new WheelFrictionCurve(0.15f, 1.1f, 0.6f, 0.9f, 1.25f),
        dragArea = 0.38f,
        rollingResistance = 0.013f,
        angularDrag = 0.1f,
    };

    private static void Build(GameObject root)
    {
        // The figures below need the returned car, and being set afterwards they win over whatever
        // the builder put in the same fields.
        var car = CarBuilder.Build(root, CarName, Body, Chassis);
        car.m_WheelMotor = WheelMotor.Rear;
        car.torque = 260f;
        car.finalDriveRatio = 3.0f;
        // Six gears from index 1, after the 0 at index 0. The steps are close to 1.4, so changing
        // up at 7000 rpm drops the engine to about 5000; the last step, 0.925 to 0.637, is a
        // little wider at 1.45. Overall ratios go from 3.6 x 3.0 = 10.8 down to 1.91.
        car.gearRatio = new[] { 0f, 3.6f, 2.56f, 1.83f, 1.3f, 0.925f, 0.637f };
        car.minEngineRPM = 3000f;
        car.maxEngineRPM = 7000f;
        car.starterTorque = new AnimationCurve(
            new Keyframe(0f, 2.6f), new Keyframe(0.35f, 3.0f), new Keyframe(0.8f, 2.8f), new Keyframe(1f, 2.4f));
        car.brake = 4.5f;
        car.maxReverseSpeed = 38f;
        car.handbrakePower = 3000f;
        car.maxSteerAngle = 40f;
        car.highSpeedSteerAngle = 3.5f;
        car.highSpeedThreshold = 30f;
        car.currentMaxSteerAngle = 40f;
        car.front_NormalFriction = new WheelFrictionCurve(0.15f, 1f, 0.5f, 0.85f, 1.3f);
        car.rare_NormalFriction = new WheelFrictionCurve(0.12f, 1f, 0.45f, 0.95f, 1.4f);
        car.front_DriftFriction = new WheelFrictionCurve(0.32f, 0.64f, 0.37f, 0.68f, 1f);
        // Far lower than the front's drift curve, 0.27 against 0.64 in the second figure, so in a
        // drift the two ends of the car grip differently. Raising it alone narrows that
        // difference.
        car.rare_DriftFriction = new WheelFrictionCurve(0.18f, 0.27f, 0.19f, 0.24f, 0.72f);
        car.maxDriftTendency = 0.25f;
        car.enguageIncreaseSpeed = 3f;
        car.enguageDecreaseSpeed = 1.5f;
        car.downforce = 60f;
        car.antiRollBarStiffness = 7000f;
        car.frontWheelLowerHeightThreshold = 0.12f;
        car.rareWheelLowerHeightThreshold = 0.12f;
        car.mobileSteerSensitivity = 2.5f;
        car.mobileSteerGravity = 3.5f;
        // Burning empties a full tank in 80 / 16 = 5 units; refilling takes 80 / 5 = 16.
        CarNitrous.Burn(car, tank: 80f, burnRate: 16f, boost: 175f, refill: 5f);
    }
}
