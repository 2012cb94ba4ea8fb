using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Navigation;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

public class FreeRideNavigationTests
{
    [Fact]
    public void The_city_carries_its_navigation_area_a_waypoint_graph_along_the_roads_and_a_hidden_route_arrow()
    {
        using var ride = new FreeRide();
        ride.t.Tick();
        var area = GameObject.Find(FreeRideScene.NavigationAreaName)!.GetComponent<NavigationArea>()!;
        Assert.Same(FreeRideScene.navigationGraph, area.graph);
        Assert.NotNull(area.query);

        // every navigation node is a waypoint, joined both ways to those within 10 m
        var manager = GameObject.FindObjectOfType<WaypointManager>()!;
        var nodes = FreeRide.Root(FreeRideScene.NavigationRoot);
        Assert.Equal(nodes.transform.childCount, manager.allWaypoints.Length);
        foreach (var w in manager.allWaypoints)
        {
            Assert.NotEmpty(w.neighbors);
            foreach (var n in w.neighbors)
            {
                Assert.True(Vector3.Distance(w.transform.position, n.transform.position) <= 10f);
                Assert.Contains(w, n.neighbors);
            }
        }
        // the search over it finds a way across the city, and only runs when switched on by hand
        var search = nodes.GetComponent<AStarPathfinding>()!;
        Assert.False(search.enabled);
        var path = search.FindPath(search.startPoint, search.endPoint);
        Assert.NotNull(path);
        for (int i = 1; i < path!.Count; i++) Assert.Contains(path[i], path[i - 1].neighbors);

        // the level-way tool knows the road waypoints; nothing is laid out until a level asks
        var dwc = GameObject.FindObjectOfType<DWC>()!;
        Assert.Equal(FreeRideScene.layout.waypoints.Count, dwc.allWapoints.Length);
        Assert.Equal(0, dwc.levelWayParent!.childCount);

        // the route arrow hangs before the camera, its arrow hidden, its agent on the city's area
        var navigator = GameObject.FindObjectOfType<Navigator>()!;
        Assert.True(navigator.transform.parent!.parent!.CompareTag(Camera.MainCameraTag));
        Assert.False(navigator.isNavigating);
        Assert.False(navigator.navigatorArrow!.activeSelf);
        Assert.Same(area, navigator.agent!.area);
    }

    /// <summary>A place on a lane of a street, at least 100 m from any edge of the city.</summary>
    private static IEnumerable<RoadNode> StreetNodes(CityLayout city) =>
        city.waypoints.Where(n => n.lane >= 0 && city.lanes[n.lane].road >= 0 &&
                                  city.roads[city.lanes[n.lane].road].kind == RoadKind.Street &&
                                  MathF.Abs(n.position.X) < 250f && MathF.Abs(n.position.Z) < 250f);

    [Fact]
    public void A_car_steered_by_the_route_arrow_drives_round_the_corners_to_its_target_on_the_road()
    {
        using var t = new TestDevice();
        var gc = FreeRideHudLayoutTests.Ride(t);
        var city = FreeRideScene.layout;
        var start = StreetNodes(city).First();
        // a target some blocks away on another street, so the way turns
        var goal = StreetNodes(city).First(n =>
            MathF.Abs(n.position.X - start.position.X) > 120f && MathF.Abs(n.position.Z - start.position.Z) > 120f &&
            Vector3.Distance(n.position, start.position) < 320f);

        var car = gc.car!;
        car.transform.SetPositionAndRotation(start.position + Vector3.UnitY * 0.3f, Quat.LookRotation(start.forward));
        var physics = car.GetComponent<CarPhysics>()!;
        physics.rb!.velocity = Vector3.Zero;
        physics.rb.angularVelocity = Vector3.Zero;
        t.Tick(25);

        var target = new GameObject("Taxi destination");
        target.transform.position = goal.position;
        var navigator = GameObject.FindObjectOfType<Navigator>()!;
        navigator.SetDestination(target.transform);
        Assert.True(navigator.navigatorArrow!.activeSelf);
        t.Tick();

        var corners = new HashSet<Vector3>();
        int samples = 0, onRoad = 0;
        bool reached = false;
        var trace = new List<string> { $"start {start.position} goal {goal.position}" };
        for (int frame = 0; frame < 60 * 50 && !reached; frame++)
        {
            var arrow = navigator.transform.forward;
            var heading = car.transform.forward;
            // the signed angle from the car's heading to the arrow's, on the ground plane (+ turns right)
            float angle = MathF.Atan2(heading.Z * arrow.X - heading.X * arrow.Z, heading.X * arrow.X + heading.Z * arrow.Z) * 180f / MathF.PI;
            float wanted = MathF.Abs(angle) > 15f ? 18f : 35f;
            physics.SetInput(new SyncedInputs
            {
                motorInput = physics.speedKM < wanted ? 0.6f : physics.speedKM > wanted + 8f ? -0.5f : 0f,
                steerInput = Math.Clamp(angle / 20f, -1f, 1f),
            });
            t.Tick();
            corners.Add(navigator.agent!.steeringTarget);
            if (frame % 10 == 0)
            {
                samples++;
                if (FreeRide.RoadBelow(car.transform.position + Vector3.UnitY, 3f, out _)) onRoad++;
            }
            if (frame % 100 == 0) trace.Add($"f{frame} car {car.transform.position:F0} fwd {heading:F1} arrow@{navigator.transform.position:F0} fwd {arrow:F1} st {navigator.agent!.steeringTarget:F0} v {physics.speedKM:F0}");
            reached = Vector3.Distance(car.transform.position, goal.position) < 12f;
        }
        Assert.True(reached, $"the car stopped at {car.transform.position}, {Vector3.Distance(car.transform.position, goal.position):F0} m from the target at {goal.position}\n" + string.Join("\n", trace));
        Assert.True(onRoad >= samples * 0.95f, $"on the road {onRoad} of {samples} times");
        // the arrow followed the corners of the route, several of them, never the nodes one by one
        Assert.InRange(corners.Count, 2, 40);
        Assert.True(navigator.isNavigating);
    }
}
