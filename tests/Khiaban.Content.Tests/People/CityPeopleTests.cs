/*
 * Plays the built city tick by tick and checks its pedestrians: where they walk, how a car yields
 * to one, how one falls when hit, a paid taxi ride and the occlusion setting. The tests take a
 * TrafficRun from City, arrange walkers and cars by hand, and advance time with Tick or RunUntil.
 * They read results from the engine objects and from static state such as CHNMovement.all and
 * GUM.singleton, so City has to run before any of that is read.
 */
using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Content.Tests.Traffic;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

/// <summary>The game's city with its pedestrians: without traffic cars unless a test puts one down.</summary>
public class CityPeopleTests
{
    /// <summary>
    /// The order matters: the device is made current first, and switchedOff is static, so it must
    /// be set before the TrafficRun is constructed.
    /// </summary>
    private static TrafficRun City(TestDevice t)
    {
        t.device.MakeCurrent();
        TrafficSystem.switchedOff = true;
        return new TrafficRun(t);
    }

    private static Transform[] Nodes(CH_NPCWaypointsContainer path) => path.Nodes();

    /// <summary>
    /// Probes for road under the nodes of the walks first, then lets the city run for 20 s and
    /// samples the walkers every 25 ticks, twice a second.
    /// </summary>
    [Fact]
    public void Every_walk_of_the_city_goes_on_somewhere_and_the_pedestrians_walk_the_pavements_and_the_zebras()
    {
        using var t = new TestDevice();
        var run = City(t);
        var walks = EngineObject.FindObjectsOfType<CH_NPCWaypointsContainer>();
        // Assert.All and foreach pass on nothing, so this count and the Contains after the loop
        // keep the checks from being empty.
        Assert.True(walks.Length > 100, $"{walks.Length} walks");
        Assert.All(walks, w => Assert.NotEmpty(w.nextWay));
        foreach (var crossing in walks.Where(w => w.isCrossing))
        {
            // Node 0 lies on the pavement, nodes 1 and 2 on the zebra. The probes start 1 m above
            // a node, so that a node level with the surface still finds it.
            var n = Nodes(crossing);
            Assert.True(FreeRide.RoadBelow(n[1].position + Vector3.UnitY, 2f, out _) && FreeRide.RoadBelow(n[2].position + Vector3.UnitY, 2f, out _), $"{crossing.name}'s zebra is not on the road");
            Assert.False(FreeRide.RoadBelow(n[0].position + Vector3.UnitY, 2f, out _), $"{crossing.name} starts on the road");
        }
        Assert.Contains(walks, w => w.isCrossing);

        var walkers = CHNMovement.all.ToList();
        Assert.Equal(FreeRideScene.PeopleCount, walkers.Count);
        Assert.Equal(FreeRideScene.PeopleCount, Casualities.singleton!.allHumanNpcs.Count);
        int onRoadEver = 0, offPavement = 0;
        for (int s = 0; s < 40; s++)
        {
            t.Tick(25);
            foreach (var w in walkers)
            {
                // A walker that is crossing may have road under it; road counts against a walker
                // only while isOnRoad is false.
                if (w.isOnRoad) { onRoadEver++; continue; }
                if (FreeRide.RoadBelow(w.transform.position + Vector3.UnitY, 2f, out _)) offPavement++;
            }
        }
        // 20 s: everyone not waiting for a taxi walked most of the way at 1.4 m/s, on the pavements or over zebras
        var moving = walkers.Where(w => !w.isLookingForTaxi).ToList();
        Assert.Equal(FreeRideScene.TaxiCustomers, walkers.Count(w => w.isLookingForTaxi));
        // 20 s at 1.4 m/s is 28 m, so 15 m leaves almost half the time for standing.
        Assert.All(moving, w => Assert.True(w.distanceWalked > 15f, $"{w.name} walked {w.distanceWalked:F1} m"));
        Assert.All(walkers, w => Assert.True(w.controller!.isGrounded && TrafficRun.InCity(w.transform.position)));
        Assert.Equal(0, offPavement);
        Assert.True(onRoadEver > 0, "nobody crossed a road");
        Assert.NotNull(run);
    }

