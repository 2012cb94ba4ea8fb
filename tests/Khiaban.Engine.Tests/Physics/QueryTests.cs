/*
 * Checks the physics queries (rays, lines, sphere and capsule sweeps, sphere overlaps) against one
 * fixed scene. Each test builds that scene with Street(), which loads the objects, runs one tick
 * and hands back the device, and the test disposes it. The expected distances follow from the
 * positions and sizes set in Street(), so moving an object there means working out the numbers in
 * the tests again. The trigger setting on Physics is static, so the test that turns it on also
 * turns it off before the queries that rely on the default.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

public class QueryTests
{
    /// <summary>Along +X at y = 1: a pedestrian capsule at x = 3, a trigger at x = 5, a crate on
    /// "Ignore Raycast" at x = 7, a building wall at x = 10, a dynamic box behind it at x = 14.</summary>
    private static TestDevice Street()
    {
        // The caller owns the returned device and disposes it with using.
        var t = new TestDevice();
        t.Load("street", _ =>
        {
            PhysicsFixture.Ground();
            var ped = new GameObject("pedestrian") { layer = LayerMask.NameToLayer("Pedestrian") };
            // Half of the 1.8 m height, so the capsule stands with its lower end at y = 0. Its
            // near side on the rays is at 3 − 0.3 = 2.7.
            ped.transform.position = new Vector3(3f, 0.9f, 0);
            var cap = ped.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f;
            cap.height = 1.8f;

            // No layer is set here, which leaves the zone on layer 0. The cases that clear bit 0
            // with & ~1 therefore drop it even when triggers are asked for.
            var zone = new GameObject("speed camera zone");
            zone.transform.position = new Vector3(5f, 1f, 0);
            var z = zone.AddComponent<BoxCollider>();
            z.size = new Vector3(1f, 3f, 3f);
            z.isTrigger = true;

            PhysicsFixture.Box("hidden crate", new Vector3(7f, 1f, 0), Vector3.One, layer: LayerMask.NameToLayer("Ignore Raycast"));
            PhysicsFixture.Box("wall", new Vector3(10.5f, 2f, 0), new Vector3(1f, 4f, 10f), layer: LayerMask.NameToLayer("Building"));
            // Spans y = 0 to 1, so its top is level with the rays at y = 1. It is put to sleep
            // while the scene is built, since sinking even slightly as it settles could take it
            // out of their path.
            var box = PhysicsFixture.Box("box", new Vector3(14.5f, 0.5f, 0), Vector3.One, mass: 10f, layer: LayerMask.NameToLayer("Props"));
            box.GetComponent<Rigidbody>()!.Sleep();
        });
        t.Tick(1);
        return t;
    }

    /// <summary>
    /// Bit 12 is the pedestrian's layer and bit 13 the box's. Each distance is the object's centre
    /// minus its half size along X: zone 5 − 0.5 = 4.5, crate 7 − 0.5 = 6.5, wall 10.5 − 0.5 = 10,
    /// box 14.5 − 0.5 = 14. The last case shows that a masked-out wall does not block the ray to
    /// the box behind it.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "pedestrian", 2.7f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "pedestrian", 2.7f)]
    [InlineData(Physics.DefaultRaycastLayers & ~(1 << 12), QueryTriggerInteraction.UseGlobal, "wall", 10f)] // not pedestrians: the trigger and the crate are skipped
    [InlineData(Physics.DefaultRaycastLayers & ~(1 << 12), QueryTriggerInteraction.Collide, "speed camera zone", 4.5f)]
    [InlineData(~(1 << 12) & ~Physics.IgnoreRaycastLayer & ~1, QueryTriggerInteraction.Collide, "wall", 10f)]
    [InlineData(Physics.AllLayers & ~(1 << 12) & ~1, QueryTriggerInteraction.UseGlobal, "hidden crate", 6.5f)]
    [InlineData(1 << 13, QueryTriggerInteraction.UseGlobal, "box", 14f)]
    public void A_ray_hits_the_nearest_collider_on_its_mask_and_skips_triggers_unless_asked(int mask, QueryTriggerInteraction q, string expected, float distance)
    {
        using var t = Street();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), new Vector3(1, 0, 0), 100f, mask, out var hit, q));
        Assert.Equal(expected, hit.collider!.name);
        Assert.Equal(distance, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(distance, 1, 0), hit.point) < 1e-4f, $"point {hit.point}");
        Assert.Equal(-1f, hit.normal.X, 4); // facing back along the ray
        // The box is the one object in the street built with a mass, so it alone has a Rigidbody
        // to report.
        Assert.Equal(expected == "box", hit.rigidbody is not null);
    }

    [Fact]
    public void Queries_obey_the_global_trigger_setting_their_distance_and_where_they_start()
    {
        using var t = Street();
        int notPeds = Physics.DefaultRaycastLayers & ~(1 << 12);
        // This query leaves its trigger argument out and so follows the global setting: the zone
        // at 4.5 now comes before the wall. The setting is static, and the line casts below need
        // it off again to pass through the zone.
        Physics.queriesHitTriggers = true;
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit, 100f, notPeds));
        Assert.Equal("speed camera zone", hit.collider!.name);
        Physics.queriesHitTriggers = false;

        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 2.6f));           // short of the pedestrian
        // The segment crosses the zone and the crate but ends 0.1 m before the wall's face at x =
        // 10. The next one ends 0.1 m beyond the face and hits it.
        Assert.False(Physics.Linecast(new Vector3(4f, 1, 0), new Vector3(9.9f, 1, 0), notPeds));
        Assert.True(Physics.Linecast(new Vector3(4f, 1, 0), new Vector3(10.1f, 1, 0), notPeds, out hit));
        Assert.Equal("wall", hit.collider!.name);
        // a ray that starts inside a collider does not see it
        Assert.True(Physics.Raycast(new Vector3(10.5f, 1, 0), Vector3.UnitX, out hit, 100f));
        Assert.Equal("box", hit.collider!.name);
        // straight down onto the ground, whose normal faces up
        Assert.True(Physics.Raycast(new Vector3(20f, 5f, 3f), -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.collider!.name);
        Assert.Equal(Vector3.UnitY, hit.normal);

        // With all layers and triggers included nothing is skipped. The comparison is in sequence,
        // so it also requires the hits in order of distance: 2.7, 4.5, 6.5, 10, 14.
        var all = Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitX, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "pedestrian", "speed camera zone", "hidden crate", "wall", "box" }, all.Select(h => h.collider!.name));
    }

    [Fact]
    public void Sphere_overlaps_and_sweeps_find_what_touches_them()
    {
        using var t = Street();
        // From x = 4 the pedestrian's side at 3.3 is 0.7 m away and the zone's face at 4.5 is 0.5
        // m away. A radius of 1.2 reaches both, a radius of 0.3 neither.
        var near = Physics.OverlapSphere(new Vector3(4f, 1.5f, 0), 1.2f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        // Sorted by name, so the test does not depend on the order in which the overlaps are
        // returned.
        Assert.Equal(new[] { "pedestrian", "speed camera zone" }, near.Select(c => c.name).OrderBy(n => n));
        Assert.Empty(Physics.OverlapSphere(new Vector3(4f, 1.5f, 0), 0.3f));
        var buffer = new Collider[4];
        // The count is 1 although the buffer has room for four: without Collide the zone is left
        // out and the pedestrian remains.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(4f, 1.5f, 0), 1.2f, buffer));

        // a camera-sized sphere swept toward the wall stops one radius short of it
        Assert.True(Physics.SphereCast(new Vector3(8f, 3.5f, 0), 0.5f, Vector3.UnitX, out var hit, 10f));
        Assert.Equal("wall", hit.collider!.name);
        // The centre travels 10 − 8 − 0.5 = 1.5 m, while the contact point lies on the wall's face
        // at x = 10.
        Assert.Equal(1.5f, hit.distance, 2);
        Assert.Equal(-1f, hit.normal.X, 3);
        Assert.Equal(10f, hit.point.X, 2);
        // The capsule sweeps along x = 0 and the pedestrian stands at x = 3. With both radii at
        // 0.3 the sweep passes 2.4 m to the side of it, so even a mask of just its layer gives no
        // hit.
        Assert.True(Physics.CapsuleCast(new Vector3(0, 0.6f, 2f), new Vector3(0, 1.6f, 2f), 0.3f, new Vector3(0, 0, -1f), out hit, 5f,
            1 << LayerMask.NameToLayer("Pedestrian")) == false);
    }

    [Fact]
    public void Odd_query_input_is_logged_and_finds_nothing()
    {
        using var t = Street();
        // Bad input must come back as an ordinary miss or an empty result, not as an exception.
        // The warnings are looked up afterwards by a part of their text, so rewording those
        // messages breaks this test.
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 1, 0), Vector3.UnitX, out _));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, float.NaN));
        Assert.False(Physics.SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
        Assert.True(t.Logged(LogLevel.Warning, "the direction has no length"));
        Assert.True(t.Logged(LogLevel.Warning, "are not numbers"));
        Assert.True(t.Logged(LogLevel.Warning, "radius -1 is not valid"));
    }
}
