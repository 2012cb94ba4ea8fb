/*
 * Checks the physics worlds behind the scenes: how long they live, how they follow objects that
 * are moved, switched off or copied, how meshes are built and what the debug drawer outlines. Most
 * tests load a scene, step it and then probe it with Physics.Raycast, where the hit's name and
 * distance tell what stands where. Order matters: static geometry that game code moves is found at
 * its new place only after a step or SyncTransforms. The broad-phase test reads the Jitter2 world
 * directly, because a static shape wrongly listed as moving would cost time without changing any
 * ray.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// The number of physics worlds the device holds at this moment.
    /// </summary>
    private static int Worlds(TestDevice t) => PhysicsSystem.For(t.device).worlds.Count;

    [Fact]
    public void Each_scene_gets_its_own_world_which_goes_with_the_scene_and_kept_objects_move_over()
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SceneManager.Register("a", _ =>
        {
            PhysicsFixture.Box("a-wall", new Vector3(0, 1, 5), Vector3.One);
            var kept = PhysicsFixture.Box("kept", new Vector3(0, 1, 10), Vector3.One);
            // Moves the box to the persistent scene, whose own world is the second one counted
            // below.
            EngineObject.DontDestroyOnLoad(kept);
        });
        SceneManager.Register("b", _ => PhysicsFixture.Box("b-wall", new Vector3(0, 1, 3), Vector3.One));
        SceneManager.Register("empty", _ => { });

        t.device.LoadSceneNow("a");
        Assert.Equal(2, Worlds(t)); // the scene's and the persistent scene's
        // Both boxes lie on this ray, in different worlds; the nearer one must win.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("a-wall", hit.collider!.name);

        SceneManager.LoadScene("b");
        // LoadScene only takes effect during the next tick, unlike LoadSceneNow above.
        t.Tick(1);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit));
        Assert.Equal("b-wall", hit.collider!.name);
        // Starts beyond b-wall, so only the kept box at z = 10 lies ahead.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 8), Vector3.UnitZ, out hit));
        Assert.Equal("kept", hit.collider!.name);

        SceneManager.LoadScene("empty");
        t.Tick(1);
        Assert.Equal(1, Worlds(t)); // only the kept object's world is left
        // The kept box's near face is at z = 9.5, out of reach of a 6 m ray, so a hit could only
        // come from a wall left behind.
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 6f));
    }

    [Fact]
    public void Objects_switched_off_leave_physics_and_come_back_where_they_are_when_switched_on()
    {
        using var t = new TestDevice();
        GameObject? wall = null;
        Rigidbody? ball = null;
        t.Load("toggle", _ =>
        {
            PhysicsFixture.Ground();
            wall = PhysicsFixture.Box("wall", new Vector3(0, 1, 5), Vector3.One);
            var b = new GameObject("ball");
            b.transform.position = new Vector3(3, 0.5f, 0);
            b.AddComponent<SphereCollider>();
            ball = b.AddComponent<Rigidbody>();
        });
        t.Tick(5);
        ball!.velocity = new Vector3(0, 0, 3f);
        t.Tick(1);
        wall!.SetActive(false);
        ball.gameObject.SetActive(false);
        t.Tick(5);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 10f));
        // Moved while inactive, then switched on: the ray below must find it at the new place
        // without a step in between, at 7 - 0.5 = 6.5 m.
        wall.transform.position = new Vector3(0, 1, 7);
        wall.SetActive(true);
        ball.gameObject.SetActive(true);
        // The threshold is a little under the 3 m/s it was given, to allow for losses before it
        // was switched off.
        Assert.True(ball.velocity.Z > 2.5f); // it keeps its motion across the pause
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(6.5f, hit.distance, 3);
        // The wall is looked for only after the next tick, when destruction has taken effect.
        EngineObject.Destroy(wall);
        t.Tick(1);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void Static_geometry_moved_by_game_code_is_found_where_it_now_is()
    {
        using var t = new TestDevice();
        GameObject? barrier = null;
        t.Load("barrier", _ => barrier = PhysicsFixture.Box("barrier", new Vector3(0, 1, 5), Vector3.One));
        t.Tick(1);
        barrier!.transform.position = new Vector3(0, 1, 8);
        // until the next step (or an explicit sync) queries see the old place
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        // Still the old near face, 5 - 0.5. After the sync the same sum with 8 gives 7.5.
        Assert.Equal(4.5f, hit.distance, 3);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.distance, 3);
        barrier.transform.rotation = Quat.Euler(0, 45f, 0);
        barrier.transform.localScale = new Vector3(2f, 1f, 1f);
        t.Tick(1);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit));
        // stretched to 2 × 1 and turned 45°: through its centre the ray meets the short face, 0.5 / cos 45° from the middle
        Assert.Equal(8f - 0.5f * MathF.Sqrt(2f), hit.distance, 3);
    }

    /// <summary>Static shapes are never on the broad phase's list of moving proxies: not when the
    /// scene is built (before its first step), nor after a static mesh or box is rebuilt (rescaled,
    /// given new triangles); and two static shapes are never a candidate pair. A ground mesh left on
    /// the list, or paired with the boxes standing on it, costs every step a pass over its triangles.</summary>
    [Fact]
    public void Static_geometry_never_counts_as_moving_nor_pairs_with_itself_in_the_broad_phase()
    {
        using var t = new TestDevice();
        GameObject? road = null, wall = null;
        t.Load("statics", _ =>
        {
            road = PhysicsFixture.MeshGround(20, 2f);
            wall = PhysicsFixture.Box("wall", new Vector3(0, 0.5f, 5), Vector3.One); // standing on the road's triangles
            PhysicsFixture.Box("crate", new Vector3(3, 0.8f, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 10f);
        });
        var world = PhysicsSystem.For(t.device).Find(t.device.scenes.active)!;
        // Counts the static bodies' shapes among the active proxies of the broad phase, the ones
        // it treats as moving.
        int StaticMoving()
        {
            int n = 0;
            foreach (var p in world.world.DynamicTree.Proxies.Active)
                if (p is Jitter2.Collision.Shapes.RigidBodyShape s && s.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static) n++;
            return n;
        }
        Assert.Equal(0, StaticMoving()); // before any step
        Assert.Equal(1, world.world.DynamicTree.Proxies.ActiveCount); // the crate's box
        // The wall stands on the road, so an empty set also shows that the two static shapes were
        // not paired.
        Assert.Equal(0, world.world.DynamicTree.HashSetInfo.Count);     // the crate is still in the air

        t.Tick(1);
        // A new scale makes both static shapes be rebuilt, the moment at which they could slip
        // back onto the active list.
        road!.transform.localScale = new Vector3(1.5f, 1f, 1.5f);
        wall!.transform.localScale = new Vector3(2f, 1f, 1f);
        t.Tick(2);
        Assert.Equal(0, StaticMoving());

        var mesh = road.GetComponent<MeshCollider>()!;
        mesh.SetMesh(new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5) }, new[] { 0, 1, 2 });
        t.Tick(2);
        Assert.Equal(0, StaticMoving());
        // the new triangle, at the object's scale: (±7.5, 0, ±7.5) corners, x + z ≤ 0
        Assert.False(Physics.Raycast(new Vector3(6, 1, 6), -Vector3.UnitY, 3f));
        // Lies on the triangle only at scale 1.5, where it reaches x = -7.5. At scale 1 it ends at
        // x = -5, so the same ray must miss after the scale is reset below.
        Assert.True(Physics.Raycast(new Vector3(-6.5f, 1, -0.5f), -Vector3.UnitY, 3f));
        road.transform.localScale = Vector3.One;
        t.Tick(1);
        Assert.False(Physics.Raycast(new Vector3(-6.5f, 1, -0.5f), -Vector3.UnitY, 3f));
        // Inside the triangle at scale 1, so the mesh shrank and did not vanish.
        Assert.True(Physics.Raycast(new Vector3(-4.5f, 1, -0.3f), -Vector3.UnitY, 3f));
    }

    [Fact]
    public void A_malformed_mesh_is_logged_and_keeps_its_good_triangles()
    {
        using var t = new TestDevice();
        t.Load("mesh", _ =>
        {
            var g = new GameObject("patchy road");
            var v = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(float.NaN, 0, 0) };
            // The first two triangles are good and form a 10 m square. Then come one with the
            // missing vertex 9, one with the NaN vertex 4, one that repeats vertex 0 and so has no
            // area, and two indices left over. Each kind must give its own warning.
            g.AddComponent<MeshCollider>().SetMesh(v, new[] { 0, 1, 2, 2, 1, 3, 0, 1, 9, 0, 4, 1, 0, 0, 1, 2, 3 });
        });
        t.Tick(1);
        Assert.True(t.Logged(LogLevel.Warning, "is not a multiple of three"));
        Assert.True(t.Logged(LogLevel.Warning, "use missing vertices or bad numbers"));
        Assert.True(t.Logged(LogLevel.Warning, "have no area"));
        // The point (1, 1) lies in the second good triangle, so this also shows that the bad ones
        // didn't take their neighbours with them.
        Assert.True(Physics.Raycast(new Vector3(1, 2, 1), -Vector3.UnitY, out var hit));
        Assert.Equal("patchy road", hit.collider!.name);
        Assert.Equal(2f, hit.distance, 4);
        Assert.False(Physics.Raycast(new Vector3(1, -2, 1), Vector3.UnitY, 5f)); // one-sided: not from below

        using var t2 = new TestDevice();
        // The same corners as a good triangle, with two indices swapped so that it faces down.
        t2.Load("upside down", _ =>
            new GameObject("flipped").AddComponent<MeshCollider>().SetMesh(
                new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5) }, new[] { 0, 2, 1 }));
        t2.Tick(1);
        Assert.True(t2.Logged(LogLevel.Warning, "face down"));
    }

    [Fact]
    public void A_copied_car_is_a_car_of_its_own()
    {
        using var t = new TestDevice();
        PhysicsFixture.Car? car = null;
        t.Load("copies", _ =>
        {
            PhysicsFixture.Ground();
            car = PhysicsFixture.MakeCar(new Vector3(0, PhysicsFixture.RestHeight(), 0));
        });
        t.Tick(10);
        // Set 10 m to the side, so the two cars can't touch and any motion of the first would come
        // from shared parts.
        var copy = EngineObject.Instantiate(car!.root, new Vector3(10, PhysicsFixture.RestHeight(), 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        var copyWheels = copy.GetComponentsInChildren<WheelCollider>();
        Assert.NotSame(car.body, copyBody);
        Assert.Equal(4, copyWheels.Length);
        // The copied wheels must belong to the copied body; bound to the original's, their torque
        // would push the wrong car.
        Assert.All(copyWheels, w => Assert.Same(copyBody, w.attachedRigidbody));
        foreach (var w in copyWheels.Where(w => w.name.Contains('R'))) w.motorTorque = 400f;
        t.Tick(100);
        Assert.True(copyBody.velocity.Z > 2f);
        Assert.True(car.body.velocity.Length() < 0.01f); // the original stays parked
        Assert.InRange(car.root.transform.position.Z, -0.01f, 0.01f);
    }

    /// <summary>
    /// Collects the lines instead of drawing them, so that tests can count and inspect them.
    /// </summary>
    private sealed class Lines : IPhysicsDebugDrawer
    {
        public readonly List<(Vector3 a, Vector3 b, Color c)> lines = new();
        public void DrawLine(Vector3 from, Vector3 to, Color color) => lines.Add((from, to, color));
    }

    [Fact]
    public void The_debug_drawer_outlines_shapes_triggers_wheels_and_contacts()
    {
        using var t = new TestDevice();
        PhysicsFixture.Car? car = null;
        t.Load("debug", _ =>
        {
            PhysicsFixture.MeshGround(4, 2f);
            car = PhysicsFixture.MakeCar(new Vector3(0, PhysicsFixture.RestHeight(), 0));
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(0, 1, 10);
            zone.AddComponent<SphereCollider>().isTrigger = true;
            PhysicsFixture.Box("crate", new Vector3(3, 0.6f, 0), Vector3.One, mass: 1f);
        });
        t.Tick(10);
        var all = new Lines();
        Physics.DrawDebug(all);
        // Draws one category into a fresh collector, so that each count stands on its own.
        int Count(PhysicsDebugFlags f)
        {
            var d = new Lines();
            Physics.DrawDebug(d, f);
            return d.lines.Count;
        }
        int shapes = Count(PhysicsDebugFlags.Shapes), triggers = Count(PhysicsDebugFlags.Triggers);
        int wheels = Count(PhysicsDebugFlags.Wheels), contacts = Count(PhysicsDebugFlags.Contacts);
        // A box has 12 edges and each triangle three: 24 + 96 = 120. The sphere is a trigger and
        // is not counted here.
        Assert.Equal(12 + 12 + 32 * 3, shapes);   // two boxes and 32 triangles
        // Each circle is made of 16 segments.
        Assert.Equal(48, triggers);               // three circles of a sphere
        // Twenty lines a wheel, 80 in all. The cross is drawn at a contact, so the count holds
        // only while all four wheels touch the road.
        Assert.Equal(4 * (1 + 16 + 3), wheels);   // per wheel: its ray, its outline, a cross at the contact
        // Only a lower bound, since the number of contact points under a resting box isn't fixed.
        Assert.True(contacts >= 3, $"{contacts} contact lines for a crate on the ground");
        // Drawing without flags gives every category once: nothing is missing and nothing is drawn
        // twice.
        Assert.Equal(shapes + triggers + wheels + contacts, all.lines.Count);
        Assert.All(all.lines, l => Assert.True(float.IsFinite(l.a.X) && float.IsFinite(l.b.Y)));
        // far away nothing is drawn but what is near the point
        var near = new Lines();
        // The road ends 4 m from the origin, so nothing lies within 5 m of this point.
        Physics.DrawDebug(near, PhysicsDebugFlags.Shapes, new Vector3(100, 0, 100), 5f);
        Assert.Empty(near.lines);
    }
}
