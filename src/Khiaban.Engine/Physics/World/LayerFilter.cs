using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Khiaban.Engine.Physics;

/// <summary>The layer collision matrix as Jitter2's broad-phase filter: pairs of shapes whose
/// layers do not collide never reach the solver. Read every step, so layer changes act at once.</summary>
internal sealed class LayerFilter : IBroadPhaseFilter
{
    private readonly PhysicsSettings _settings;
    private readonly JointSystem _joints;

    public LayerFilter(PhysicsSettings settings, JointSystem joints)
    {
        _settings = settings;
        _joints = joints;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = PhysicsWorld.ColliderOf(proxyA);
        var b = PhysicsWorld.ColliderOf(proxyB);
        if (a is null || b is null) return true;
        if (a is CharacterController { detectCollisions: false } || b is CharacterController { detectCollisions: false }) return false;
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb && _joints.Ignores(sa.RigidBody, sb.RigidBody)) return false;
        return _settings.Collides(a.gameObject.layer, b.gameObject.layer);
    }
}
