using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

// A car knocked off its lane, on its roof, fallen out of the city or stuck for long is put back on a lane start,
// when neither it nor that place is in the player's view.
public partial class TrafficCar
{
    /// <summary>Seconds before a flipped car, one off its lane, and one stuck (wanting to drive but not moving,
    /// or held up long by another traffic car) is put back.</summary>
    public float flippedFor = 3f;
    public float offLaneFor = 4f;
    public float stuckFor = 20f;

    /// <summary>Metres from its lane at which a car counts as off it.</summary>
    public float offLaneDistance = 6f;

    /// <summary>Below this height a car has left the city's ground.</summary>
    public float lowestY = -30f;

    /// <summary>Beyond this distance from the camera, or behind it, nothing is seen.</summary>
    public float sightDistance = 120f;

    private float _flipped, _off, _stuck;

    public bool upsideDown => transform.up.Y < 0.4f;

    private void WatchRecovery(float dt)
    {
        _flipped = upsideDown ? _flipped + dt : 0f;
        _off = offLane > offLaneDistance ? _off + dt : 0f;
        bool stuck = (targetSpeed > 3f && speed < 0.5f) || (blockedByTraffic && speed < 0.5f);
        _stuck = stuck ? _stuck + dt : 0f;
        bool fallen = transform.position.Y < lowestY;
        if (fallen || _flipped > flippedFor || _off > offLaneFor || _stuck > stuckFor) TryRecover(fallen);
    }

    private bool blockedByTraffic => hold is TrafficHold.Obstacle or TrafficHold.NoRoom && carAhead is not null;

    /// <summary>Whether the player could see a point (on camera, in front of it and near enough).</summary>
    public bool InSight(Vector3 p)
    {
        var camera = Engine.Rendering.Camera.main;
        if (camera is null) return false;
        var to = p - camera.transform.position;
        return to.LengthSquared() < sightDistance * sightDistance && Vector3.Dot(to, camera.transform.forward) > 0f;
    }

    /// <summary>Puts the car at rest at the start of a lane out of sight with room on it (its own lane first,
    /// then others from a random one on); a car still in sight waits, unless it has fallen out of the city.</summary>
    public bool TryRecover(bool evenInSight = false)
    {
        if (!evenInSight && InSight(transform.position)) return false;
        var lanes = lane?.transform.parent is { } root ? root.GetComponentsInChildren<TrafficLane>() : Array.Empty<TrafficLane>();
        if (lane is not null && Free(lane)) return PutOn(lane);
        if (lanes.Length == 0) return false;
        int start = Device.Current.rng.Range(0, lanes.Length);
        for (int k = 0; k < lanes.Length && k < 64; k++)
        {
            var L = lanes[(start + k) % lanes.Length];
            if (Free(L)) return PutOn(L);
        }
        return false;
    }

    /// <summary>Whether the player's car stands within a car's length of this one.</summary>
    private bool Crowded()
    {
        var p = transform.position;
        return StoryGC.singleton?.car is { } player && player && Vector3.DistanceSquared(player.transform.position, p) < 7f * 7f;
    }

    private bool Free(TrafficLane L)
    {
        if (L.points.Length != L.nodeCount) L.Initialize();
        if (L.points.Length < 2 || InSight(L.points[0])) return false;
        foreach (var other in all)
            if (other != this && Vector3.DistanceSquared(other.transform.position, L.points[0]) < 12f * 12f) return false;
        if (StoryGC.singleton?.car is { } player && player && Vector3.DistanceSquared(player.transform.position, L.points[0]) < 15f * 15f) return false;
        return true;
    }

    private bool PutOn(TrafficLane L)
    {
        var direction = L.points[1] - L.points[0];
        var rotation = Quat.LookRotation(Vector3.Normalize(direction));
        if (_rb is not null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.angularVelocity = Vector3.Zero;
        }
        transform.SetPositionAndRotation(L.points[0] + Vector3.UnitY * 0.4f, rotation);
        _flipped = _off = _stuck = 0f;
        blockedTime = 0f;
        recoveries++;
        AssignLane(L);
        return true;
    }
}