    /// <summary>A straight lane of the city over 70 m long, far from the player's car.</summary>
    private static TrafficLane StraightLane(TrafficRun run) =>
        TrafficRun.Lanes().First(l => l.pathLength > 70f && l.points.Length >= 2
            && Vector3.Dot(Vector3.Normalize(l.points[1] - l.points[0]), Vector3.Normalize(l.points[^1] - l.points[^2])) > 0.999f
            && MathF.Abs(Vector3.Distance(l.points[0], l.points[^1]) - l.pathLength) < 0.5f
            && Vector3.Distance(l.points[0], run.player.transform.position) > 150f);

    /// <summary>
    /// Puts a walker and a car on one lane by hand. The car must stop and hold for the walker, then
    /// drive on once the walker is moved off the road.
    /// </summary>
    [Fact]
    public void A_traffic_car_stops_before_a_pedestrian_on_a_zebra_and_drives_on_when_it_has_crossed()
    {
        using var t = new TestDevice();
        var run = City(t);
        var lane = StraightLane(run);
        // The lane is over 70 m long, so the walker stands more than 62 m along it, and the car,
        // 50 m back, still starts more than 12 m from its beginning.
        float along = lane.pathLength - 8f;
        var crossing = EngineObject.FindObjectsOfType<CH_NPCWaypointsContainer>().First(w => w.isCrossing);
        var walker = CHNMovement.all[0];
        // on its way over a crossing to the far kerb, it stands in the road on the car's lane
        walker.pathfinder!.InitPath(crossing.gameObject);
        walker.pathfinder.currentNode = 2;
        // The offset (dir.Z, 0, -dir.X) is at right angles to the lane: a lane along +Z gives one
        // along +X.
        var (onLane, dir) = TrafficRun.OnLane(lane, along);
        // beside the lane's middle, where the car's bumper is but the line it looks along is not
        walker.transform.position = onLane + new Vector3(dir.Z, 0f, -dir.X) * 0.8f;
        // Kept to be given back at the end; at speed 0 the walker stays in the lane during the
        // car's approach.
        float speed = walker.moveSpeed;
        walker.moveSpeed = 0f;
        var car = run.Place(lane, along - 50f);
        // The smallest gap over all 500 ticks is kept, as the final distance would miss a closer
        // moment on the way.
        float closest = float.MaxValue;
        for (int i = 0; i < 500; i++)
        {
            t.Tick();
            closest = MathF.Min(closest, TrafficRun.Gap(car.gameObject, walker.gameObject));
        }
        Assert.True(walker.isOnRoad);
        Assert.True(car.speed < 0.3f, $"the car still moves at {car.speed:F1} m/s");
        // The hold tells the cause: a car standing for another reason would pass the speed check
        // as well.
        Assert.Equal(TrafficHold.Obstacle, car.hold);
        Assert.True(closest > 0.5f, $"the car came to {closest:F2} m of the pedestrian");
        Assert.False(walker.isDead);
        // it has crossed: on the pavement beyond the road, walking on
        walker.transform.position = onLane + new Vector3(dir.Z, 0f, -dir.X) * 6f;
        walker.pathfinder.currentNode = 4;
        walker.moveSpeed = speed;
        Assert.False(walker.isOnRoad);
        Assert.True(t.RunUntil(() => car.speed > 3f, 500), "the car never drove on");
    }

