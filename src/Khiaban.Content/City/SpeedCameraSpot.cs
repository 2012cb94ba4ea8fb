using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>A speed camera on a long straight, watching one direction of travel.</summary>
public sealed class SpeedCameraSpot
{
    public string name = "";
    public int road = -1;
    /// <summary>The middle of the watched lanes, on the road surface: the middle of the trigger's floor.</summary>
    public Vector3 position;
    /// <summary>The direction of travel it watches.</summary>
    public Vector3 forward;
    /// <summary>Across the watched lanes.</summary>
    public float width;
    /// <summary>The camera's post, on the sidewalk to the right of the traffic.</summary>
    public Vector3 post;
    public int[] lanes = Array.Empty<int>();
}
