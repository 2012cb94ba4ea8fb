using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// The road waypoints of the city (every object tagged "Waypoint": a place on a lane, facing the way it is
/// driven) and the search for the one to put a car back on when the player asks for a respawn.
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

    /// <summary>Collects every active object tagged "Waypoint" of the loaded scenes, in scene order. Run
    /// while the scene is built.</summary>
    public void AssignWaypoints()
    {
        allWaypoints = GameObject.FindGameObjectsWithTag(WaypointTag).Select(g => g.transform).ToArray();
        if (allWaypoints.Length == 0)
            Log.Warning($"RoadMan on '{name}': the scene has no objects tagged \"{WaypointTag}\"; respawning will not find a place");
    }
}