    [Fact]
    public void A_pedestrian_hit_by_the_players_car_at_50_kmh_flies_and_comes_to_rest_on_the_street_in_one_piece()
    {
        using var t = new TestDevice();
        var run = City(t);
        var lane = StraightLane(run);
        // The car starts 15 m behind the walker. 50 / 3.6 is 13.9 m/s, so it needs about 1.1 s,
        // some 54 of the 150 ticks allowed.
        var (at, dir) = TrafficRun.OnLane(lane, lane.pathLength - 20f);
        var walker = CHNMovement.all[0];
        walker.pathfinder!.enabled = false;
        walker.moveSpeed = 0f;
        walker.transform.position = at;
        var player = run.player;
        var body = player.GetComponent<Rigidbody>()!;
        TrafficRun.Park(player, at - dir * 15f + Vector3.UnitY * 0.3f, Quat.LookRotation(dir));
        t.Tick(20); // on its wheels
        var push = player.AddComponent<Push>();
        push.velocity = dir * (50f / 3.6f);
        Assert.True(t.RunUntil(() => walker.isDead, 150), "the car never touched the pedestrian");
        // Push rewrites the velocity at every physics step, so left on the car it would drive it
        // on at 50 km/h after the hit.
        Destroy(push);
        var input = player.GetComponent<CarPhysics>();
        float top = 0f;
        for (int i = 0; i < 30; i++)
        {
            t.Tick();
            top = MathF.Max(top, walker.ragdollBodies.Max(b => b.velocity.Length()));
        }
        // the driver drives off
        player.SetActive(false);
        // 5 s without the car, so that it neither holds nor shoves the bodies while they come to
        // rest.
        t.Tick(250);
        var hips = walker.ragdoll!.BodyOf(Engine.Animation.HumanBone.Hips)!;
        Assert.InRange(top, 8f, 25f);
        Assert.True(TrafficRun.InCity(hips.position));
        // The dot product counts only the way along the lane: 3 m forward and 4 m sideways is 3.
        Assert.True(Vector3.Dot(hips.position - at, dir) > 2f, "it was not thrown along the car's way");
        // The street's height is measured under the hips, because the body heights below are
        // compared with it and not with zero.
        Assert.True(FreeRide.Down(hips.position + Vector3.UnitY, 3f, 1 << FreeRide.Ground, out var ground));
        Assert.All(walker.ragdollBodies, b =>
        {
            Assert.True(b.velocity.Length() < 0.15f, $"{b.name} moves at {b.velocity.Length():F2} m/s");
            Assert.InRange(b.position.Y - ground.point.Y, -0.05f, 0.6f);
            Assert.True(Vector3.Distance(b.position, hips.position) < 1.2f, $"{b.name} is {Vector3.Distance(b.position, hips.position):F2} m from the hips");
        });
        Assert.NotNull(input);
    }

    private static void Destroy(EngineObject o) => EngineObject.Destroy(o);

