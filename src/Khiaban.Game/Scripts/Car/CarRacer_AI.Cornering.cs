using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

// What the racer needs beyond aiming at the next waypoint to get round a city: aiming flat out at a point 10 m
// ahead takes a right-angle junction at a hundred km/h into the buildings, and a car that hits one pushes against
// it for ever. So it looks along its waypoints for the bends within its stopping distance and keeps to a speed it
// can take them at (coasting, then braking), and when it has stood still for a while it reverses a little.
public partial class CarRacer_AI
{
    /// <summary>Off for the plain rule (1, or 0.5 far off the heading, and never a brake).</summary>
    public bool cornering = true;

    /// <summary>m/s²: the sideways grip the racer counts on in a bend, and how hard it slows before one.</summary>
    public float cornerGrip = 7f, slowing = 5f;

    /// <summary>m/s: the racer never slows below this for a bend.</summary>
    public const float SlowestCorner = 6f;

    /// <summary>Metres of waypoints ahead looked at for bends.</summary>
    public const float LookAhead = 90f;

    /// <summary>Seconds standing (under 1 m/s) before it backs off, and how long it reverses.</summary>
    public const float StuckAfter = 2.5f, ReverseFor = 1.5f;

    private float _reversing;

    private Vector3 Velocity => carPhysics?.rb?.velocity ?? Vector3.Zero;

    /// <summary>1 while the bends ahead allow the car's speed, 0 (lift off) when close to their limit, −1 (brake)
    /// beyond it.</summary>
    private float CornerThrottle()
    {
        float speed = Vector3.Dot(Velocity, transform.forward);
        float allowed = AllowedSpeed(transform.position, waypoints, currentWaypointIndex, cornerGrip, slowing);
        if (speed > allowed + 1f) return -1f;
        if (speed > allowed - 1f) return 0f;
        return 1f;
    }

    /// <summary>m/s: the fastest a car at <paramref name="p"/> heading for waypoint <paramref name="index"/> can go
    /// and still slow (at <paramref name="slowing"/>) to take every bend within <see cref="LookAhead"/> m (at
    /// <paramref name="grip"/> sideways).</summary>
    public static float AllowedSpeed(Vector3 p, Transform[] waypoints, int index, float grip, float slowing)
    {
        float allowed = float.MaxValue, along = 0f;
        var previous = p;
        for (int j = index; j < waypoints.Length - 1 && along < LookAhead; j++)
        {
            var here = waypoints[j].position;
            var next = waypoints[j + 1].position;
            var a = Flat(here - previous);
            var b = Flat(next - here);
            along += a.Length();
            previous = here;
            float la = a.Length(), lb = b.Length();
            if (la < 0.5f || lb < 0.5f) continue;
            float cos = Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f);
            float turn = MathF.Acos(cos);
            if (turn < 0.05f) continue;
            float radius = MathF.Min(la, lb) / turn;
            float bend = MathF.Max(SlowestCorner, MathF.Sqrt(grip * radius));
            allowed = MathF.Min(allowed, MathF.Sqrt(bend * bend + 2f * slowing * along));
        }
        return allowed;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Standing still against something for a while, the racer reverses, steering the other way, then
    /// drives on.</summary>
    private void Unstick()
    {
        float dt = Time.deltaTime;
        if (_reversing > 0f)
        {
            _reversing -= dt;
            motorInput = -1f;
            steerInput = -steerInput;
            stuckTimer = 0f;
            return;
        }
        stuckTimer = Velocity.Length() < 1f ? stuckTimer + dt : 0f;
        lastPosition = transform.position;
        if (stuckTimer >= StuckAfter)
        {
            _reversing = ReverseFor;
            stuckTimer = 0f;
        }
    }
}
