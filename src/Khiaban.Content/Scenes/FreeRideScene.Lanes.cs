/*
 * Turns the layout's road lanes and navigation points into scene objects under two separate roots.
 * BuildLanes makes two passes: the first creates a TrafficLane for each road lane and records it
 * by index, the second links them, so a lane can lead to one that comes later in the list.
 * BuildWayFinding looks up the navigation root by name to make its children waypoints, so
 * BuildNavigation has to run before it.
 */
using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The roads as driven: one traffic lane per road lane with its nodes as children in order, and the navigation
// nodes along the middle of the roads.
public static partial class FreeRideScene
{
    private static List<TrafficLane> BuildLanes(CityLayout city)
    {
        var root = new GameObject(LanesRoot);
        var all = new List<TrafficLane>();
        var byIndex = new Dictionary<int, TrafficLane>();
        foreach (var lane in city.roadLanes)
        {
            var road = city.roads[lane.road];
            var go = root.AddChild($"Lane {lane.index} ({road.name}, {(lane.forward ? "with" : "against")} it, slot {lane.slot})");
            // A road lane needs at least one node, or this throws; the lane object takes the first
            // node's pose.
            var first = lane.nodes[0];
            go.transform.SetPositionAndRotation(first.position, Facing(first.forward));
            for (int k = 0; k < lane.nodes.Count; k++)
            {
                var node = go.AddChild($"Node {k}");
                node.transform.SetPositionAndRotation(lane.nodes[k].position, Facing(lane.nodes[k].forward));
            }
            var traffic = go.AddComponent<TrafficLane>();
            traffic.laneIndex = lane.index;
            traffic.speedLimit = lane.speedLimit;
            traffic.width = lane.width;
            traffic.slot = lane.slot;
            byIndex[lane.index] = traffic;
            all.Add(traffic);
        }

        foreach (var lane in city.roadLanes)
        {
            var traffic = byIndex[lane.index];
            foreach (int next in lane.next)
            {
                // Through the intersection's junction lanes (usually one) to the next road lane.
                var points = new List<Vector3> { lane.nodes[^1].position };
                var through = city.lanes[next];
                // Follows the first successor at each step; the limit of eight hops ends a chain
                // of junction lanes that loops.
                for (int hops = 0; through.kind == LaneKind.Junction && hops < 8; hops++)
                {
                    // Node 0 is skipped as the join with the path so far: a junction lane of three
                    // nodes adds nodes 1 and 2.
                    for (int k = 1; k < through.nodes.Count; k++) points.Add(through.nodes[k].position);
                    if (through.next.Count == 0) break;
                    through = city.lanes[through.next[0]];
                }
                // Drops the link if the chain ended on a junction lane, by dead end or hop limit.
                if (through.kind != LaneKind.Road || !byIndex.TryGetValue(through.index, out var target)) continue;
                // 1e-4 is a squared distance, so a start within 1 cm of the last point is not
                // added twice.
                if (Vector3.DistanceSquared(points[^1], through.nodes[0].position) > 1e-4f) points.Add(through.nodes[0].position);
                // next, turns and turnKinds run in parallel: entry i of each describes the same
                // link.
                traffic.next.Add(target);
                traffic.turns.Add(points.ToArray());
                traffic.turnKinds.Add(city.lanes[next].turn switch { TurnKind.Left => LaneTurn.Left, TurnKind.Right => LaneTurn.Right, _ => LaneTurn.Straight });
            }
        }
        return all;
    }

    private static void BuildNavigation(CityLayout city)
    {
        var root = new GameObject(NavigationRoot);
        for (int i = 0; i < city.navigationNodes.Count; i++)
            root.AddChild($"Nav {i}").transform.position = city.navigationNodes[i];
    }

    /// <summary>A rotation whose forward is the direction (tilted with the road), its up as close to +Y as it allows.</summary>
    private static Quaternion Facing(Vector3 forward) =>
        forward.LengthSquared() > 1e-8f ? Quat.LookRotation(forward) : Quaternion.Identity;
}
