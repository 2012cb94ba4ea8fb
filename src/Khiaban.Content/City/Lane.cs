namespace Khiaban.Content.City;

/// <summary>
/// One lane of travel as an ordered list of road nodes. A road lane runs along a road from one intersection
/// to the next; a junction lane carries on through the intersection to a road lane of another (or the same)
/// road. The last node of a lane is the first node of each lane in <see cref="next"/>, so a car that follows
/// nodes and picks a successor at each end drives on for ever. Straight road lanes have only their two ends
/// as nodes; curves have as many as keep the straight line between nodes within 0.1 m of the lane's middle.
/// </summary>
public sealed class Lane
{
    public int index;
    public LaneKind kind;
    /// <summary>Road lanes: the road.</summary>
    public int road = -1;
    /// <summary>Junction lanes: the intersection.</summary>
    public int intersection = -1;
    /// <summary>Road lanes: runs the road's way (from its start to its end).</summary>
    public bool forward;
    /// <summary>0 is the lane beside the kerb; the count rises toward the middle of the road.</summary>
    public int slot;
    /// <summary>Road lanes: the lane's middle, metres right of the road's centre line.</summary>
    public float lateral;
    public TurnKind turn;
    public float width;
    /// <summary>km/h.</summary>
    public float speedLimit;
    /// <summary>Along the lane, on the ground plane.</summary>
    public float length;
    public List<RoadNode> nodes = new();
    public List<int> next = new();
    public List<int> previous = new();
}
