using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>Builds the waypoint graph: every two waypoints of the scene within <see cref="neighborRadius"/> of each
/// other are neighbours. Run while the scene is prepared.</summary>
public class WaypointManager : Behaviour
{
    /// <summary>Metres.</summary>
    public float neighborRadius = 10f;

    public Waypoint[] allWaypoints = Array.Empty<Waypoint>();

    /// <summary>Collects every waypoint of the scene, in scene order, and appends to each the others within
    /// reach, in that order. Neighbours already listed stay, so a second run lists them again.</summary>
    public void AssignNeighbors()
    {
        allWaypoints = FindObjectsOfType<Waypoint>();
        foreach (var waypoint in allWaypoints) AssignNeighbors(waypoint);
    }

    public void AssignNeighbors(Waypoint waypoint)
    {
        var at = waypoint.transform.position;
        float reach = neighborRadius * neighborRadius;
        foreach (var other in allWaypoints)
        {
            if (ReferenceEquals(other, waypoint)) continue;
            if (Vector3.DistanceSquared(at, other.transform.position) <= reach) waypoint.neighbors.Add(other);
        }
    }
}
