using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// A lane of a road between two intersections, as traffic drives it (a traffic waypoint container): its nodes
/// are the object's direct children, in driving order, each on the road surface and facing the way of travel.
/// At the last node a car carries on into one of the <see cref="next"/> lanes, through the intersection along
/// the matching entry of <see cref="turns"/>, turning as <see cref="turnKinds"/> says. Traffic is only ever put
/// on these lanes; the paths through intersections only link them. <see cref="Initialize"/> reads the nodes
/// into <see cref="points"/> once the scene is laid out; a car drives from those.
/// </summary>
public class TrafficLane : Behaviour
{
    /// <summary>The lane's number in the city's plan.</summary>
    public int laneIndex = -1;

    /// <summary>km/h.</summary>
    public float speedLimit;

    /// <summary>Metres across.</summary>
    public float width;

    /// <summary>0 beside the kerb, rising toward the middle of the road.</summary>
    public int slot;

    /// <summary>The lanes a car may take at the end of this one.</summary>
    public List<TrafficLane> next = new();

    /// <summary>For each entry of <see cref="next"/>: the points driven through the intersection from this lane's
    /// last node to that lane's first node, both included (just those two where the lanes meet directly).</summary>
    public List<Vector3[]> turns = new();

    /// <summary>For each entry of <see cref="next"/>: straight on, left or right.</summary>
    public List<LaneTurn> turnKinds = new();

    /// <summary>The control of the intersection this lane runs into, and the arm of it the lane comes in on.</summary>
    public TrafficJunction? junction;
    public int junctionArm = -1;

    /// <summary>The node positions, in order, read by <see cref="Initialize"/>.</summary>
    public Vector3[] points = Array.Empty<Vector3>();

    /// <summary>Metres along the lane to each point.</summary>
    public float[] distances = Array.Empty<float>();

    /// <summary>The cars on this lane or heading into it through its intersection, kept by the cars.</summary>
    public readonly List<TrafficCar> cars = new();

    public int nodeCount => transform.childCount;

    public Transform GetNode(int index) => transform.GetChild(index);

    /// <summary>Along the nodes, on the ground plane and up the hills alike.</summary>
    public float length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < nodeCount; i++) total += Vector3.Distance(GetNode(i - 1).position, GetNode(i).position);
            return total;
        }
    }

    /// <summary>Reads the nodes into <see cref="points"/> and <see cref="distances"/>, and checks the links: a
    /// lane with fewer than two nodes, or whose lists of links disagree in length, gets a warning and is left
    /// with what holds (no links at all where they disagree).</summary>
    public void Initialize()
    {
        int n = nodeCount;
        points = new Vector3[n];
        distances = new float[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = GetNode(i).position;
            if (i > 0) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }
        if (n < 2) Log.Warning($"traffic lane '{name}' has {n} node(s); a car put on it stands still");
        if (turns.Count != next.Count || turnKinds.Count != next.Count)
        {
            Log.Warning($"traffic lane '{name}': {next.Count} next lanes, {turns.Count} turns and {turnKinds.Count} turn kinds; it leads nowhere");
            next.Clear();
            turns.Clear();
            turnKinds.Clear();
        }
    }

    /// <summary>Metres along the lane from start to end (after <see cref="Initialize"/>).</summary>
    public float pathLength => distances.Length == 0 ? 0f : distances[^1];
}
