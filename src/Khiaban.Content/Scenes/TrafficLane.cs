using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Content.Scenes;

/// <summary>
/// A lane of a road between two intersections, as traffic drives it: its nodes are the object's direct
/// children, in driving order, each on the road surface and facing the way of travel. At the last node a car
/// carries on into one of the <see cref="next"/> lanes, through the intersection along the matching entry of
/// <see cref="turns"/>. Traffic is only ever put on these lanes; the paths through intersections only link them.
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
}
