using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Navigation;

/// <summary>
/// An agent on a <see cref="NavigationArea"/>: given a destination it plans a route from where its object is,
/// and every frame gives the next corner of that route as its <see cref="steeringTarget"/>. Its
/// <see cref="velocity"/> grows toward <see cref="speed"/> along the way to the steering target and, with
/// <see cref="updatePosition"/>, moves the object, which stops within <see cref="stoppingDistance"/> of the
/// end. Code that only wants the route (a pointer, a driver of its own) sets the velocity to zero each frame or
/// turns <see cref="updatePosition"/> off. The route is planned again when the destination moves more than
/// <see cref="repathDistance"/> or the object strays more than <see cref="offRouteDistance"/> from it, at most
/// every <see cref="repathInterval"/> seconds.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public NavigationArea? area;

    /// <summary>m/s.</summary>
    public float speed = 10f;
    /// <summary>m/s².</summary>
    public float acceleration = 8f;
    public float stoppingDistance = 0.5f;
    /// <summary>A corner this close (on the ground plane) counts as reached.</summary>
    public float cornerRadius = 2f;
    public float repathDistance = 1f;
    public float offRouteDistance = 8f;
    public float repathInterval = 0.2f;
    public bool updatePosition = true;
    public bool updateRotation = true;

    private readonly NavRoute _route = new();
    private Vector3 _destination;
    private bool _hasDestination;
    private Vector3 _plannedFor;
    private float _lastPlan = float.NegativeInfinity;
    private int _corner;

    public NavRoute route => _route;

    public bool hasPath => _route.found;

    public Vector3 velocity { get; set; }

    /// <summary>The next corner of the route (the object's own position when there is no route).</summary>
    public Vector3 steeringTarget => _route.found && _corner < _route.corners.Count ? _route.corners[_corner] : transform.position;

    /// <summary>The index of the steering target among the route's corners.</summary>
    public int cornerIndex => _corner;

    public Vector3 destination
    {
        get => _hasDestination ? _destination : transform.position;
        set => SetDestination(value);
    }

    /// <summary>Metres left along the route (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_route.found) return 0f;
            var from = transform.position;
            float total = 0f;
            for (int i = _corner; i < _route.corners.Count; i++)
            {
                total += Vector3.Distance(from, _route.corners[i]);
                from = _route.corners[i];
            }
            return total;
        }
    }

    /// <summary>Whether the agent has come to its route's end.</summary>
    public bool arrived => _route.found && _corner >= _route.corners.Count - 1 &&
                           NavGraph.FlatDistanceSquared(transform.position, _route.end) <= stoppingDistance * stoppingDistance;

    /// <summary>Sets the destination; plans at once when it is new or moved, else when the plan is due. False
    /// when there is no area or no route to it.</summary>
    public bool SetDestination(Vector3 target)
    {
        float moved = _hasDestination ? Vector3.Distance(target, _plannedFor) : float.PositiveInfinity;
        _destination = target;
        _hasDestination = true;
        // a new place plans at once; a destination that creeps (a moving target) at most every interval
        if (moved > offRouteDistance || (moved > repathDistance && Time.time - _lastPlan >= repathInterval))
            return Plan();
        return _route.found;
    }

    public void ResetPath()
    {
        _hasDestination = false;
        _route.Clear();
        _corner = 0;
        velocity = Vector3.Zero;
    }

    private bool Plan()
    {
        _lastPlan = Time.time;
        _plannedFor = _destination;
        _corner = 0;
        var query = FindQuery();
        if (query is null)
        {
            _route.Clear();
            return false;
        }
        return query.FindRoute(transform.position, _destination, _route);
    }

    private NavQuery? FindQuery()
    {
        if (area is null || area.isDestroyed) area = FindObjectOfType<NavigationArea>();
        return area?.query;
    }

    private bool IsNearRoute()
    {
        if (!_route.found || _corner >= _route.corners.Count) return false;
        var from = _corner == 0 ? _route.start : _route.corners[_corner - 1];
        return NavGraph.SegmentDistanceSquared(from, _route.corners[_corner], transform.position) <= offRouteDistance * offRouteDistance;
    }

    protected override void Update()
    {
        if (!_hasDestination) return;
        if (_route.found && !IsNearRoute() && Time.time - _lastPlan >= repathInterval) Plan();
        if (!_route.found) return;
        Advance();

        var position = transform.position;
        var toTarget = steeringTarget - position;
        toTarget.Y = 0f;
        float dt = Time.deltaTime;
        if (arrived || toTarget.LengthSquared() < 1e-8f)
            velocity = Vector3.Zero;
        else if (dt > 0f)
        {
            float left = remainingDistance;
            // slow down so as to stop at the end: v² = 2·a·d
            float wanted = MathF.Min(speed, MathF.Sqrt(2f * acceleration * MathF.Max(0f, left - stoppingDistance * 0.5f)));
            // along the line to the corner (so it keeps to the route), the speed changing at most by the acceleration
            float now = velocity.Length();
            float most = acceleration * dt;
            velocity = Vector3.Normalize(toTarget) * Math.Clamp(wanted, now - most, now + most);
        }
        if (updatePosition && dt > 0f && velocity.LengthSquared() > 0f)
        {
            var step = velocity * dt;
            // never past the end of the route
            if (_corner == _route.corners.Count - 1)
            {
                float to = MathF.Sqrt(NavGraph.FlatDistanceSquared(position, _route.end));
                if (step.Length() > to) step = to > 1e-6f ? step * (to / step.Length()) : Vector3.Zero;
            }
            transform.position = position + step;
            Advance();
        }
        // the object faces the way the agent moves it (an agent that only plans leaves the rotation alone)
        if (updatePosition && updateRotation && new Vector2(velocity.X, velocity.Z).LengthSquared() > 0.01f)
            transform.rotation = Quat.LookRotation(new Vector3(velocity.X, 0f, velocity.Z));
    }

    /// <summary>Moves the steering target on past corners that are reached or passed.</summary>
    private void Advance()
    {
        var position = transform.position;
        while (_corner < _route.corners.Count - 1)
        {
            var corner = _route.corners[_corner];
            var previous = _corner == 0 ? _route.start : _route.corners[_corner - 1];
            var next = _route.corners[_corner + 1];
            bool reached = NavGraph.FlatDistanceSquared(position, corner) <= cornerRadius * cornerRadius;
            var d = position - corner;
            bool passed = Flat(d, corner - previous) > 0f && Flat(d, next - corner) > 0f;
            if (!reached && !passed) break;
            _corner++;
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => a.X * b.X + a.Z * b.Z;
}
