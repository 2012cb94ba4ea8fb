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

    // the waypoints by cells of neighborRadius on the ground plane, for the run of AssignNeighbors in progress
    private Dictionary<(int, int), List<int>>? _cells;
    private readonly List<int> _candidates = new();

    /// <summary>Collects every waypoint of the scene, in scene order, and appends to each the others within
    /// reach, in that order. Neighbours already listed stay, so a second run lists them again.</summary>
    public void AssignNeighbors()
    {
        allWaypoints = FindObjectsOfType<Waypoint>();
        _cells = neighborRadius > 0f ? new Dictionary<(int, int), List<int>>() : null;
        if (_cells is not null)
            for (int i = 0; i < allWaypoints.Length; i++)
            {
                var key = Cell(allWaypoints[i].transform.position);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
                list.Add(i);
            }
        foreach (var waypoint in allWaypoints) AssignNeighbors(waypoint);
        _cells = null;
    }

    public void AssignNeighbors(Waypoint waypoint)
    {
        var at = waypoint.transform.position;
        float reach = neighborRadius * neighborRadius;
        if (_cells is null)
        {
            foreach (var other in allWaypoints)
                if (!ReferenceEquals(other, waypoint) && Vector3.DistanceSquared(at, other.transform.position) <= reach)
                    waypoint.neighbors.Add(other);
            return;
        }
        // only the cells round this one can hold a node within reach; taken in list order all the same
        _candidates.Clear();
        var (cx, cz) = Cell(at);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                if (_cells.TryGetValue((cx + dx, cz + dz), out var list)) _candidates.AddRange(list);
        _candidates.Sort();
        foreach (int i in _candidates)
        {
            var other = allWaypoints[i];
            if (!ReferenceEquals(other, waypoint) && Vector3.DistanceSquared(at, other.transform.position) <= reach)
                waypoint.neighbors.Add(other);
        }
    }

    private (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / neighborRadius), (int)MathF.Floor(p.Z / neighborRadius));
}
