using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>A node of the scene's waypoint graph, with the working costs of the last route search that reached it.</summary>
public class Waypoint : Behaviour
{
    /// <summary>Outgoing edges, in the order they were added.</summary>
    public List<Waypoint> neighbors = new();

    /// <summary>Cost of the best known route from the search's start.</summary>
    public float gCost;

    /// <summary>Estimated cost from here to the search's end.</summary>
    public float hCost;

    /// <summary>The node before this one on the best known route.</summary>
    public Waypoint? parent;

    public float fCost => gCost + hCost;

    public void ResetCosts()
    {
        parent = null;
        gCost = float.PositiveInfinity;
        hCost = float.PositiveInfinity;
    }
}
