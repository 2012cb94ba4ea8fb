using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>A zebra crossing over a road, just outside an intersection.</summary>
public sealed class Crosswalk
{
    public int index;
    public int road = -1;
    public int intersection = -1;
    /// <summary>The middle of the zebra, along the road's centre line.</summary>
    public float along;
    /// <summary>Along the road.</summary>
    public float width;
    /// <summary>At the foot of the kerbs on both sides, on the road surface.</summary>
    public Vector3 start, end;
}
