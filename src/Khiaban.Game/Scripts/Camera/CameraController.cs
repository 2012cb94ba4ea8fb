using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>Glues the camera to a node: after every frame's updates the camera takes the node's position and rotation.</summary>
public class CameraController : Behaviour
{
    public Transform? target;

    public void Initialize(Transform _target) => target = _target;

    protected override void LateUpdate()
    {
        if (target is null || !target) return;
        transform.SetPositionAndRotation(target.position, target.rotation);
    }
}
