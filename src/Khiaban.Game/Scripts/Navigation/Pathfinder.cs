using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// Leads a pedestrian along its path: every frame it hands the walker the node to go to, moving on to the next one
/// within 2 m; past the last node it takes one of the path's followers at random. While its pedestrian has just been
/// made a taxi customer it only tells the walker to start waiting.
/// </summary>
public class Pathfinder : Behaviour
{
    /// <summary>Metres from a node at which the pedestrian heads for the next one.</summary>
    public const float ReachDistance = 2f;

    public GameObject? path;
    public Transform[]? nodes;
    public int currentNode;
    public int countWays;
    public bool isTaxiPlayer;
    public CHNMovement? movement;

    /// <summary>The path's container (its crossing, its followers), or null.</summary>
    public CH_NPCWaypointsContainer? container { get; private set; }

    protected override void Awake() => movement ??= GetComponent<CHNMovement>();

    protected override void Start()
    {
        if (path is not null && nodes is null) InitPath(path);
    }

    /// <summary>Starts walking a path from its first node.</summary>
    public void InitPath(GameObject pth)
    {
        path = pth;
        container = pth.GetComponent<CH_NPCWaypointsContainer>();
        var list = new Transform[pth.transform.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = pth.transform.GetChild(i);
        nodes = list;
        currentNode = 0;
        countWays = list.Length;
        if (list.Length == 0)
        {
            Log.Warning($"pedestrian path '{pth.name}' has no nodes; '{name}' stands still");
            return;
        }
        movement?.SetDestination(list[0]);
    }

    protected override void Update()
    {
        if (nodes is null || currentNode >= nodes.Length) return;
        if (isTaxiPlayer)
        {
            movement?.LookForTaxi();
            return;
        }
        if (Vector3.Distance(transform.position, nodes[currentNode].position) < ReachDistance)
        {
            currentNode++;
            if (currentNode >= nodes.Length)
            {
                var next = container?.nextWay;
                if (next is null || next.Length == 0)
                {
                    // a path without a follower: walk it again from its start
                    currentNode = 0;
                }
                else
                {
                    InitPath(next[TrafficSystem.peopleRng.Range(0, next.Length)]);
                    return;
                }
            }
        }
        movement?.SetDestination(nodes[currentNode]);
    }
}
