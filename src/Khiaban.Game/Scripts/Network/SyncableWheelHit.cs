using System.Numerics;

namespace Khiaban.Game;

/// <summary>The part of a wheel's ground contact that the host shares with every device: where the tyre
/// touches, the ground's normal there, the suspension force and the two slips. A new record each time the
/// host writes one, so a wheel on the ground is sent every state send.</summary>
public sealed class SyncableWheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
}
