/*
 * Checks where the city's scattered coins may fall and that a car can pick them up. The first test
 * walks a grid over the box held by the Casualities singleton and probes the ground and buildings
 * at each point, without looking at actual coins. The other two take coins really scattered,
 * respawn the car on a clear approach, hold the throttle and wait for the coin to be destroyed
 * before reading the balance in PlayerData.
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
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The coins the city scatters when a ride starts: where they may fall, and picking them up.</summary>
public class FreeRideScatteredCoinsTests
{
    private static StoryGC Ride(TestDevice t)
    {
        var gc = FreeRide.Returning(t);
        return gc;
    }

    /// <summary>
    /// Probes the pavement triangles alone, because the ground layer by itself does not tell
    /// pavement from other ground. It is built on first use and then kept.
    /// </summary>
    private static readonly Lazy<SurfaceProbe> Sidewalks = new(() => new SurfaceProbe(FreeRideScene.geometry.sidewalks));

    [Fact]
    public void Every_point_of_the_coin_box_is_over_a_road_or_pavement_outside_the_buildings_and_within_a_cars_reach()
    {
        using var t = new TestDevice();
        Ride(t);
        var registry = Casualities.singleton!;
        var (from, to) = (registry.fromThisPosRange, registry.toThisPosRange);
        Assert.Equal(FreeRideScene.CoinBox(FreeRideScene.layout), (from, to));
        // The box is flat, which lets the grid below use from.Y for every point.
        Assert.Equal(from.Y, to.Y);
        // The two corners may come in either order, hence Abs here and Min and Max in the loops.
        Assert.True(MathF.Abs(to.X - from.X) > 200f && MathF.Abs(to.Z - from.Z) > 20f, $"a box of {from} .. {to}");

        // no building stands on the box
        var box = new[] { new Vector2(from.X, from.Z), new Vector2(to.X, from.Z), new Vector2(to.X, to.Z), new Vector2(from.X, to.Z) };
        foreach (var lot in FreeRideScene.layout.buildings)
            Assert.False(Footprint.Overlap(box, Footprint.Rectangle(CityFixture.Flat(lot.foot), lot.size.X, lot.size.Z, lot.yaw), 0f),
                $"a building at {lot.foot} stands in the coin box");

        int ground = 1 << FreeRide.Ground, solid = 1 << FreeRide.Building;
        int road = 0, pavement = 0;
        // The point itself, then eight points on a circle of radius 0.8 in steps of 45 degrees; k
        // = 2 gives (0.8, 0, 0).
        var around = Enumerable.Range(0, 8).Select(k => new Vector3(MathF.Sin(k * MathF.PI / 4f), 0f, MathF.Cos(k * MathF.PI / 4f)) * 0.8f).Prepend(Vector3.Zero).ToArray();
        for (float x = MathF.Min(from.X, to.X); x <= MathF.Max(from.X, to.X); x += 1f)
            for (float z = MathF.Min(from.Z, to.Z); z <= MathF.Max(from.Z, to.Z); z += 1f)
            {
                var p = new Vector3(x, from.Y, z);
                Assert.True(FreeRide.Down(p, 3f, ground, out var hit), $"nothing under a coin at {p}");
                bool onRoad = FreeRide.IsRoad(hit);
                // The pavement's top must lie within 2 cm of the ground that was hit, so pavement
                // at another height under or over the point does not count.
                bool onPavement = !onRoad && Sidewalks.Value.Down(new Vector2(x, z), out float top) && MathF.Abs(top - hit.point.Y) < 0.02f;
                Assert.True(onRoad || onPavement, $"a coin at {p} would float over {hit.collider?.name} at {hit.point}, not a road or pavement");
                if (onRoad) road++;
                else pavement++;
                float height = p.Y - hit.point.Y;
                Assert.InRange(height, 0.6f, FreeRideScene.CoinReach);
                // a car's body can come within the coin's reach: somewhere near it a car-high point is clear
                Assert.True(around.Any(d => Physics.OverlapSphere(hit.point + d + new Vector3(0f, 0.7f, 0f), 0.25f, solid, QueryTriggerInteraction.Ignore).Length == 0),
                    $"a coin at {p} is walled in");
            }
        // Needing both kinds guards against a box or a surface test that has collapsed to one of
        // them.
        Assert.True(pavement > 0 && road > pavement, $"{road} points over the road, {pavement} over the pavements");
    }

    [Fact]
    public void The_ride_scatters_its_coins_in_the_box_and_a_car_driving_into_one_collects_it()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        var registry = Casualities.singleton!;
        var holder = FreeRide.Root(Casualities.CoinsName);
        var coins = FreeRide.Children(holder).ToList();
        Assert.Equal(FreeRideScene.ScatteredCoins, coins.Count);
        // Min and Max work per component, so corner order does not matter, and the 1e-3 absorbs
        // rounding at the edges.
        var low = Vector3.Min(registry.fromThisPosRange, registry.toThisPosRange) - new Vector3(1e-3f);
        var high = Vector3.Max(registry.fromThisPosRange, registry.toThisPosRange) + new Vector3(1e-3f);
        var street = Camera.main!;
        var minimap = GameObject.Find(FreeRideScene.MinimapCameraName)!.GetComponent<Camera>()!;
        foreach (var coin in coins.Concat(FreeRide.Children(FreeRide.Root(FreeRideScene.CoinRowsRoot))))
        {
            // the street shows the spinning disc, the minimap a flat dot
            int dot = coin.transform.Find("Minimap Dot")!.gameObject.layer, disc = coin.transform.Find("Disc")!.gameObject.layer;
            // A layer number is a bit position in cullingMask: the dot's bit must be set for the
            // minimap and clear for the street camera.
            Assert.True((minimap.cullingMask & (1 << dot)) != 0 && (street.cullingMask & (1 << dot)) == 0, $"{coin.name}'s dot");
            Assert.True((street.cullingMask & (1 << disc)) != 0, $"{coin.name}'s disc");
        }
        foreach (var coin in coins)
        {
            Assert.Equal(FreeRideScene.CollectableTag, coin.tag);
            Assert.True(coin.GetComponent<SphereCollider>()!.isTrigger);
            var p = coin.transform.position;
            // Clamp returns p unchanged only if it lies within the bounds on all three axes.
            Assert.True(p == Vector3.Clamp(p, low, high), $"{coin.name} at {p} is outside the box");
        }
        Assert.Contains(coins, c => c.name == FreeRideScene.CoinTemplates[1].name);

        // drive at the coin nearest the middle of the avenue, along it
        float middle = (registry.fromThisPosRange.Z + registry.toThisPosRange.Z) * 0.5f;
        var target = coins.OrderBy(c => MathF.Abs(c.transform.position.Z - middle - 3f)).First();
        var at = target.transform.position;
        var icm = gc.car!.GetComponent<ICM>()!;
        // Subtracting the coin's height gives ground level, and SpawnLift then raises the car
        // above it. The car starts 20 short of the coin in X, and the quarter turn points its
        // forward from +Z to +X, straight at it.
        icm.Respawn(new Vector3(at.X - 20f, at.Y - FreeRideScene.ScatteredCoinHeight + FreeRideScene.SpawnLift, at.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        int before = PlayerData.self!.coins;
        t.device.input.SetAxisOverride("Vertical", 0.5f);
        // A destroyed engine object converts to false, so !target becomes true once the coin is
        // gone.
        Assert.True(t.RunUntil(() => !target, 400), $"the car drove past the coin at {at}; it is at {gc.car.transform.position}");
        t.Tick();
        Assert.True(PlayerData.self.coins - before >= 1);
        // Other coins may lie on the way, so the gain is compared with all the scattered coins
        // that vanished, not with one.
        Assert.Equal(PlayerData.self.coins - before, coins.Count(c => !c));
    }

    [Fact]
    public void A_coin_on_a_pavement_is_collected_by_a_car_that_climbs_the_kerb_to_it()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        var registry = Casualities.singleton!;
        float middle = (registry.fromThisPosRange.Z + registry.toThisPosRange.Z) * 0.5f;
        var avenue = FreeRideScene.layout.roads.First(r => r.kind == RoadKind.Avenue);
        int solid = 1 << FreeRide.Building;
        // a coin over a pavement with a clear run to it from the road: 20 m back, 4 m in from the kerb
        var coins = FreeRide.Children(FreeRide.Root(Casualities.CoinsName)).ToList();
        GameObject? target = null;
        Vector3 start = default;
        foreach (var coin in coins.OrderBy(c => c.transform.position.X))
        {
            var p = coin.transform.position;
            float off = p.Z - middle;
            // Coins over the road, or less than 0.6 beyond its edge, are passed over.
            if (MathF.Abs(off) < avenue.halfWidth + 0.6f) continue;
            // Sign keeps the start on the coin's side of the road. With a half width of 8, a coin
            // 10 to the negative side would get a start at middle - 4.
            var from = new Vector3(p.X - 20f, p.Y, middle + MathF.Sign(off) * (avenue.halfWidth - 4f));
            // The run-up must begin inside the box's X range, so coins near its low end are
            // skipped.
            if (from.X < MathF.Min(registry.fromThisPosRange.X, registry.toThisPosRange.X)) continue;
            var run = p - from;
            // Sweeping a sphere of radius 1.2 instead of a ray leaves room for the car's width; a
            // building in the way moves the search to the next coin.
            if (Physics.SphereCast(from, 1.2f, Vector3.Normalize(run), out _, run.Length(), solid)) continue;
            target = coin;
            start = from;
            break;
        }
        Assert.NotNull(target);
        var at = target!.transform.position;
        var icm = gc.car!.GetComponent<ICM>()!;
        var way = Vector3.Normalize(new Vector3(at.X - start.X, 0f, at.Z - start.Z));
        icm.Respawn(new Vector3(start.X, start.Y - FreeRideScene.ScatteredCoinHeight + FreeRideScene.SpawnLift, start.Z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(way.X, way.Z)));
        int before = PlayerData.self!.coins;
        t.device.input.SetAxisOverride("Vertical", 0.5f);
        Assert.True(t.RunUntil(() => !target, 400), $"the car did not reach the coin at {at}; it is at {gc.car.transform.position}");
        t.Tick();
        Assert.True(PlayerData.self.coins > before);
    }
}
