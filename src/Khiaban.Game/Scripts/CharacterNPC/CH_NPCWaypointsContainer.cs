using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>
/// A pedestrian path: the path object's direct children are its nodes, walked in child order, the first one named
/// "CHNW-01". At its last node a pedestrian goes on along one of <see cref="nextWay"/>: the paths that start within
/// 50 m of there (found while the scene is prepared, <see cref="Initialize"/>). A path over a zebra crossing names
/// the two nodes at the foot of its kerbs (<see cref="roadFrom"/>, <see cref="roadTo"/>): pedestrians wait before
/// stepping onto the road while traffic comes.
/// </summary>
public class CH_NPCWaypointsContainer : Behaviour
{
    /// <summary>Metres from a path's last node within which another path's start makes it a follower.</summary>
    public const float FollowerReach = 50f;

    public List<Transform> waypoints = new();
    public GameObject[] nextWay = Array.Empty<GameObject>();
    public Transform[] tf01 = Array.Empty<Transform>();
    public bool drawGizomo;
    public List<Transform> arr = new();
    public GameObject? chnw01IDX;

    /// <summary>A crossing: the index of the node where the walk leaves the kerb for the road, and of the node where
    /// it reaches the far kerb; −1 on a path that stays on the pavement.</summary>
    public int roadFrom = -1, roadTo = -1;

    public bool isCrossing => roadFrom >= 0 && roadTo > roadFrom;

    /// <summary>The path's nodes in walking order (its direct children).</summary>
    public Transform[] Nodes()
    {
        var nodes = new Transform[transform.childCount];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = transform.GetChild(i);
        return nodes;
    }

    /// <summary>Set-up while the scene is prepared: turns every node toward the next (the last along the way it is
    /// reached) and finds the followers of the last node.</summary>
    public void Initialize()
    {
        chnw01IDX = GameObject.Find(CHNW01.IndexName);
        if (chnw01IDX is null)
        {
            chnw01IDX = new GameObject(CHNW01.IndexName);
            chnw01IDX.AddComponent<CHNW01>();
        }
        var index = chnw01IDX.GetComponent<CHNW01>() ?? chnw01IDX.AddComponent<CHNW01>();
        tf01 = index.getCHNW01();
        if (waypoints.Count == 0) waypoints.AddRange(Nodes());
        for (int i = 0; i < waypoints.Count; i++)
        {
            var node = waypoints[i];
            if (i < waypoints.Count - 1) Face(node, waypoints[i + 1].position - node.position);
            else
            {
                if (i > 0) Face(node, node.position - waypoints[i - 1].position);
                NextWays(node);
            }
        }
        if (nextWay.Length == 0) Log.Warning($"pedestrian path '{name}' has no path to go on to from its last node");
    }

    private static void Face(Transform node, Vector3 direction)
    {
        if (direction.LengthSquared() > 1e-8f) node.rotation = Quat.LookRotation(Vector3.Normalize(direction));
    }

    /// <summary>The followers of a last node: the paths of every start node less than 50 m from it, in index order (a
    /// path may follow itself). Unchanged when no start nodes are known.</summary>
    public void NextWays(Transform referencia)
    {
        if (tf01.Length == 0) return;
        var list = new List<GameObject>();
        var at = referencia.position;
        foreach (var start in tf01)
        {
            if (start is null || start.isDestroyed || start.parent is null) continue;
            if (Vector3.Distance(start.position, at) < FollowerReach) list.Add(start.parent.gameObject);
        }
        nextWay = list.ToArray();
    }

    /// <summary>Set-up helper: the parents of the given nodes become the followers.</summary>
    public void AddNewWays(List<Transform> arr)
    {
        nextWay = arr.Where(n => n is not null && n.parent is not null).Select(n => n.parent!.gameObject).ToArray();
    }

    /// <summary>Set-up helper: reverses the walking direction by swapping the places of node i and node n − 1 − i.</summary>
    public void InvertNodesDirection()
    {
        var nodes = Nodes();
        int n = nodes.Length;
        for (int i = 0; i < n / 2; i++)
        {
            var a = nodes[i].position;
            nodes[i].position = nodes[n - 1 - i].position;
            nodes[n - 1 - i].position = a;
        }
    }
}