    [Fact]
    public void A_taxi_ride_in_the_city_pays_the_fare_onto_the_coin_label_and_takes_the_destinations_mark_off_the_minimap()
    {
        using var t = new TestDevice();
        var run = City(t);
        var hud = GUM.singleton!;
        t.Tick(260); // the customers are chosen 5 s after the start
        var customer = CHNMovement.all.First(w => w.isLookingForTaxi);
        int marks = hud.minimapMarks.Count;
        int coins = PlayerData.self!.coins;
        var player = run.player;
        // The car goes 3.2 m along this level direction and is turned a quarter from it, so it
        // stands along the kerb: a road toward +X gives a car facing +Z.
        var toRoad = Vector3.Normalize(Flat(NearestRoad(customer.transform.position) - customer.transform.position));
        // the player's car pulls up at the kerb beside the customer
        TrafficRun.Park(player, customer.transform.position + toRoad * 3.2f + Vector3.UnitY * 0.4f, Quat.LookRotation(new Vector3(-toRoad.Z, 0f, toRoad.X)));
        Assert.True(t.RunUntil(() => customer.haveEnteredInTaxi, 50));
        Assert.Equal(marks + 1, hud.minimapMarks.Count);
        var mark = hud.minimapMarks[^1];
        Assert.Same(customer.taxiStopArea!.transform, mark.target);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), mark.marker!.GetComponent<Image>()!.color);
        // Marker and distance are read during the ride, as the mark has left the HUD's list by the
        // final checks.
        var marker = mark.marker.gameObject;
        float metres = customer.taxiDestinationDistance;

        // at the destination's kerb
        var destination = customer.taxiDestination!.transform.position;
        var toRoad2 = Vector3.Normalize(Flat(NearestRoad(destination) - destination));
        TrafficRun.Park(player, destination + toRoad2 * 3.2f + Vector3.UnitY * 0.4f, Quat.LookRotation(new Vector3(-toRoad2.Z, 0f, toRoad2.X)));
        Assert.True(t.RunUntil(() => !customer.haveEnteredInTaxi, 20));
        t.Tick();
        Assert.Equal(coins + CHNMovement.Fare(metres), PlayerData.self.coins);
        Assert.Equal(PlayerData.self.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.coin_Text!.text);
        Assert.DoesNotContain(hud.minimapMarks, m => m.target == customer.taxiStopArea.transform);
        Assert.Equal(marks, hud.minimapMarks.Count);
        Assert.True(marker.isDestroyed, "the mark's image stays on the minimap");
        // A riding passenger is a child of the car, so having no parent shows that it was let go.
        Assert.Null(customer.transform.parent);
        Assert.False(customer.isDead);
        // and the ride is replaced by a new customer's
        Assert.Equal(FreeRideScene.TaxiCustomers, CHNMovement.all.Count(w => w.isLookingForTaxi));
    }

    [Fact]
    public void The_huds_occlusion_toggle_sets_every_pedestrians_shown_body_and_saves_the_setting()
    {
        using var t = new TestDevice();
        City(t);
        var hud = GUM.singleton!;
        foreach (bool on in new[] { true, false })
        {
            hud.OcclusionCharacters(on);
            // The default of -1 is neither setting, so a key that was not written fails too.
            Assert.Equal(on ? 1 : 0, SavedStateStore.GetInt(SaveKeys.Occlusion, -1));
            foreach (var person in Casualities.singleton!.allHumanNpcs)
            {
                var holder = person.transform.GetChild(0);
                // The holder's children are alternative bodies; Single throws unless exactly one
                // is active.
                var shown = Enumerable.Range(0, holder.childCount).Select(k => holder.GetChild(k).gameObject).Single(g => g.activeSelf);
                Assert.All(shown.GetComponent<Engine.Animation.Humanoid>()!.renderers, r =>
                {
                    Assert.Equal(!on, r.updateWhenOffscreen);
                    Assert.Equal(on, r.allowOcclusionWhenDynamic);
                });
            }
        }
        Assert.True(t.Logged(LogLevel.Info, "pedestrian 99: occlusion False"));
    }

    /// <summary>
    /// Dropping the height keeps the normalised direction level, and with it the parked car.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The nearest point of a lane to a place.</summary>
    private static Vector3 NearestRoad(Vector3 p)
    {
        // Projects p onto the nearest segment and clamps to its ends. From (0,0,0) to (10,0,0), p
        // = (4,0,3) gives u = 40 / 100 = 0.4 and the point (4,0,0); p = (12,0,3) gives 1.2, cut to
        // 1, so the end (10,0,0).
        var segments = FreeRide.LaneSegments();
        var ((a, b, _), _) = FreeRide.NearestLane(segments, p);
        var ab = b - a;
        float u = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return a + ab * u;
    }
}

/// <summary>Holds a body at a velocity every physics step.</summary>
internal sealed class Push : Behaviour
{
    public Vector3 velocity;

    protected override void FixedUpdate()
    {
        var rb = gameObject.GetComponent<Rigidbody>()!;
        // The body keeps its own Y velocity, so gravity and the ground still act on its height.
        rb.velocity = new Vector3(velocity.X, rb.velocity.Y, velocity.Z);
    }
}
