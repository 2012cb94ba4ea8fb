/*
 * Checks the built city against the plan it came from, by casting rays at its colliders and
 * measuring distances to its lanes. The FreeRide fixture is built once and shared by the tests,
 * which only read the scene, so their order does not matter. Most of them look up a root object by
 * its FreeRideScene name, compare its children with FreeRideScene.layout or geometry, then use
 * FreeRide.RoadBelow or FreeRide.Down to see what lies under each position. A test that moved or
 * removed an object here would change what the others see.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.City;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>What the city scene holds once built, checked against its own colliders and lanes (no frame run).</summary>
public class FreeRideLayoutTests : IClassFixture<FreeRide>
{
    /// <summary>
    /// xUnit makes a new test class instance for each test but passes the same fixture to all of
    /// them.
    /// </summary>
    private readonly FreeRide _ride;

    public FreeRideLayoutTests(FreeRide ride) => _ride = ride;

    [Fact]
    public void The_city_builds_with_its_ride_controller_wired_to_the_scene_and_the_catalogue()
    {
        _ = _ride.device;
        // Covers what has been logged since the device was made, so a warning raised while the
        // scene was being built fails the test too.
        Assert.DoesNotContain(_ride.t.log, e => e.level >= LogLevel.Warning);
        var gc = _ride.gc;
        Assert.False(gc.isOnline);
        Assert.Equal(CarCatalog.cars, _ride.builtCars);
        Assert.Same(CarCatalog.demoCar, _ride.builtDemoCar);

        // Distinct leaves one parent only if the spawn points share it; Single also fails on an
        // empty list, so at least one point must exist.
        Assert.Same(FreeRide.Root(FreeRideScene.SpawnPointsRoot).transform, Assert.Single(gc.CSPs.Select(p => p.parent).Distinct()));
        var levels = FreeRide.Children(FreeRide.Root(FreeRideScene.StoryLevelsRoot)).ToList();
        Assert.Equal(levels, gc.levels);
        Assert.All(levels, level => Assert.NotNull(level.GetComponent<LevelData>()));
        // Sequence equality: the names must match in this order, with nothing extra.
        Assert.Equal(
            new[] { FreeRideScene.StoryLevelsRoot, FreeRideScene.SpeedCamerasRoot, FreeRideScene.TaxiStopsRoot, FreeRideScene.RailRideRoot },
            gc.demoDeactivateObjects.Select(o => o.name));
        Assert.Equal(FreeRideScene.DemoBannerName, gc.demoStuffs!.name);
        Assert.Equal(FreeRideScene.TutorialName, gc.drivingTutorial!.name);
        Assert.False(gc.demoStuffs.activeSelf);
        Assert.False(gc.drivingTutorial.activeSelf);
        Assert.NotNull(PlayerData.self);

        var main = GameObject.FindWithTag(Camera.MainCameraTag)!;
        Assert.Equal("Main Camera", main.name);
        Assert.NotNull(main.GetComponent<Camera>());
        Assert.NotNull(main.GetComponent<CameraSmoothFollow>());
        Assert.Same(main.GetComponent<Camera>(), Camera.main);
    }

    [Fact]
    public void At_least_four_spawn_points_stand_just_above_the_road_facing_along_a_lane()
    {
        _ = _ride.device;
        var points = _ride.gc.CSPs;
        Assert.True(points.Length >= 4, $"{points.Length} spawn points");
        var lanes = FreeRide.LaneSegments();
        foreach (var point in points)
        {
            // The ray starts at the point itself, so the hit distance on the next line is the
            // point's height above the road.
            Assert.True(FreeRide.RoadBelow(point.position, 2f, out var hit), $"{point.name} is not over the road");
            Assert.Equal(FreeRideScene.SpawnLift, hit.distance, 0.02f);
            // Measured from the hit on the road, not from the spawn point, so the lift does not
            // count as distance from the lane.
            var (lane, off) = FreeRide.NearestLane(lanes, hit.point);
            Assert.True(off < 0.1f, $"{point.name} is {off:F2} m from the middle of a lane");
            // For unit vectors 0.995 allows about 5.7 degrees. The sign matters as well: a point
            // facing against the traffic gives about -1 and fails.
            Assert.True(Vector3.Dot(point.forward, lane.dir) > 0.995f, $"{point.name} faces {point.forward}, its lane runs {lane.dir}");
        }
        // far enough apart that two rides rarely meet
        for (int i = 0; i < points.Length; i++)
            for (int j = i + 1; j < points.Length; j++)
                Assert.True(Vector3.Distance(points[i].position, points[j].position) > 50f);
    }

    [Fact]
    public void Every_waypoint_is_tagged_lies_on_the_road_and_faces_the_way_its_lane_runs()
    {
        _ = _ride.device;
        var waypoints = GameObject.FindGameObjectsWithTag(FreeRideScene.WaypointTag);
        Assert.Equal(FreeRideScene.layout.waypoints.Count, waypoints.Length);
        Assert.All(waypoints, w => Assert.Same(FreeRide.Root(FreeRideScene.WaypointsRoot).transform, w.transform.parent));
        var lanes = FreeRide.LaneSegments();
        foreach (var w in waypoints)
        {
            var p = w.transform.position;
            // The ray starts half a metre up and reaches half a metre below the waypoint, so one
            // lying slightly under the surface is still found and then judged by the height check.
            Assert.True(FreeRide.RoadBelow(p + Vector3.UnitY * 0.5f, 1f, out var hit), $"{w.name} at {p} is not on the road");
            Assert.Equal(p.Y, hit.point.Y, 0.03f);
            var (lane, off) = FreeRide.NearestLane(lanes, p);
            Assert.True(off < 0.12f, $"{w.name} is {off:F2} m off its lane");
            Assert.True(Vector3.Dot(w.transform.forward, lane.dir) > 0.995f, $"{w.name} faces {w.transform.forward}, its lane runs {lane.dir}");
        }
        // consecutive waypoints of a lane are about 25 m apart
        var spacing = new List<float>();
        // Neighbours in the tag search are not always on the same lane. Gaps of 40 m or more are
        // taken as jumps to another lane and those of 0.5 m or less as coinciding points, and both
        // are left out: gaps of 25, 300 and 25 average 25.
        for (int i = 1; i < waypoints.Length; i++)
        {
            float d = Vector3.Distance(waypoints[i - 1].transform.position, waypoints[i].transform.position);
            if (d > 0.5f && d < 40f) spacing.Add(d);
        }
        Assert.InRange(spacing.Average(), 18f, 30f);
    }

    [Fact]
    public void The_road_man_holds_every_waypoint_and_puts_a_car_back_on_the_road_nearby()
    {
        _ = _ride.device;
        var roadMan = FreeRide.Root(FreeRideScene.HudName).GetComponent<RoadMan>()!;
        var waypoints = GameObject.FindGameObjectsWithTag(FreeRideScene.WaypointTag).Select(w => w.transform).ToArray();
        // Compares order as well as content, so the road man must hold the waypoints in the order
        // the tag search returns them.
        Assert.Equal(waypoints, roadMan.allWaypoints);
        Assert.InRange(waypoints.Length, 200, 2500);
        Assert.Equal(FreeRideScene.MinimumRespawnDistance, roadMan.minimumRespawnDistance);

        // a car stuck anywhere on a lane: a waypoint on the road within the respawn distance
        var lanes = FreeRide.LaneSegments();
        // Samples one lane segment in 17, which spreads the checks over the city without testing
        // each segment.
        for (int i = 0; i < lanes.Count; i += 17)
        {
            var (a, b, _) = lanes[i];
            var stuck = Vector3.Lerp(a, b, 0.5f) + Vector3.UnitY * 0.5f;
            var w = roadMan.GetClosestWaypoint(stuck)!;
            // The stuck position is half a metre above the lane, and that height is part of the
            // distance allowed here.
            Assert.True(Vector3.Distance(w.position, stuck) <= FreeRideScene.MinimumRespawnDistance, $"no waypoint near {stuck}");
            Assert.True(FreeRide.RoadBelow(w.position + Vector3.UnitY * 0.5f, 1f, out _), $"{w.name} is not on the road");
        }

        // a car thrown far out of the city: the nearest waypoint of all
        var far = new Vector3(5000f, 0f, -5000f);
        // The expected answer is found by brute force. Distances are compared rather than objects,
        // so either of two equally near waypoints would pass.
        float nearest = waypoints.Min(w => Vector3.Distance(w.position, far));
        Assert.Equal(nearest, Vector3.Distance(roadMan.GetClosestWaypoint(far)!.position, far));
    }

    [Fact]
    public void Each_road_lane_is_a_traffic_lane_whose_children_are_its_nodes_in_driving_order_linked_through_the_intersections()
    {
        _ = _ride.device;
        var root = FreeRide.Root(FreeRideScene.LanesRoot);
        var lanes = FreeRide.Children(root).Select(g => g.GetComponent<TrafficLane>()!).ToList();
        Assert.Equal(FreeRideScene.layout.roadLanes.Count(), lanes.Count);
        Assert.All(lanes, Assert.NotNull);
        // The scene-wide search must find no more lanes than the root has children, so no
        // TrafficLane stands outside the lanes root.
        Assert.Equal(lanes.Count, EngineObject.FindObjectsOfType<TrafficLane>().Length);

        foreach (var lane in lanes)
        {
            Assert.True(lane.nodeCount >= 2, $"{lane.name} has {lane.nodeCount} nodes");
            for (int i = 0; i < lane.nodeCount; i++)
            {
                var node = lane.GetNode(i);
                Assert.True(FreeRide.RoadBelow(node.position + Vector3.UnitY * 0.5f, 1f, out _), $"node {i} of {lane.name} is off the road");
                // A positive dot product puts the next node in front of this one, less than 90
                // degrees off its forward direction, which is how the driving order of the
                // children is proved.
                if (i + 1 < lane.nodeCount)
                    Assert.True(Vector3.Dot(lane.GetNode(i + 1).position - node.position, node.forward) > 0f, $"node {i + 1} of {lane.name} lies behind node {i}");
            }
            Assert.NotEmpty(lane.next);
            // The two lists run in parallel: turns[k] is the path that leads into next[k], so an
            // entry added to one needs its partner in the other.
            Assert.Equal(lane.next.Count, lane.turns.Count);
            for (int k = 0; k < lane.next.Count; k++)
            {
                var turn = lane.turns[k];
                // A turn starts on this lane's last node and ends on the first node of the next,
                // within 1 cm, so a car passing from lane to turn to lane meets no gap.
                Assert.True(Vector3.Distance(turn[0], lane.GetNode(lane.nodeCount - 1).position) < 0.01f);
                Assert.True(Vector3.Distance(turn[^1], lane.next[k].GetNode(0).position) < 0.01f);
                foreach (var p in turn)
                    Assert.True(FreeRide.RoadBelow(p + Vector3.UnitY * 0.5f, 1f, out _), $"the way from {lane.name} into {lane.next[k].name} leaves the road at {p}");
            }
        }
    }

    [Fact]
    public void Pedestrian_walks_are_objects_whose_direct_children_are_their_nodes_on_the_pavement_starting_at_CHNW_01()
    {
        _ = _ride.device;
        var walks = FreeRide.Children(FreeRide.Root(FreeRideScene.PedestrianPathsRoot)).ToList();
        Assert.Equal(FreeRideScene.layout.pedestrianPaths.Count, walks.Count);
        // Raycasts take a mask with one bit per layer, so the layer number is shifted into its
        // bit.
        int ground = 1 << FreeRide.Ground;
        foreach (var walk in walks)
        {
            var nodes = FreeRide.Children(walk).ToList();
            Assert.True(nodes.Count >= 2, $"{walk.name} has {nodes.Count} nodes");
            Assert.Equal(FreeRideScene.WalkStartNode, nodes[0].name);
            // Names must be unique within a walk only; the start name is the same in each walk.
            Assert.Equal(nodes.Count, nodes.Select(n => n.name).Distinct().Count());
            for (int i = 0; i < nodes.Count; i++)
            {
                var p = nodes[i].transform.position;
                Assert.True(FreeRide.Down(p + Vector3.UnitY * 0.5f, 1f, ground, out var hit), $"{nodes[i].name} of {walk.name} is over no ground");
                Assert.Equal(p.Y, hit.point.Y, 0.03f);
                if (i > 0) Assert.True(Vector3.Distance(nodes[i - 1].transform.position, p) < 30f, $"{walk.name} jumps at node {i}");
            }
        }
        // the walks join up: every walk ends where another starts
        var starts = walks.Select(w => w.transform.GetChild(0).position).ToList();
        // The walk's own start is among the candidates, so a closed loop passes by ending where it
        // began.
        foreach (var walk in walks)
        {
            var end = walk.transform.GetChild(walk.transform.childCount - 1).position;
            Assert.Contains(starts, s => Vector3.Distance(s, end) < 0.05f);
        }
    }

    [Fact]
    public void Each_story_level_has_its_entry_trigger_as_a_direct_child_and_its_start_grid_and_targets_on_the_road()
    {
        _ = _ride.device;
        Assert.NotEmpty(_ride.gc.levels);
        foreach (var level in _ride.gc.levels)
        {
            // Single fails both when the level has no tagged direct child and when it has two.
            var trigger = FreeRide.Children(level).Single(c => c.CompareTag(FreeRideScene.LevelTriggerTag));
            Assert.True(trigger.GetComponent<BoxCollider>()!.isTrigger);
            var start = level.transform.Find("StartPos")!;
            var box = trigger.GetComponent<BoxCollider>()!;
            // Working in the trigger's own space keeps the test right for a rotated level. Only X
            // and Z are compared, so height plays no part: a box 10 wide accepts a local X between
            // -5 and 5.
            var local = trigger.transform.InverseTransformPoint(start.position + Vector3.UnitY);
            Assert.True(MathF.Abs(local.X) < box.size.X / 2 && MathF.Abs(local.Z) < box.size.Z / 2, $"the start of {level.name} is outside its trigger");

            var grid = FreeRide.Children(level.transform.Find("Spawn Points")!.gameObject).ToList();
            var targets = FreeRide.Children(level.transform.Find("Targets")!.gameObject).ToList();
            Assert.True(grid.Count >= 1 && targets.Count >= 1);
            // the grid stands a little above the road, so that a car put there settles onto its wheels
            foreach (var spot in grid.Concat(targets))
                Assert.True(FreeRide.RoadBelow(spot.transform.position + Vector3.UnitY * 0.5f, 0.6f + FreeRideScene.SpawnLift, out _), $"{spot.name} of {level.name} is off the road");
        }
    }

    [Fact]
    public void The_ground_collider_follows_the_drawn_road_sidewalks_and_land_everywhere_within_a_few_centimetres()
    {
        _ = _ride.device;
        var collider = FreeRide.Root(FreeRideScene.CityRoot).transform.Find(FreeRideScene.GroundColliderName)!.GetComponent<MeshCollider>()!;
        Assert.Equal(FreeRide.Ground, collider.gameObject.layer);
        var drawn = new[] { FreeRideScene.geometry.road, FreeRideScene.geometry.sidewalks, FreeRideScene.geometry.ground }.Select(g => new SurfaceProbe(g)).ToArray();
        int probed = 0;
        for (float x = -CityLayout.HalfSize + 1.3f; x < CityLayout.HalfSize; x += 4.7f)
            for (float z = -CityLayout.HalfSize + 2.1f; z < CityLayout.HalfSize; z += 4.7f)
            {
                // The highest drawn surface wins, as that is the one seen from above: road at 0
                // and sidewalk at 0.15 give 0.15. Negative infinity survives only where none of
                // the three meshes covers the point, and such points are skipped.
                float top = float.NegativeInfinity;
                foreach (var probe in drawn)
                    if (probe.Down(new Vector2(x, z), out float h)) top = MathF.Max(top, h);
                if (float.IsNegativeInfinity(top)) continue;
                probed++;
                // Cast from 5 m above the drawn surface to 5 m below it, so a collider at the
                // wrong height is reported as a mismatch rather than as a hole.
                Assert.True(FreeRide.Down(new Vector3(x, top + 5f, z), 10f, 1 << FreeRide.Ground, out var hit), $"a hole in the ground collider at ({x}, {z})");
                Assert.True(MathF.Abs(hit.point.Y - top) < 0.05f, $"at ({x}, {z}) the collider is at {hit.point.Y}, the drawn surface at {top}");
            }
        // Without this the test would pass even if the probes found no drawn surface and nearly
        // all points were skipped.
        Assert.True(probed > 25000, $"{probed} points probed");
    }

    [Fact]
    public void Buildings_and_street_furniture_are_static_boxes_on_the_building_layer_where_the_plan_puts_them()
    {
        _ = _ride.device;
        var city = FreeRideScene.layout;
        int building = 1 << FreeRide.Building;
        var boxes = FreeRide.Root(FreeRideScene.CityRoot).GetComponentsInChildren<BoxCollider>();
        Assert.All(boxes, b => Assert.Equal(FreeRide.Building, b.gameObject.layer));
        // One box for each planned building box, prop box and taxi stop; a box missing or added
        // anywhere under the city root breaks the sum.
        Assert.Equal(FreeRideScene.geometry.buildingBoxes.Count + FreeRideScene.geometry.propBoxes.Count + city.taxiStops.Count, boxes.Length);
        Assert.All(boxes, b => Assert.False(b.isTrigger));

        // a ray straight down near each corner of every building's footprint meets its roof
        foreach (var lot in city.buildings)
            foreach (var (x, z) in new[] { (-0.45f, -0.45f), (0.45f, -0.45f), (0.45f, 0.45f), (-0.45f, 0.45f) })
            {
                float yaw = lot.yaw * MathF.PI / 180f;
                float lx = x * lot.size.X, lz = z * lot.size.Z;
                // Turns the corner's offset by the building's yaw about the vertical axis. For a
                // 20 by 10 footprint the corner (0.45, 0.45) is (9, 4.5); at a yaw of 90 degrees
                // it becomes (4.5, -9). Using 0.45 instead of 0.5 keeps the ray just inside the
                // walls.
                var at = lot.foot + new Vector3(lx * MathF.Cos(yaw) + lz * MathF.Sin(yaw), 0f, -lx * MathF.Sin(yaw) + lz * MathF.Cos(yaw));
                float roof = lot.foot.Y + lot.size.Y;
                Assert.True(FreeRide.Down(at + Vector3.UnitY * (roof + 80f - at.Y), 200f, building, out var hit), $"no roof over {at}");
                // The ray may meet something standing on the roof first, so the upper limit is
                // raised by the lot's towerHeight.
                Assert.InRange(hit.point.Y, roof - 0.05f, roof + lot.towerHeight + 0.05f);
            }

        // the trunk of every tree and the post of every lamp stop a ray along the sidewalk a metre up
        foreach (var prop in FreeRideScene.geometry.props)
        {
            // The ray starts 2 m to the -X side, so the prop's middle is 2 m along it. A post 0.4
            // m thick is hit at 1.8 m; the range below accepts a front face up to 0.7 m before the
            // middle.
            var from = prop.position + new Vector3(-2f, 1f, 0f);
            Assert.True(Physics.Raycast(from, Vector3.UnitX, out var hit, 4f, building, QueryTriggerInteraction.Ignore), $"nothing stands at the {prop.kind} at {prop.position}");
            Assert.InRange(hit.distance, 1.3f, 2f);
        }
    }

    [Fact]
    public void Kerbs_face_the_road_so_a_low_ray_from_the_lane_beside_a_taxi_stop_meets_the_kerb()
    {
        _ = _ride.device;
        var city = FreeRideScene.layout;
        // ToDictionary throws on a repeated key, so this also requires each laneIndex to be
        // unique.
        var lanes = EngineObject.FindObjectsOfType<TrafficLane>().ToDictionary(l => l.laneIndex);
        Assert.NotEmpty(city.taxiStops);
        foreach (var stop in city.taxiStops)
        {
            var lane = lanes[stop.lane];
            var a = lane.GetNode(0).position;
            var b = lane.GetNode(lane.nodeCount - 1).position;
            var ab = b - a;
            // Projects the stop onto the straight line from the lane's first node to its last. On
            // a 100 m lane with the stop 30 m along, the factor is 3000 / 10000 = 0.3; the clamp
            // keeps the point between the two ends.
            var onLane = a + ab * Math.Clamp(Vector3.Dot(stop.position - a, ab) / ab.LengthSquared(), 0f, 1f);
            var across = stop.position - onLane;
            // Height is dropped so that the ray towards the kerb runs level, whatever the stop's
            // height.
            across.Y = 0f;
            var toward = Vector3.Normalize(across);
            // half a metre short of the kerb, 6 cm above the road there
            var near = onLane + toward * (lane.width / 2 - 0.5f);
            // Finds the real road height here, since 6 cm above the lane's nodes could lie over
            // the kerb or under the road.
            Assert.True(FreeRide.RoadBelow(near + Vector3.UnitY, 2f, out var road));
            var from = road.point + Vector3.UnitY * 0.06f;
            Assert.True(Physics.Raycast(from, toward, out var hit, 2f, 1 << FreeRide.Ground, QueryTriggerInteraction.Ignore),
                $"no kerb between the lane and {stop.name}");
            Assert.Equal(FreeRideScene.GroundColliderName, hit.collider!.name);
            // The start was half a metre short of the lane's edge, so the kerb must stand within
            // 20 cm of that edge.
            Assert.InRange(hit.distance, 0.3f, 0.7f);
            // The normal must point back at the lane, within about 18 degrees, so a face turned
            // away or a sloping one fails.
            Assert.True(Vector3.Dot(hit.normal, toward) < -0.95f, $"the kerb by {stop.name} faces {hit.normal}");
        }
    }

    [Fact]
    public void The_fuel_pump_has_a_trigger_over_its_forecourt_tagged_FuelPump_on_the_default_layer()
    {
        _ = _ride.device;
        var pump = GameObject.FindWithTag(FreeRideScene.FuelPumpTag)!;
        Assert.Equal(0, pump.layer);
        var box = pump.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        var fuel = FreeRideScene.layout.fuelStation;
        Assert.Equal(fuel.pullInSize, box.size);
        var local = pump.transform.InverseTransformPoint(fuel.pump.position + Vector3.UnitY);
        // The point 1 m above the pump must be nearer to the trigger's centre than half the box's
        // height, which ties the trigger to the planned pump position.
        Assert.True(Vector3.Distance(local, box.center) < box.size.Y / 2);
    }
}
