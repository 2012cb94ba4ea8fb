using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>A wheel's contact with the ground in the last physics step; all zero in the air.</summary>
public struct WheelHit
{
    /// <summary>The contact point in world space.</summary>
    public Vector3 point;

    /// <summary>The ground's normal at the contact, facing the wheel.</summary>
    public Vector3 normal;

    /// <summary>The tyre's rolling direction on the ground (steer included).</summary>
    public Vector3 forwardDir;

    /// <summary>The tyre's sideways direction on the ground, to the wheel's right.</summary>
    public Vector3 sidewaysDir;

    /// <summary>The suspension force in newtons.</summary>
    public float force;

    /// <summary>(Tyre surface speed − ground speed along the wheel) / max(|ground speed along|, 3 m/s):
    /// positive while the wheel spins faster than it rolls (traction), negative while braking.</summary>
    public float forwardSlip;

    /// <summary>Ground speed across the wheel / max(|ground speed along|, 3 m/s); positive while
    /// the tyre slides to its right.</summary>
    public float sidewaysSlip;

    /// <summary>The collider under the wheel.</summary>
    public Collider? collider;
}
