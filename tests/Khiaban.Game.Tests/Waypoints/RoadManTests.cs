using System.Numerics;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Waypoints;

public class RoadManTests
{
    // Waypoints stand in different directions from the car (one of them up a slope), so the distance is the
    // straight one in three dimensions.
    private static readonly Vector3[] Directions =
    {
        Vector3.UnitX, -Vector3.UnitZ, new(0.6f, 0.8f, 0f), -Vector3.UnitX, Vector3.Normalize(new Vector3(1, 0, 1)),
    };

    private static readonly Vector3 Car = new(100f, 2f, -50f);

    /// <summary>A scene with road waypoints at the given distances from <see cref="Car"/>, in that order,
    /// and a RoadMan that collects them while the scene is built.</summary>
    private static RoadMan Road(TestDevice t, float limit, params float[] distances)
    {
        RoadMan? roadMan = null;
        t.Load("road", _ =>
        {
            var root = new GameObject("Waypoints");
            for (int i = 0; i < distances.Length; i++)
            {
                var w = root.AddChild($"Waypoint {i}");
                w.tag = RoadMan.WaypointTag;
                w.transform.position = Car + Directions[i % Directions.Length] * distances[i];
            }
            roadMan = new GameObject("HUD").AddComponent<RoadMan>();
            roadMan.minimumRespawnDistance = limit;
            roadMan.AssignWaypoints();
        });
        t.Tick();
        return roadMan!;
    }

    [Theory]
    [InlineData(5f, new[] { 12f, 4f, 3f }, 1)]  // the first within the limit, though a nearer one follows
    [InlineData(2f, new[] { 12f, 4f, 3f }, 2)]  // none within: the nearest
    [InlineData(20f, new[] { 12f, 4f, 3f }, 0)] // all within: the first
    [InlineData(5f, new[] { 9f, 5f, 1f }, 1)]   // exactly at the limit counts as within
    [InlineData(1f, new[] { 7f, 5f, 5f }, 1)]   // equal nearest distances: the earlier
    [InlineData(1f, new[] { 5f, 9f, 5f }, 0)]   // ... also when the first one is that earlier one
    [InlineData(0f, new[] { 30f }, 0)]          // one waypoint, however far
    [InlineData(0f, new[] { 8f, 0f, 2f }, 1)]   // the car on a waypoint with no limit
    public void GetClosestWaypoint(float limit, float[] distances, int expected)
    {
        using var t = new TestDevice();
        var roadMan = Road(t, limit, distances);
        Assert.Equal(distances.Length, roadMan.allWaypoints.Length);
        var chosen = roadMan.GetClosestWaypoint(Car);
        Assert.Same(roadMan.allWaypoints[expected], chosen);
        Assert.Equal($"Waypoint {expected}", chosen!.name);
    }

    [Fact]
    public void AssignWaypoints_takes_every_active_tagged_object_in_scene_order_and_nothing_else()
    {
        using var t = new TestDevice();
        RoadMan? roadMan = null;
        t.Load("road", _ =>
        {
            new GameObject("a") { tag = RoadMan.WaypointTag };
            new GameObject("not a waypoint");
            var street = new GameObject("street");
            street.AddChild("b").tag = RoadMan.WaypointTag;
            street.AddChild("lamp");
            var hidden = new GameObject("closed road") { tag = RoadMan.WaypointTag };
            hidden.SetActive(false);
            new GameObject("c") { tag = RoadMan.WaypointTag };
            roadMan = new GameObject("HUD").AddComponent<RoadMan>();
            roadMan.AssignWaypoints();
        });
        Assert.Equal(new[] { "a", "b", "c" }, roadMan!.allWaypoints.Select(w => w.name));

        // run again, it is the same list, not a longer one
        roadMan.AssignWaypoints();
        Assert.Equal(3, roadMan.allWaypoints.Length);
    }

    [Fact]
    public void With_no_waypoints_there_is_no_respawn_point_and_a_warning_says_why()
    {
        using var t = new TestDevice();
        var roadMan = Road(t, 5f);
        Assert.True(t.Logged(LogLevel.Warning, "the scene has no objects tagged \"Waypoint\""));
        Assert.Empty(roadMan.allWaypoints);
        Assert.Null(roadMan.GetClosestWaypoint(Car));
        Assert.True(t.Logged(LogLevel.Warning, "there are no road waypoints"));
        Assert.DoesNotContain(t.log, e => e.level == LogLevel.Error);
    }
}
