/*
 * Checks that the Navigator turns its arrow along the planned route and stops when the target is
 * gone. Build loads a scene with an L-shaped road graph, a car holding the navigator and its
 * NavAgent, a hidden arrow and a target near the far end of the road. A test then calls
 * SetDestination, runs frames and reads the arrow's heading, since turning is spread over several
 * frames. Moving the holder stands for driving, as the navigator hangs below it.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Navigation;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Navigation;

public class NavigatorTests
{
    /// <summary>An L of two narrow roads meeting at (0, 0): from (−100, 0) east, then north to (0, 100).</summary>
    private static NavGraph Corner()
    {
        var b = new NavGraphBuilder();
        int previous = -1;
        for (int k = 0; k <= 25; k++)
        {
            // Steps 0 to 12 run east and 13 to 25 run north: k = 6 gives (-50, 0, 0) and k = 25
            // gives (0, 0, 100). The float divisors keep the steps from being cut to whole metres.
            var p = k <= 12 ? new Vector3(-100 + k * 100 / 12f, 0, 0) : new Vector3(0, 0, (k - 12) * 100 / 13f);
            if (k == 12) p = Vector3.Zero;
            int node = b.AddNode(p, 3f);
            // The -1 start value skips the first node, so 26 nodes get 25 edges in a single chain
            // with no shortcut past the bend.
            if (previous >= 0) b.AddEdge(previous, node);
            previous = node;
        }
        return b.Build();
    }

    private sealed record Rig(Navigator navigator, GameObject holder, GameObject arrow, GameObject target);

    private static Rig Build(TestDevice t)
    {
        Rig? rig = null;
        t.Load("arrow", _ =>
        {
            new GameObject("Area").AddComponent<NavigationArea>().graph = Corner();
            var holder = new GameObject("Car");
            holder.transform.position = new Vector3(-90f, 1f, 0f);
            var go = holder.AddChild("Route Arrow");
            go.AddComponent<NavAgent>();
            var navigator = go.AddComponent<Navigator>();
            var arrow = go.AddChild("Arrow");
            // Hidden at first, so finding it active later proves that SetDestination showed it.
            arrow.SetActive(false);
            navigator.navigatorArrow = arrow;
            var target = new GameObject("Target");
            target.transform.position = new Vector3(0f, 0f, 95f);
            rig = new Rig(navigator, holder, arrow, target);
        });
        t.Tick();
        return rig!;
    }

    /// <summary>
    /// Degrees clockwise from +Z: forward (0, 0, 1) gives 0 and (1, 0, 0) gives 90. The result
    /// jumps at 180, far from the headings tested here.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * 180f / MathF.PI;

    [Fact]
    public void The_arrow_turns_toward_the_next_corner_of_the_route_not_straight_at_the_target()
    {
        using var t = new TestDevice();
        var rig = Build(t);
        rig.navigator.SetDestination(rig.target.transform);
        Assert.True(rig.arrow.activeSelf);
        Assert.True(rig.navigator.isNavigating);
        t.Tick(100);
        var arrow = rig.navigator.transform;
        Assert.Equal(Navigator.LocalPosition, arrow.localPosition);
        // the corner lies east, at the bend; the target north-east behind the block
        var toCorner = rig.navigator.agent!.steeringTarget - arrow.position;
        // From x = -90 the corner is about 90 m east. Aiming straight at the target would give a Z
        // near 95 and a heading of about 43°, outside both this check and the next.
        Assert.True(toCorner.X > 80f && MathF.Abs(toCorner.Z) < 3f, $"steering target {rig.navigator.agent.steeringTarget}");
        Assert.InRange(Heading(arrow), 85f, 95f);
        // the car drives round the bend: the arrow swings north, smoothly, toward the route's end
        rig.holder.transform.position = new Vector3(0.5f, 1f, 20f);
        // A single frame, to catch the arrow between its old heading near 90° and its new one near
        // 0°.
        t.Tick();
        float firstStep = Heading(arrow);
        Assert.True(firstStep < 90f && firstStep > 10f, $"after one frame the arrow heads {firstStep}°: it should be on its way, not there");
        t.Tick(100);
        Assert.InRange(Heading(arrow), -5f, 5f);
        Assert.Equal(rig.target.transform.position, rig.navigator.agent.steeringTarget);
        // the agent only planned: it never moved the arrow off its place under the car
        Assert.Equal(new Vector3(0.5f, 1f - 0.059f, 20f), arrow.position);
    }

    [Fact]
    public void A_destroyed_target_stops_navigation_on_the_next_frame_and_the_arrow_stays_shown()
    {
        using var t = new TestDevice();
        var rig = Build(t);
        rig.navigator.SetDestination(rig.target.transform);
        t.Tick(5);
        GameObject.Destroy(rig.target);
        t.Tick();
        // The second frame gives the navigator a chance to notice the target destroyed around the
        // first.
        t.Tick();
        Assert.False(rig.navigator.isNavigating);
        Assert.Null(rig.navigator.target);
        Assert.True(rig.arrow.activeSelf);
        var heading = rig.navigator.transform.rotation;
        t.Tick(20);
        Assert.Equal(heading, rig.navigator.transform.rotation);
    }

    [Fact]
    public void Disabling_clears_the_target_and_the_arrow_holds_still()
    {
        using var t = new TestDevice();
        var rig = Build(t);
        rig.navigator.SetDestination(rig.target.transform);
        t.Tick(3);
        rig.navigator.DisableNavigator();
        // Unlike a destroyed target, this takes effect within the call, so no frame is run before
        // checking.
        Assert.Null(rig.navigator.target);
        Assert.False(rig.navigator.isNavigating);
        var heading = rig.navigator.transform.rotation;
        t.Tick(20);
        Assert.Equal(heading, rig.navigator.transform.rotation);
    }
}
