using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

// The speed a car wants this step: the lane's, slower into bends, stopping before what is ahead on its path,
// before a red light and before a junction that another arm's traffic holds or whose far side is full.
public partial class TrafficCar
{
    private TrafficJunction? _holding;
    private float _nextHonk;
    private readonly HashSet<TrafficCar> _touching = new();
    private static int _counted;
    private readonly int _number = Interlocked.Increment(ref _counted);

    /// <summary>Output: metres from the front bumper to what is nearest ahead on the path, and its speed
    /// along the path (∞ and 0 when nothing is); the traffic car it is, if one.</summary>
    public float gapAhead;
    public float speedAhead;
    public TrafficCar? carAhead;

    private float Braking(float distance) => MathF.Sqrt(2f * comfortBraking * MathF.Max(0f, distance));

    private float PlanSpeed(float dt)
    {
        hold = TrafficHold.None;
        float v = MathF.Max(0f, speed);
        float target = lane!.speedLimit / 3.6f * cruiseFactor;

        // bends ahead: no faster than the grip allows there, and slow enough now to get down to it in time
        for (float d = 0f; d <= 40f; d += 4f)
        {
            float s = _progress + d;
            var a = PointAt(s - 3f);
            var b = PointAt(s + 3f);
            var c = PointAt(s + 9f);
            var u = b - a;
            var w = c - b;
            if (u.LengthSquared() < 1f || w.LengthSquared() < 1f) continue;
            float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(w)), -1f, 1f);
            float angle = MathF.Acos(cos);
            if (angle < 0.02f) continue;
            float radius = 6f / angle;
            float bend = MathF.Sqrt(cornering * radius);
            float allowed = MathF.Sqrt(bend * bend + 2f * comfortBraking * d);
            if (allowed < target)
            {
                target = allowed;
                hold = TrafficHold.Bend;
            }
        }

        float range = Math.Clamp(10f + v * 2.5f + v * v / (2f * comfortBraking), 15f, 70f);
        ScanAhead(range);
        float obstacle = Braking(gapAhead - standingGap) + MathF.Max(0f, speedAhead) * 0.5f;
        if (obstacle < target)
        {
            target = obstacle;
            hold = TrafficHold.Obstacle;
        }

        float junction = JunctionSpeed(v);
        if (junction < target)
        {
            target = junction;
            hold = _hold;
        }

        Honking(dt, v);
        return MathF.Max(0f, target);
    }

    private TrafficHold _hold;

    private float JunctionSpeed(float v)
    {
        if (_nextLane is null || lane!.junction is not { } junction || _holding is not null) return float.MaxValue;
        float toStop = _laneEnd - (_progress + frontOffset) - 0.5f;
        if (toStop < -1f || toStop > MathF.Max(25f, v * v / (2f * comfortBraking) + 12f)) return float.MaxValue;
        // the far side must have room for this car before it drives in
        float exit = _junctionEnd + 2f * frontOffset + standingGap - (_progress + frontOffset);
        if (gapAhead < exit && speedAhead < 2f && carAhead is not null)
        {
            _hold = TrafficHold.NoRoom;
            return Braking(toStop);
        }
        var state = junction.State(lane.junctionArm);
        bool canStop = toStop > v * v / (2f * 6f) + 0.5f;
        if (state == SignalState.Amber && canStop)
        {
            junction.Leave(this);
            _hold = TrafficHold.Junction;
            return Braking(toStop);
        }
        if (junction.RequestEntry(this, lane.junctionArm))
        {
            _holding = junction;
            return float.MaxValue;
        }
        _hold = TrafficHold.Junction;
        return Braking(toStop);
    }

    private void ReleaseJunction()
    {
        _holding?.Leave(this);
        _holding = null;
        lane?.junction?.Leave(this);
    }

    /// <summary>The nearest thing ahead on the path: other traffic cars and the player's car by their place on
    /// the path, anything else by a ray from the front bumper.</summary>
    private void ScanAhead(float range)
    {
        gapAhead = float.PositiveInfinity;
        speedAhead = 0f;
        carAhead = null;
        var position = transform.position;
        float front = _progress + frontOffset;
        var inverse = Quaternion.Inverse(transform.rotation);
        float reach = range + 8f;
        foreach (var other in all)
        {
            if (other == this || other._rb is null) continue;
            var p = other.transform.position;
            float d2 = Vector3.DistanceSquared(p, position);
            if (d2 > reach * reach) continue;
            Touch(other, p, inverse);
            if (!OnPath(p, other.halfWidth, front, range, out float s)) continue;
            float gap = s - other.frontOffset - front;
            if (gap < gapAhead)
            {
                gapAhead = gap;
                carAhead = other;
                speedAhead = Vector3.Dot(other._rb.velocity, PathDirection(s));
            }
        }
        if (StoryGC.singleton?.car is { } player && player && player.GetComponent<Rigidbody>() is { } body)
        {
            var p = player.transform.position;
            if (Vector3.DistanceSquared(p, position) < reach * reach && OnPath(p, 1.2f, front, range, out float s))
            {
                float gap = s - 2.4f - front;
                if (gap < gapAhead)
                {
                    gapAhead = gap;
                    carAhead = null;
                    speedAhead = Vector3.Dot(body.velocity, PathDirection(s));
                }
            }
        }
        // pedestrians crossing the road ahead on the path (one already beside the car is let go: it walks on
        // through, and waiting for it would hold both for good)
        foreach (var walker in CHNMovement.walkingOnRoad)
        {
            var p = walker.transform.position;
            if (Vector3.DistanceSquared(p, position) > reach * reach || !OnPath(p, PedestrianHalfWidth, front, range, out float s)) continue;
            float gap = s - PedestrianHalfWidth - front;
            if (gap > -0.5f && gap < gapAhead)
            {
                gapAhead = gap;
                carAhead = null;
                speedAhead = 0f;
            }
        }
        var origin = position + transform.forward * (frontOffset + 0.15f) + transform.up * 0.6f;
        if (Physics.Raycast(origin, transform.forward, out var hit, MathF.Min(range, 30f), ObstacleMask, QueryTriggerInteraction.Ignore)
            && hit.distance < gapAhead && OnPath(hit.point, 0f, front - 1f, range, out _))
        {
            gapAhead = hit.distance;
            carAhead = hit.collider?.GetComponentInParent<TrafficCar>();
            speedAhead = hit.rigidbody is { } rb ? Vector3.Dot(rb.velocity, transform.forward) : 0f;
        }
    }

    /// <summary>Metres a pedestrian takes up either side of its path, for the cars that stop for it.</summary>
    public const float PedestrianHalfWidth = 0.4f;

    private static int _mask = -1;
    private static int ObstacleMask => _mask >= 0 ? _mask : _mask =
        (1 << LayerMask.NameToLayer(Layers.Player)) | (1 << LayerMask.NameToLayer(Layers.NPCCar)) | (1 << LayerMask.NameToLayer(Layers.Pedestrian));

    /// <summary>Whether a point (of something this wide) lies on the path ahead, between the car's front and
    /// range metres beyond; where along the path if so.</summary>
    private bool OnPath(Vector3 p, float otherHalfWidth, float front, float range, out float s)
    {
        s = 0f;
        float best = float.MaxValue;
        for (int i = Math.Max(0, _segment); i < _path.Count - 1; i++)
        {
            if (_along[i] > front + range + 3f) break;
            var a = _path[i];
            var ab = _path[i + 1] - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * u;
            float dx = p.X - q.X, dz = p.Z - q.Z;
            float d = dx * dx + dz * dz;
            if (d < best)
            {
                best = d;
                s = _along[i] + u * (_along[i + 1] - _along[i]);
            }
        }
        float lateral = halfWidth + otherHalfWidth + 0.35f;
        return best < lateral * lateral && s > _progress && s < front + range + 3f;
    }

    private Vector3 PathDirection(float s)
    {
        var d = PointAt(s + 1f) - PointAt(s - 1f);
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : transform.forward;
    }

    /// <summary>Counts a new touch of another traffic car (boxes of the two bodies overlapping, seen from this one).</summary>
    private void Touch(TrafficCar other, Vector3 p, Quaternion inverse)
    {
        if (other._number < _number) return;
        var local = Vector3.Transform(p - transform.position, inverse);
        var along = Vector3.Transform(other.transform.forward, inverse);
        float reachX = halfWidth + MathF.Abs(along.X) * other.frontOffset + MathF.Abs(along.Z) * other.halfWidth;
        float reachZ = frontOffset + MathF.Abs(along.Z) * other.frontOffset + MathF.Abs(along.X) * other.halfWidth;
        bool touching = MathF.Abs(local.X) < reachX - 0.05f && MathF.Abs(local.Z) < reachZ - 0.05f && MathF.Abs(local.Y) < 2f;
        if (touching && _touching.Add(other)) trafficCollisions++;
        else if (!touching) _touching.Remove(other);
    }

    private void Honking(float dt, float v)
    {
        bool heldUp = hold == TrafficHold.Obstacle && v < 1f && gapAhead < standingGap + 4f
            && (carAhead is null || carAhead.upsideDown);
        blockedTime = heldUp ? blockedTime + dt : 0f;
        if (blockedTime < honkAfter || Time.time < _nextHonk) return;
        _nextHonk = Time.time + 5f;
        honks++;
        horn?.Play();
    }
}
