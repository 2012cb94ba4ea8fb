/*
 * Carries one model's running gear from its record to the car builder. The fields are nullable so
 * that a value left out of the record stays null and can be reported by CarModelCheck. Once a
 * record has passed, ToChassis unwraps each field into a CarChassis and turns the grip array into
 * a friction curve through Curve.
 */
using Khiaban.Engine.Physics;

namespace Khiaban.Content.Cars;

/// <summary>A car model's running gear as data (see <see cref="CarChassis"/>); the forward grip is a
/// friction curve [extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness].</summary>
internal sealed class CarModelChassis
{
    public float? mass { get; set; }
    public float? wheelbase { get; set; }
    public float? frontTrack { get; set; }
    public float? rearTrack { get; set; }
    public float? wheelRadius { get; set; }
    public float? wheelWidth { get; set; }
    public float? wheelMass { get; set; }
    public float? suspensionTravel { get; set; }
    public float? frontSpring { get; set; }
    public float? rearSpring { get; set; }
    public float? frontDamper { get; set; }
    public float? rearDamper { get; set; }
    public float? comHeight { get; set; }
    public float? comForward { get; set; }
    public float? forceHeight { get; set; }
    public float[]? forwardGrip { get; set; }
    public float? dragArea { get; set; }
    public float? rollingResistance { get; set; }
    public float? angularDrag { get; set; }

    /// <summary>
    /// Call this only on a record that CarModelCheck.Faults found clean: each .Value throws on a
    /// missing number, and nothing is defaulted here.
    /// </summary>
    public CarChassis ToChassis() => new()
    {
        mass = mass!.Value,
        wheelbase = wheelbase!.Value,
        frontTrack = frontTrack!.Value,
        rearTrack = rearTrack!.Value,
        wheelRadius = wheelRadius!.Value,
        wheelWidth = wheelWidth!.Value,
        wheelMass = wheelMass!.Value,
        suspensionTravel = suspensionTravel!.Value,
        frontSpring = frontSpring!.Value,
        rearSpring = rearSpring!.Value,
        frontDamper = frontDamper!.Value,
        rearDamper = rearDamper!.Value,
        comHeight = comHeight!.Value,
        comForward = comForward!.Value,
        forceHeight = forceHeight!.Value,
        forwardGrip = Curve(forwardGrip!),
        dragArea = dragArea!.Value,
        rollingResistance = rollingResistance!.Value,
        angularDrag = angularDrag!.Value,
    };

    /// <summary>
    /// Reads five values by position and throws on a shorter array. CarModelCheck.Curve tests the
    /// length and the order of the slips beforehand.
    /// </summary>
    public static WheelFrictionCurve Curve(float[] c) => new(c[0], c[1], c[2], c[3], c[4]);
}
