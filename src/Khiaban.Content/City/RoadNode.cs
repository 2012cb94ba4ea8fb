using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>A point on a lane, on the road surface, facing the lane's direction of travel.</summary>
public sealed class RoadNode
{
    public Vector3 position;
    /// <summary>Unit direction of travel, tilted with the road's grade.</summary>
    public Vector3 forward;
    public int lane = -1;
    /// <summary>Metres from the lane's start, along the lane.</summary>
    public float distance;

    /// <summary>Heading in degrees (0 along +Z, 90 along +X).</summary>
    public float yaw => MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
}
