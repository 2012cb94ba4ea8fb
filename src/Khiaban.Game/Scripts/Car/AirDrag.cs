using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The air and the road holding a car back: a drag that grows with the square of the speed (it is
/// what sets a car's top speed) and a small rolling resistance while a wheel touches the ground.
/// Each physics step, on the car's rigid body.
/// </summary>
public sealed class AirDrag : Behaviour
{
    /// <summary>Drag force per squared speed, kg/m: ½ · air density · drag coefficient · frontal area.</summary>
    public float dragArea = 0.38f;

    /// <summary>Rolling resistance as a share of the car's weight.</summary>
    public float rollingResistance = 0.013f;

    /// <summary>Below this speed (m/s) the rolling resistance fades out, so a car at rest is left at rest.</summary>
    public const float RollFadeSpeed = 1f;

    /// <summary>Below this speed (m/s) nothing is applied: a parked car may fall asleep.</summary>
    public const float RestSpeed = 0.05f;

    public Rigidbody? rb;

    private WheelCollider[] _wheels = Array.Empty<WheelCollider>();

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        _wheels = GetComponentsInChildren<WheelCollider>();
    }

    protected override void FixedUpdate()
    {
        if (rb is null || rb.isKinematic) return;
        var v = rb.velocity;
        float speed = v.Length();
        if (speed < RestSpeed) return;
        var along = v / speed;
        float force = dragArea * speed * speed;
        if (AnyWheelDown())
            force += rollingResistance * rb.mass * 9.81f * MathF.Min(speed / RollFadeSpeed, 1f);
        rb.AddForce(-along * force);
    }

    private bool AnyWheelDown()
    {
        foreach (var w in _wheels)
            if (w.isGrounded) return true;
        return false;
    }
}
