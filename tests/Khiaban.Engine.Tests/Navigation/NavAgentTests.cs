/*
 * Checks how a NavAgent follows a route over a NavGraph: driving to its destination, planning
 * while something else moves it, and standing still when there is no route. The Agent helper loads
 * a scene with a NavigationArea and an agent, and the test then sets a destination and runs
 * frames. NavGraphs supplies the graphs along with the node indices to start from and aim for. The
 * steering target is the route corner the agent is heading for, and cornerIndex tells which one
 * that is.
 */
using System.Numerics;
using Khiaban.Engine.Navigation;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The agent is assigned inside the load callback, so the returned reference relies on that
    /// callback having run by the end of the tick. The position is set before the component is
    /// added, so the agent starts out at the given place.
    /// </summary>
    private static NavAgent Agent(TestDevice t, NavGraph graph, Vector3 at)
    {
        NavAgent? agent = null;
        t.Load("nav", _ =>
        {
            new GameObject("Area").AddComponent<NavigationArea>().graph = graph;
            var go = new GameObject("Agent");
            go.transform.position = at;
            agent = go.AddComponent<NavAgent>();
        });
        t.Tick();
        return agent!;
    }

    [Fact]
    public void An_agent_drives_round_the_corner_to_its_destination_stays_on_the_road_and_stops()
    {
        using var t = new TestDevice();
        var graph = NavGraphs.Corner(3f, out int start, out int end);
        var agent = Agent(t, graph, graph.Position(start));
        agent.speed = 12f;
        Assert.True(agent.SetDestination(graph.Position(end)));
        var targets = new HashSet<Vector3>();
        // The condition doubles as a check on the way: it asserts that the agent is on the road
        // and collects its targets. It waits for zero velocity as well as arrival, since the stop
        // position is compared afterwards.
        Assert.True(t.RunUntil(() =>
        {
            Assert.True(graph.Contains(agent.transform.position), $"the agent left the road at {agent.transform.position}");
            targets.Add(agent.steeringTarget);
            return agent.arrived && agent.velocity == Vector3.Zero;
        }, maxFrames: 2000), $"the agent did not arrive: at {agent.transform.position}");
        // the steering target is a corner of the route each time, not every node
        Assert.All(targets, c => Assert.Contains(c, agent.route.corners));
        // Every target is a corner, and there are as many targets as corners, so none was skipped.
        Assert.Equal(agent.route.corners.Count, targets.Count);
        // Fewer than half as many corners as nodes shows that the straight stretches were reduced
        // to their ends.
        Assert.True(agent.route.corners.Count < agent.route.nodes.Count / 2);
        // and it stays stopped
        var stop = agent.transform.position;
        t.Tick(50);
        Assert.Equal(stop, agent.transform.position);
        Assert.True(Vector3.Distance(stop, graph.Position(end)) <= agent.stoppingDistance);
        Assert.True(agent.remainingDistance <= agent.stoppingDistance);
    }

    [Fact]
    public void An_agent_that_only_plans_keeps_its_place_and_plans_again_when_moved_off_its_route()
    {
        using var t = new TestDevice();
        var graph = NavGraphs.Corner(3f, out int start, out int end);
        var agent = Agent(t, graph, graph.Position(start));
        // The agent still plans and steers but leaves its transform alone, so the test can play
        // whatever moves it.
        agent.updatePosition = false;
        agent.SetDestination(graph.Position(end));
        var firstTarget = agent.steeringTarget;
        t.Tick(20);
        Assert.Equal(graph.Position(start), agent.transform.position);
        Assert.Equal(firstTarget, agent.steeringTarget);

        // carried just round the bend (too far from the corner to have reached it, too near the route to plan
        // again): the corner is passed, and the steering target moves on to the route's end
        Assert.Equal(2, agent.route.corners.Count);
        var bend = agent.route.corners[0];
        // This is about 4.1 units from the bend, the square root of 1 + 16, on the far side of the
        // turn.
        agent.transform.position = bend + new Vector3(1f, 0, 4f);
        t.Tick();
        Assert.Equal(1, agent.cornerIndex);
        Assert.Equal(graph.Position(end), agent.steeringTarget);

        // carried on up the road
        agent.transform.position = new Vector3(0.5f, 0, 30f);
        t.Tick(20);
        Assert.Equal(graph.Position(end), agent.steeringTarget);
        Assert.True(agent.hasPath);
    }

    [Fact]
    public void Without_a_route_the_agent_stays_put_and_its_steering_target_is_where_it_stands()
    {
        using var t = new TestDevice();
        var graph = NavGraphs.Ladder(out int west, out _, out int island);
        var agent = Agent(t, graph, graph.Position(west));
        // No route leads from the west node to the island, so the call returns false.
        Assert.False(agent.SetDestination(graph.Position(island)));
        t.Tick(30);
        Assert.False(agent.hasPath);
        Assert.Equal(graph.Position(west), agent.transform.position);
        // With no route the target falls back to the agent's own position, so a mover that steers
        // by it has nowhere to go.
        Assert.Equal(graph.Position(west), agent.steeringTarget);
    }
}
