using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>A named place with a facing: a spawn point, a taxi stop, a story level's target.</summary>
public sealed class Spot
{
    public string name = "";
    public Vector3 position;
    /// <summary>Unit; along the lane for spots on a road.</summary>
    public Vector3 forward;
    /// <summary>The lane the spot is on, or for a spot at the roadside the lane beside it; −1 when none.</summary>
    public int lane = -1;

    /// <summary>Heading in degrees (0 along +Z, 90 along +X).</summary>
    public float yaw => MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
}
