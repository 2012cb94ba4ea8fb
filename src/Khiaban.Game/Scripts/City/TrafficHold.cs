namespace Khiaban.Game;

/// <summary>What keeps a traffic car below its lane's speed.</summary>
public enum TrafficHold
{
    None,
    Bend,
    /// <summary>A car or anything else solid ahead on its path.</summary>
    Obstacle,
    /// <summary>A red or amber light, or another arm's traffic in the junction.</summary>
    Junction,
    /// <summary>The lane beyond the junction is full.</summary>
    NoRoom,
}
