using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Navigation;

namespace Khiaban.Game;

/// <summary>
/// The route arrow: while it navigates it asks the navigation agent on its object for a route to the target and
/// turns, smoothly, toward the route's next corner (not the target itself, which may lie behind buildings). The
/// agent only plans: the arrow stays where its parent holds it.
/// </summary>
public class Navigator : Behaviour
{
    /// <summary>Where the arrow sits under its parent.</summary>
    public static readonly Vector3 LocalPosition = new(0f, -0.059f, 0f);

    /// <summary>The turn toward the corner: this factor × frame time of spherical interpolation each frame.</summary>
    public const float TurnRate = 5f;

    public GameObject? navigatorArrow;
    public Transform? arrowPointerTarget;
    public NavAgent? agent;
    public Transform? target;
    public bool isNavigating;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        if (agent is null)
        {
            Log.Warning($"Navigator on '{name}': there is no navigation agent on its object; the arrow will not turn");
            return;
        }
        agent.updateRotation = true;
        agent.updatePosition = false;
    }

    public void SetDestination(Transform _target)
    {
        target = _target;
        navigatorArrow?.SetActive(true);
        isNavigating = true;
    }

    public void DisableNavigator()
    {
        target = null;
        isNavigating = false;
        StopAgent();
    }

    // the agent drops its route too, so it plans nothing more until the next destination
    private void StopAgent()
    {
        if (agent is not null && !agent.isDestroyed) agent.ResetPath();
    }

    protected override void Update()
    {
        if (isNavigating && (target is null || target.isDestroyed || target.gameObject.isDestroyed))
        {
            isNavigating = false;
            target = null;
            StopAgent();
        }
        if (target is null || !isNavigating || agent is null || agent.isDestroyed) return;
        agent.destination = target.position;
        agent.velocity = Vector3.Zero;
        transform.localPosition = LocalPosition;
        var corner = agent.steeringTarget;
        var position = transform.position;
        if (Vector3.DistanceSquared(position, corner) > 0.1f)
            transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(corner - position), TurnRate * Time.deltaTime);
    }
}
