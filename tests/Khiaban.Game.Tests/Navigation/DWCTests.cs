using System.Numerics;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Navigation;

public class DWCTests
{
    /// <summary>Road waypoints at the given places and a DWC that has collected them, with an empty parent.</summary>
    private static DWC Setup(TestDevice t, IEnumerable<Vector3> waypoints, float count, Vector2 bounds)
    {
        DWC? dwc = null;
        t.Load("ways", _ =>
        {
            var root = new GameObject("Waypoints");
            int i = 0;
            foreach (var p in waypoints)
            {
                var w = root.AddChild($"Waypoint {i++}");
                w.tag = Tags.Waypoint;
                w.transform.position = p;
            }
            var parent = new GameObject("Level Ways");
            dwc = parent.AddComponent<DWC>();
            dwc.levelWayParent = parent.transform;
            dwc.levelWaysCount = count;
            dwc.distanceBetweenTwoPoints = bounds;
            dwc.CollectAllWaypoints();
        });
        return dwc!;
    }

    /// <summary>A waypoint every 25 m along a straight 1 km road.</summary>
    private static IEnumerable<Vector3> Road() => Enumerable.Range(0, 41).Select(k => new Vector3(k * 25f, 0, 0));

    public static TheoryData<float, int> Counts => new()
    {
        { 3f, 3 },
        { 2.5f, 3 },
        { 1f, 1 },
        { 0f, 0 },
    };

    [Theory, MemberData(nameof(Counts))]
    public void The_chain_has_the_points_asked_for_each_within_bounds_of_the_one_before(float count, int made)
    {
        using var t = new TestDevice();
        var dwc = Setup(t, Road(), count, new Vector2(50f, 200f));
        Assert.Equal(41, dwc.allWapoints.Length);
        // twenty runs, each into a parent of its own: every chain keeps its bounds
        for (int run = 0; run < 20; run++)
        {
            var parent = new GameObject($"Level Ways {run}").transform;
            dwc.levelWayParent = parent;
            dwc.CollectLevelWays();
            Assert.Equal(made, parent.childCount);
            for (int i = 0; i < made; i++)
            {
                var point = parent.GetChild(i);
                Assert.Equal($"LevelWay_{i}", point.name);
                Assert.Contains(point.position, dwc.allWapoints.Select(w => w.position));
                if (i == 0) continue;
                float d = Vector3.Distance(parent.GetChild(i - 1).position, point.position);
                Assert.InRange(d, 50f, 200f);
            }
        }
    }

    [Fact]
    public void Bounds_no_point_can_meet_stop_the_run_after_101_rejections_keeping_the_first_point()
    {
        using var t = new TestDevice();
        t.ExpectError("Tryout Reaches!");
        // every waypoint within 40 m of every other: no second point can be 50 to 200 m from the first
        var dwc = Setup(t, Enumerable.Range(0, 5).Select(k => new Vector3(k * 10f, 0, 0)), 3f, new Vector2(50f, 200f));
        dwc.CollectLevelWays();
        t.Tick();
        Assert.Equal(1, dwc.levelWayParent!.childCount);
        Assert.Equal("LevelWay_0", dwc.levelWayParent.GetChild(0).name);
        Assert.Equal(1, t.log.Count(e => e.level == LogLevel.Error && e.text.Contains("Tryout Reaches!")));
        // each rejection but the last writes its distance
        Assert.Equal(DWC.MaximumTryouts, t.log.Count(e => e.level == LogLevel.Info && float.TryParse(e.text, out _)));
        // the point that found no place does not stay about
        Assert.Null(GameObject.Find("LevelWay_1"));
    }

    [Fact]
    public void Without_waypoints_or_a_parent_nothing_is_laid_out()
    {
        using var t = new TestDevice();
        var dwc = Setup(t, Array.Empty<Vector3>(), 3f, new Vector2(50f, 200f));
        dwc.CollectLevelWays();
        Assert.Equal(0, dwc.levelWayParent!.childCount);
        dwc.levelWayParent = null;
        dwc.allWapoints = new[] { new GameObject("W").transform };
        dwc.CollectLevelWays();
        t.Tick();
        Assert.Null(GameObject.Find("LevelWay_0"));
    }
}
