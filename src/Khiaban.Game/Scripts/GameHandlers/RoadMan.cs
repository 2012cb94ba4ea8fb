using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>
/// The road waypoints of the city (every object tagged "Waypoint": a place on a lane, facing the way it is
/// driven) and the search for the place to put a car back on when the player asks for a respawn: the nearest
/// point of the nearest lane, facing the way that lane is driven.
/// </summary>
public class RoadMan : Behaviour
{
    public const string WaypointTag = Tags.Waypoint;

    /// <summary>Metres: the first waypoint this close to the car is taken without looking further.</summary>
    public float minimumRespawnDistance;

    public Transform[] allWaypoints = Array.Empty<Transform>();

    /// <summary>The first waypoint, in list order, within <see cref="minimumRespawnDistance"/> of the car;
    /// when none is that close, the nearest (the earlier one on equal distances). Null, with a warning, when
    /// the scene has no waypoints.</summary>
    public Transform? GetClosestWaypoint(Vector3 carPos)
    {
        if (allWaypoints.Length == 0)
        {
            Log.Warning($"RoadMan on '{name}': there are no road waypoints (objects tagged \"{WaypointTag}\") to put the car on");
            return null;
        }
        var best = new DistanceFactor { point = allWaypoints[0], distance = Vector3.Distance(allWaypoints[0].position, carPos) };
        foreach (var waypoint in allWaypoints)
        {
            float distance = Vector3.Distance(waypoint.position, carPos);
            if (distance <= minimumRespawnDistance) return waypoint;
            if (distance < best.distance)
            {
                best.point = waypoint;
                best.distance = distance;
            }
        }
        return best.point;
    }

    /// <summary>Metres: two waypoints next to each other in the list, no further apart than this and both facing
    /// the way from the first to the second, are two ends of one piece of a lane.</summary>
    public const float MaximumWaypointSpacing = 45f;

    // The lanes' pieces found in the waypoint list, for the array they were found in.
    private Transform[]? _piecesOf;
    private readonly List<(Transform from, Transform to)> _pieces = new();
    private readonly HashSet<Transform> _onPiece = new();

    /// <summary>
    /// Where a car at <paramref name="carPos"/> goes back on the road: the nearest point of the nearest lane (the
    /// lanes being the pieces between consecutive waypoints of one lane), turned the way that lane is driven. A
    /// waypoint on no piece counts as a lane of its own. Unlike <see cref="GetClosestWaypoint"/>, which takes the
    /// first waypoint near enough and so as often one of the lanes the other way, this never puts the car against
    /// its lane. False, with a warning, when there are no waypoints.
    /// </summary>
    public bool GetRespawnPlace(Vector3 carPos, out Vector3 position, out Quaternion rotation)
    {
        position = carPos;
        rotation = Quaternion.Identity;
        if (allWaypoints.Length == 0)
        {
            Log.Warning($"RoadMan on '{name}': there are no road waypoints (objects tagged \"{WaypointTag}\") to put the car on");
            return false;
        }
        FindPieces();
        float best = float.MaxValue;
        foreach (var (from, to) in _pieces)
        {
            Vector3 a = from.position, ab = to.position - a;
            float u = Math.Clamp(Vector3.Dot(carPos - a, ab) / ab.LengthSquared(), 0f, 1f);
            var p = a + ab * u;
            float d = Vector3.DistanceSquared(p, carPos);
            if (d >= best) continue;
            best = d;
            position = p;
            rotation = Quat.LookRotation(Vector3.Normalize(ab));
        }
        foreach (var w in allWaypoints)
        {
            if (w is null || w.isDestroyed || _onPiece.Contains(w)) continue;
            float d = Vector3.DistanceSquared(w.position, carPos);
            if (d >= best) continue;
            best = d;
            position = w.position;
            rotation = w.rotation;
        }
        return best < float.MaxValue;
    }

    private void FindPieces()
    {
        if (ReferenceEquals(_piecesOf, allWaypoints)) return;
        _piecesOf = allWaypoints;
        _pieces.Clear();
        _onPiece.Clear();
        for (int i = 1; i < allWaypoints.Length; i++)
        {
            var (a, b) = (allWaypoints[i - 1], allWaypoints[i]);
            if (a is null || b is null || a.isDestroyed || b.isDestroyed) continue;
            var ab = b.position - a.position;
            float length = ab.Length();
            if (length < 0.01f || length > MaximumWaypointSpacing) continue;
            var dir = ab / length;
            if (Vector3.Dot(dir, a.forward) < 0.9f || Vector3.Dot(dir, b.forward) < 0.9f) continue;
            _pieces.Add((a, b));
            _onPiece.Add(a);
            _onPiece.Add(b);
        }
    }

    /// <summary>Collects every active object tagged "Waypoint" of the loaded scenes, in scene order. Run
    /// while the scene is built.</summary>
    public void AssignWaypoints()
    {
        allWaypoints = GameObject.FindGameObjectsWithTag(WaypointTag).Select(g => g.transform).ToArray();
        if (allWaypoints.Length == 0)
            Log.Warning($"RoadMan on '{name}': the scene has no objects tagged \"{WaypointTag}\"; respawning will not find a place");
    }

    /// <summary>Initialises every traffic waypoint container (traffic lane) of the loaded scenes. Run while the
    /// scene is built, once its lanes are laid out.</summary>
    public void InitializeTrafficContainers()
    {
        foreach (var lane in FindObjectsOfType<TrafficLane>()) lane.Initialize();
    }

    /// <summary>Sets up every pedestrian path of the loaded scenes (their nodes' facing and their followers). Run
    /// while the scene is built, once its paths are laid out.</summary>
    public void InitializePedestrianContainers()
    {
        foreach (var path in FindObjectsOfType<CH_NPCWaypointsContainer>()) path.Initialize();
    }
}
