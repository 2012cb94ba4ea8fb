using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>The city camera that follows the ride's car from behind and above, after all updates.</summary>
public class CameraSmoothFollow : Behaviour
{
    /// <summary>The node followed (the car's root).</summary>
    public Transform? target;

    public float distance = 7f;
    public float height = 2.6f;
    public float lookHeight = 1.0f;
    public float positionDamping = 6f;
    public float rotationDamping = 8f;

    protected override void LateUpdate()
    {
        if (target is null) return;
        var flatForward = target.forward;
        flatForward.Y = 0f;
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : Vector3.UnitZ;
        var wanted = target.position - flatForward * distance + Vector3.UnitY * height;
        float dt = Time.deltaTime;
        transform.position = Vector3.Lerp(transform.position, wanted, Mathf.Clamp01(positionDamping * dt));
        var look = Quat.LookRotation(target.position + Vector3.UnitY * lookHeight - transform.position);
        transform.rotation = Quat.Slerp(transform.rotation, look, Mathf.Clamp01(rotationDamping * dt));
    }

    /// <summary>Jumps straight to the follow pose (at the start of a ride or after a respawn).</summary>
    public void Snap()
    {
        if (target is null) return;
        var saved = (positionDamping, rotationDamping);
        positionDamping = rotationDamping = 1e6f;
        LateUpdate();
        (positionDamping, rotationDamping) = saved;
    }
}
