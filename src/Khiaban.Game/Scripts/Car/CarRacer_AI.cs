using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// A computer racer: drives its car along a list of waypoints with the same input record a player's controls
/// fill. It steers toward the current waypoint (the sine of the bearing), halves the throttle when the
/// waypoint lies more than 50° off the car's heading, and moves on to the next waypoint within 10 m. It never
/// pulls the handbrake; past the last waypoint its inputs stay as they were.
/// <para>Two things keep it on a real city's roads, whose corners the plain rule takes flat out (see
/// CarRacer_AI.Cornering): it lifts off and brakes before a bend too sharp for its speed, and after standing stuck
/// against something for a while it backs off and tries again.</para>
/// </summary>
public partial class CarRacer_AI : Behaviour
{
    /// <summary>Metres: a waypoint this near counts as passed.</summary>
    public const float ReachDistance = 10f;

    /// <summary>Degrees off the heading beyond which the throttle is halved.</summary>
    public const float HalfThrottleAngle = 50f;

    public CarPhysics? carPhysics;
    public Transform[] waypoints = Array.Empty<Transform>();
    public int currentWaypointIndex;
    public bool raceStarted;
    public bool finished;
    public float steerInput;
    public float motorInput;
    public float stuckTimer;
    public Vector3 lastPosition;
    public SyncedInputs playerInputs = new();

    protected override void Awake() => carPhysics ??= GetComponent<CarPhysics>();

    protected override void Start()
    {
        // the racer's record carries an analogue throttle and steering: the car must read them
        if (carPhysics is not null) carPhysics.isNotAndroid = true;
        else Log.Warning($"racer '{name}' has no car to drive");
    }

    /// <summary>Hands the racer its route and starts it. The waypoint index carries on from where it was.</summary>
    public void Initialize(Transform[] givenWaypoints)
    {
        waypoints = givenWaypoints;
        raceStarted = true;
    }

    protected override void Update()
    {
        if (!raceStarted || finished || carPhysics is null) return;
        FollowWaypoints();
        playerInputs.motorInput = motorInput;
        playerInputs.steerInput = steerInput;
        carPhysics.SetInput(playerInputs);
    }

    private void FollowWaypoints()
    {
        if (currentWaypointIndex < 0 || currentWaypointIndex >= waypoints.Length) return;
        var waypoint = waypoints[currentWaypointIndex];
        if (waypoint is null || waypoint.isDestroyed) return;
        var w = waypoint.position;
        var p = transform.position;
        (steerInput, motorInput) = Aim(transform, w);
        if (cornering) motorInput = MathF.Min(motorInput, CornerThrottle());
        if (cornering) Unstick();
        if (Vector3.Distance(p, w) < ReachDistance) currentWaypointIndex++;
    }

    /// <summary>The steering (−1 .. 1, the sine of the bearing) and the throttle (1, or 0.5 beyond 50° off the
    /// heading) that aim a car standing at <paramref name="car"/> at the point <paramref name="w"/>.</summary>
    public static (float steer, float motor) Aim(Transform car, Vector3 w)
    {
        var local = car.InverseTransformPoint(w);
        float length = local.Length();
        float steer = length > 0.00001f ? Math.Clamp(local.X / length, -1f, 1f) : 0f;
        var toward = w - car.position;
        float distance = toward.Length();
        var d = distance > 0.00001f ? toward / distance : Vector3.Zero;
        float angle = AngleBetween(d, car.forward);
        return (steer, angle > HalfThrottleAngle ? 0.5f : 1f);
    }

    /// <summary>Degrees between two directions; 0 when either has no length.</summary>
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
