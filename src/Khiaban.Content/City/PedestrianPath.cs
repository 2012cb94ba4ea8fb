using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>
/// A walk for pedestrians: nodes in walking order, 2 m in from the kerb on the sidewalk, or over a zebra.
/// Every path ends exactly where other paths start (the next side of the block, or a crossing), and every
/// node lies on the surface.
/// </summary>
public sealed class PedestrianPath
{
    public int index;
    public string name = "";
    public PedestrianPathKind kind;
    /// <summary>The path's own place: on the sidewalk, 1 m in from the kerb, beside the lane by the kerb;
    /// where a pedestrian is spawned and where a taxi passenger going to this path gets out.</summary>
    public Vector3 position;
    public List<Vector3> nodes = new();
    /// <summary>Sidewalk paths: the block walked round.</summary>
    public int block = -1;
    /// <summary>Crossing paths: the zebra.</summary>
    public int crosswalk = -1;
}
