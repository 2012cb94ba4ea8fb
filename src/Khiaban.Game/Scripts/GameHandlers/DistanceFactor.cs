using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>The running result of the closest-waypoint search: the best waypoint so far and how far it is.</summary>
public class DistanceFactor
{
    public Transform? point;

    /// <summary>Metres from the car.</summary>
    public float distance;
}
