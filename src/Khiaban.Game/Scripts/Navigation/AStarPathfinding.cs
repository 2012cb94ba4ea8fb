using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The shortest chain of waypoints between two of them (A*, straight-line distances as costs and estimate). At
/// its start it searches from <see cref="startPoint"/> to <see cref="endPoint"/> into <see cref="finalPath"/>,
/// and draws the chain it holds as red lines every frame, to see the graph at work.
/// </summary>
public class AStarPathfinding : Behaviour
{
    public Waypoint? startPoint;
    public Waypoint? endPoint;
    public List<Waypoint>? finalPath = new();

    protected override void Start() => finalPath = FindPath(startPoint, endPoint);

    protected override void Update()
    {
        if (finalPath is null) return;
        for (int i = 1; i < finalPath.Count; i++)
        {
            var a = finalPath[i - 1];
            var b = finalPath[i];
            if (a && b) DebugDraw.Line(a.transform.position, b.transform.position, Color.red);
        }
    }

    /// <summary>The chain from <paramref name="startNode"/> to <paramref name="endNode"/>, both included; null, with
    /// an error, when either is missing or no chain joins them.</summary>
    public List<Waypoint>? FindPath(Waypoint? startNode, Waypoint? endNode)
    {
        if (!startNode || !endNode)
        {
            Log.Error("Start or End point is not assigned!");
            return null;
        }
        var open = new List<Waypoint> { startNode! };
        var closed = new HashSet<Waypoint>();
        foreach (var waypoint in FindObjectsOfType<Waypoint>()) waypoint.ResetCosts();
        startNode!.gCost = 0f;
        startNode.hCost = Distance(startNode, endNode!);

        while (open.Count > 0)
        {
            var current = open[0];
            for (int i = 1; i < open.Count; i++)
            {
                var other = open[i];
                if (other.fCost < current.fCost || (other.fCost == current.fCost && other.hCost < current.hCost))
                    current = other;
            }
            if (ReferenceEquals(current, endNode))
            {
                Log.Info("Path Found!");
                return ReconstructPath(startNode, endNode!);
            }
            open.Remove(current);
            closed.Add(current);
            foreach (var neighbor in current.neighbors)
            {
                if (!neighbor || closed.Contains(neighbor)) continue;
                float tentative = current.gCost + Distance(current, neighbor);
                if (!(neighbor.gCost > tentative)) continue;
                neighbor.gCost = tentative;
                neighbor.parent = current;
                neighbor.hCost = Distance(neighbor, endNode!);
                if (!open.Contains(neighbor)) open.Add(neighbor);
            }
        }
        Log.Error("No Path Found!");
        return null;
    }

    /// <summary>The chain from the parent links, start first.</summary>
    public List<Waypoint> ReconstructPath(Waypoint startNode, Waypoint endNode)
    {
        var path = new List<Waypoint>();
        var current = endNode;
        while (!ReferenceEquals(current, startNode))
        {
            path.Add(current);
            if (current.parent is null)
            {
                Log.Warning($"AStarPathfinding on '{name}': the chain back from '{endNode.name}' breaks off at '{current.name}' before '{startNode.name}'");
                break;
            }
            current = current.parent;
        }
        path.Add(startNode);
        path.Reverse();
        Log.Info($"Path reconstructed with {path.Count} waypoints.");
        return path;
    }

    private static float Distance(Waypoint a, Waypoint b) => Vector3.Distance(a.transform.position, b.transform.position);
}
