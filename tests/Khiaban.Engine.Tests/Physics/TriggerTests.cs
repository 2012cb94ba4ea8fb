/*
 * Checks which trigger callbacks are raised, on which object and how often. Scenes put a
 * TriggerLog on the objects of interest, run a fixed number of ticks, and then compare its counts
 * of enters, stays and exits and the last collider it was told about. The expected counts come
 * from speed, size and the 0.02 s step, so changing any of these changes the numbers. Driver and
 * Collector are small behaviours that move an object, or switch it off, from inside the engine's
 * own callbacks.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

public class TriggerTests
{
    /// <summary>
    /// The last kind swaps the roles: the moving body carries the trigger and the zone is solid.
    /// </summary>
    public enum Mover { Dynamic, Kinematic, Character, TriggerOnBody }

    /// <summary>Moves its object along +X at 10 m/s each physics step, the way its kind moves.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Filled in while the scene is built, before the first FixedUpdate. Just the field that
        /// the kind uses is read: body for Kinematic, controller for Character.
        /// </summary>
        public Mover kind;
        public Rigidbody? body;
        public CharacterController? controller;
        protected override void FixedUpdate()
        {
            const float step = 10f * 0.02f;
            // Dynamic and TriggerOnBody have no case because they coast on the velocity set at the
            // start. At 10 m/s they too cover 0.2 m per step.
            switch (kind)
            {
                case Mover.Kinematic: body!.MovePosition(body.transform.position + new Vector3(step, 0, 0)); break;
                case Mover.Character: controller!.Move(new Vector3(step, 0, 0)); break;
            }
        }
    }

    [Theory]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.Character)]
    [InlineData(Mover.TriggerOnBody)]
    public void Something_passing_through_a_trigger_enters_once_stays_each_step_and_exits_once_on_time(Mover kind)
    {
        using var t = new TestDevice();
        TriggerLog? zoneLog = null, moverLog = null;
        GameObject? mover = null;
        Rigidbody? body = null;
        t.Load("pass", _ =>
        {
            // the zone: a 2 m box at x = 20 (a trigger, or for a trigger on the mover a solid post)
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(20f, 1f, 0);
            var zc = zone.AddComponent<BoxCollider>();
            zc.size = new Vector3(2f, 2f, 2f);
            // One side of the pair is a trigger in each case, the zone or the mover, so both logs
            // should get the same events.
            zc.isTrigger = kind != Mover.TriggerOnBody;
            zoneLog = zone.AddComponent<TriggerLog>();

            mover = new GameObject("mover") { tag = "Player" };
            // The 0.05 offset keeps the positions after each step (0.05 + 0.2n) off the exact
            // edges of the overlap, where rounding could add or drop a step.
            mover.transform.position = new Vector3(0.05f, 1f, 0);
            var driver = mover.AddComponent<Driver>();
            driver.kind = kind;
            if (kind == Mover.Character)
            {
                var cc = mover.AddComponent<CharacterController>();
                cc.radius = 0.5f;
                // Twice the radius, so the controller is as tall as it is wide and reaches 0.5 m
                // along X.
                cc.height = 1f;
                cc.stepOffset = 0f;
                driver.controller = cc;
            }
            else
            {
                var box = mover.AddComponent<BoxCollider>();
                box.size = new Vector3(2f, 1f, 1f);
                box.isTrigger = kind == Mover.TriggerOnBody;
                body = mover.AddComponent<Rigidbody>();
                body.useGravity = false;
                body.angularDrag = 0f;
                body.isKinematic = kind == Mover.Kinematic;
                // A kinematic body starts at zero speed, as Driver moves it instead.
                body.velocity = kind == Mover.Kinematic ? Vector3.Zero : new Vector3(10f, 0, 0);
                driver.body = body;
            }
            moverLog = mover.AddComponent<TriggerLog>();
        });

        var enteredAt = float.NaN;
        // 130 steps carry the mover 26 m, well past the zone's far side, so the exit falls within
        // the run.
        for (int step = 1; step <= 130; step++)
        {
            // The count is taken before the tick, so a rise shows that the enter came in this
            // step, and the position read is the one the step ended with.
            int before = zoneLog!.enters;
            t.Tick(1);
            if (zoneLog.enters > before) enteredAt = mover!.transform.position.X;
        }
        // the mover's half length along X is 1 (0.5 for the character), the zone's 1: they overlap for |x − 20| < 2 (1.5)
        float reach = kind == Mover.Character ? 1.5f : 2f;
        Assert.Equal(1, zoneLog!.enters);
        Assert.Equal(1, zoneLog.exits);
        Assert.Equal(1, moverLog!.enters);
        Assert.Equal(1, moverLog.exits);
        // The overlap is 2 · reach long and the mover covers 0.2 m per step: 4 / 0.2 = 20 steps,
        // from x = 18.05 to 21.85, or 15 for the character, from 18.65 to 21.45. The first of them
        // is the enter, which leaves 19 or 14 stays.
        int inside = (int)MathF.Round(2f * reach / 0.2f);
        Assert.Equal(inside - 1, zoneLog.stays);  // every step between the enter and the exit, once
        Assert.Equal(inside - 1, moverLog.stays);
        Assert.InRange(enteredAt, 20f - reach, 20f - reach + 0.2f); // the very step it first overlaps
        Assert.Equal("mover", zoneLog.lastOther!.name);
        Assert.True(zoneLog.lastOther.transform.root.CompareTag("Player"));
        Assert.Equal("zone", moverLog.lastOther!.name);
        if (kind is Mover.Dynamic or Mover.TriggerOnBody)
            Assert.Equal(10f, body!.velocity.X, 4); // a trigger never pushes
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside()
    {
        using var t = new TestDevice();
        TriggerLog? log = null;
        Rigidbody? crate = null;
        t.Load("sleep", _ =>
        {
            PhysicsFixture.Ground();
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(0, 1f, 0);
            var z = zone.AddComponent<SphereCollider>();
            // Large enough to hold the crate both where it starts, at y = 2, and where it comes to
            // rest, so no exit is due at any point of the fall.
            z.radius = 3f;
            z.isTrigger = true;
            log = zone.AddComponent<TriggerLog>();
            crate = PhysicsFixture.Box("crate", new Vector3(0, 2f, 0), Vector3.One, mass: 5f).GetComponent<Rigidbody>();
        });
        t.Tick(250);
        Assert.True(crate!.IsSleeping());
        Assert.Equal(1, log!.enters);
        Assert.Equal(0, log.exits);
        // The crate is inside from the first step: one enter, then a stay in each of the other
        // 249, including those after it fell asleep.
        Assert.Equal(249, log.stays);
    }

    [Fact]
    public void The_rigidbody_object_hears_its_child_colliders_triggers_and_the_root_tag_is_readable()
    {
        using var t = new TestDevice();
        TriggerLog? carLog = null, coinLog = null;
        t.Load("coin", _ =>
        {
            var coin = new GameObject("coin") { tag = "Collectables" };
            coin.transform.position = new Vector3(0, 1f, 5f);
            var c = coin.AddComponent<SphereCollider>();
            c.isTrigger = true;
            coinLog = coin.AddComponent<TriggerLog>();

            var car = new GameObject("car") { tag = "Player" };
            car.transform.position = new Vector3(0, 1f, 0);
            var rb = car.AddComponent<Rigidbody>();
            // Without gravity the car keeps its height of 1 m and drives straight at the coin.
            rb.useGravity = false;
            rb.velocity = new Vector3(0, 0, 5f);
            carLog = car.AddComponent<TriggerLog>();
            var bodywork = car.AddChild("bodywork");
            // The collider sits on the child while the Rigidbody and the log sit on the parent, so
            // an event reaches the log only if it is passed on to the body's object.
            bodywork.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 4f);
        });
        // In 1.2 s the car moves 6 m. Its front starts at z = 2, so it reaches the coin at z = 5
        // well before the end.
        t.Tick(60);
        Assert.Equal(1, carLog!.enters);
        Assert.Equal("coin", carLog.lastOther!.name);
        Assert.True(carLog.lastOther.CompareTag("Collectables"));
        Assert.Equal(1, coinLog!.enters);
        var other = coinLog.lastOther!;
        // The coin is told of the collider that touched it, not of the body's object. That child
        // has no tag of its own, so code looking for the player must go through transform.root or
        // attachedRigidbody.
        Assert.Equal("bodywork", other.name);
        Assert.Equal(GameObject.Untagged, other.tag);
        Assert.True(other.transform.root.CompareTag("Player"));
        Assert.Equal("car", other.attachedRigidbody!.name);
    }

    /// <summary>Collects a coin: turns it off on the first touch.</summary>
    private sealed class Collector : Behaviour
    {
        public int collected;
        protected override void OnTriggerEnter(Collider other)
        {
            collected++;
            // Runs while the engine is still handing out this step's events. A second enter after
            // this would raise the count above 1, which the test checks.
            gameObject.SetActive(false);
        }
    }

    [Fact]
    public void Switching_objects_off_in_a_callback_is_safe_and_ends_their_overlaps_without_exits()
    {
        using var t = new TestDevice();
        var coins = new List<Collector>();
        TriggerLog? carLog = null;
        t.Load("coins", _ =>
        {
            for (int i = 0; i < 5; i++)
            {
                var coin = new GameObject($"coin {i}");
                // The coins are 0.5 m apart and 0.8 m wide, so neighbours overlap and the car is
                // among several of them at once.
                coin.transform.position = new Vector3(0, 1f, 3f + i * 0.5f);
                var c = coin.AddComponent<SphereCollider>();
                c.radius = 0.4f;
                c.isTrigger = true;
                coins.Add(coin.AddComponent<Collector>());
            }
            var car = PhysicsFixture.Box("car", new Vector3(0, 1f, 0), new Vector3(1.8f, 1f, 4f), mass: 1000f);
            var rb = car.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.velocity = new Vector3(0, 0, 10f);
            carLog = car.AddComponent<TriggerLog>();
        });
        // The car covers 12 m, so its rear ends at z = 10, far beyond the last coin at 5. Coins
        // that were still active would have given exits by then.
        t.Tick(60);
        Assert.All(coins, c => Assert.Equal(1, c.collected));
        Assert.All(coins, c => Assert.False(c.gameObject.activeSelf));
        // The car hears an enter for each coin, even though the coin switches itself off in its
        // own callback for the same touch.
        Assert.Equal(5, carLog!.enters);
        Assert.Equal(0, carLog.exits);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Static_geometry_never_triggers_and_the_layer_matrix_applies_to_triggers(bool ignoreLayers, int expected)
    {
        using var t = new TestDevice();
        TriggerLog? zoneLog = null;
        t.Load("layers", _ =>
        {
            // Set in both cases, so the result does not depend on what the matrix held before.
            Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Props"), LayerMask.NameToLayer("Player"), ignoreLayers);
            var zone = new GameObject("zone") { layer = LayerMask.NameToLayer("Props") };
            zone.transform.position = new Vector3(0, 1, 0);
            var z = zone.AddComponent<BoxCollider>();
            z.size = new Vector3(4, 4, 4);
            z.isTrigger = true;
            zoneLog = zone.AddComponent<TriggerLog>();
            // If static geometry raised events, this wall would add one to the count in both
            // cases.
            PhysicsFixture.Box("wall inside the zone", new Vector3(0, 1, 0), Vector3.One);   // static: no events
            var mover = PhysicsFixture.Box("mover", new Vector3(0, 1, -5), Vector3.One, mass: 1f, layer: LayerMask.NameToLayer("Player"));
            var rb = mover.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.velocity = new Vector3(0, 0, 4f);
        });
        // The mover's front starts at z = −4.5 and travels 3.2 m in 0.8 s, to −1.3. That is past
        // the zone's face at −2, so an enter is due unless the layers ignore each other.
        t.Tick(40);
        Assert.Equal(expected, zoneLog!.enters);
    }
}
