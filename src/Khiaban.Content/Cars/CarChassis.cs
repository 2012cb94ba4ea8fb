using Khiaban.Engine.Physics;

namespace Khiaban.Content.Cars;

/// <summary>
/// The running gear of one car model: mass and its centre, where the wheels sit, tyres, springs and
/// dampers, and the air drag. Lengths in metres in the car's frame (the middle of the wheelbase at
/// road level), masses in kg, springs in N/m, dampers in N·s/m.
/// </summary>
internal sealed class CarChassis
{
    public float mass = 1300f;

    public float wheelbase = 2.6f;

    public float frontTrack = 1.5f, rearTrack = 1.5f;

    public float wheelRadius = 0.32f, wheelWidth = 0.22f, wheelMass = 20f;

    public float suspensionTravel = 0.22f;

    public float frontSpring = 36000f, rearSpring = 36000f;
    public float frontDamper = 4200f, rearDamper = 4200f;

    /// <summary>Centre of mass: its height above the road and how far ahead of the wheelbase's middle.</summary>
    public float comHeight = 0.42f, comForward;

    /// <summary>How far above the contact patch the tyre forces act; raising it takes weight off the
    /// roll and pitch of the body.</summary>
    public float forceHeight = 0.2f;

    /// <summary>Grip along the tyre (drive and braking).</summary>
    public WheelFrictionCurve forwardGrip = new(0.3f, 1.1f, 0.8f, 0.9f, 1f);

    /// <summary>Air drag: force = dragArea × speed², in kg/m (½ · air density · drag coefficient · frontal area).</summary>
    public float dragArea = 0.38f;

    /// <summary>Rolling resistance as a share of the car's weight.</summary>
    public float rollingResistance = 0.013f;

    public float angularDrag = 0.1f;

    /// <summary>How hard the body grips what it scrapes: low, so that a glancing hit on a wall or a
    /// post slides the car along it instead of catching its corner and swinging it round into it.</summary>
    public float bodyFriction = 0.15f;

    public float frontAxle => wheelbase * 0.5f;
    public float rearAxle => -wheelbase * 0.5f;

    /// <summary>Share of the weight the front axle carries at rest.</summary>
    public float frontShare => Math.Clamp(0.5f + comForward / wheelbase, 0.05f, 0.95f);

    /// <summary>How far a spring is compressed at rest under its share of the weight.</summary>
    public float RestCompression(bool front)
    {
        float share = front ? frontShare : 1f - frontShare;
        float spring = front ? frontSpring : rearSpring;
        return mass * 9.81f * share * 0.5f / spring;
    }

    /// <summary>Height of a wheel's mount (the top of its suspension travel), so that it stands at
    /// road level with its spring at rest.</summary>
    public float MountHeight(bool front) => wheelRadius + suspensionTravel - RestCompression(front);
}
