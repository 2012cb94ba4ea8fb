using System.Numerics;

namespace Khiaban.Engine.Navigation;

/// <summary>
/// A route found by <see cref="NavQuery"/>: the chain of graph nodes from the one nearest the start to the one
/// nearest the goal, and its corners: the string-pulled points to drive through in order, the end point last
/// (the start itself is not among them). Reused from query to query without allocating once its lists have grown.
/// </summary>
public sealed class NavRoute
{
    public readonly List<int> nodes = new();
    public readonly List<Vector3> corners = new();

    public Vector3 start { get; internal set; }
    public Vector3 end { get; internal set; }

    /// <summary>Whether the last query found a route.</summary>
    public bool found { get; internal set; }

    /// <summary>Metres along the corners, from the start to the end.</summary>
    public float length
    {
        get
        {
            float total = 0f;
            var from = start;
            foreach (var c in corners)
            {
                total += Vector3.Distance(from, c);
                from = c;
            }
            return total;
        }
    }

    public void Clear()
    {
        nodes.Clear();
        corners.Clear();
        found = false;
    }
}
