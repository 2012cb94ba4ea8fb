/*
 * Moves a CharacterController through small scenes and checks where it ends up: on a floor, along
 * a wall, at a kerb, on a ramp, under a falling crate and against another character. Walk builds
 * the scene and hands back the device with its Walker, and the test then ticks the device and
 * reads position, collision flags and velocity. The Walker calls Move once per fixed step, so
 * nothing moves until the device ticks; 50 ticks make one second. A caller of Walk owns the
 * returned device and must dispose it.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

public class CharacterControllerTests
{
    /// <summary>Walks its controller by a fixed velocity with gravity, like the game's walkers.</summary>
    private sealed class Walker : Behaviour
    {
        public CharacterController cc = null!;
        public Vector3 walk;
        /// <summary>
        /// Vertical speed in metres per second, carried from step to step while airborne.
        /// </summary>
        public float fall;
        public CollisionFlags last;
        protected override void FixedUpdate()
        {
            // On the ground a constant -0.5 m/s presses the controller down by 1 cm a step, so
            // Move keeps meeting the floor and no falling speed builds up. In the air each step
            // adds 9.81 × 0.02, about 0.2 m/s, downward.
            fall = cc.isGrounded ? -0.5f : fall - 9.81f * Time.deltaTime;
            // Move takes a displacement, not a velocity: 2 m/s becomes 0.04 m per step.
            last = cc.Move((walk + new Vector3(0, fall, 0)) * Time.deltaTime);
        }
    }

    /// <summary>
    /// Loads a scene with ground, whatever the build callback adds, and one walker on the
    /// Pedestrian layer. The start position is that of the feet.
    /// </summary>
    private static (TestDevice t, Walker w) Walk(Vector3 start, Vector3 velocity, float stepOffset, Action? build = null)
    {
        var t = new TestDevice();
        Walker? walker = null;
        t.Load("street", _ =>
        {
            PhysicsFixture.Ground();
            build?.Invoke();
            var man = new GameObject("walker") { layer = LayerMask.NameToLayer("Pedestrian") };
            man.transform.position = start;
            var cc = man.AddComponent<CharacterController>();
            cc.radius = 0.3f;
            cc.height = 1.8f;
            // Half the height, which puts the bottom of the capsule at the object's origin, so
            // position.Y reads as the height of the feet.
            cc.center = new Vector3(0, 0.9f, 0);
            cc.stepOffset = stepOffset;
            walker = man.AddComponent<Walker>();
            walker.cc = cc;
            walker.walk = velocity;
        });
        return (t, walker!);
    }

    [Fact]
    public void It_stands_on_the_floor_and_is_not_grounded_in_the_air()
    {
        var (t, w) = Walk(new Vector3(0, 3f, 0), Vector3.Zero, 0.3f);
        using (t)
        {
            // Two steps drop it by only about a centimetre, far from the floor.
            t.Tick(2);
            Assert.False(w.cc.isGrounded);
            Assert.Equal(CollisionFlags.None, w.last);
            // Falling 3 m takes about 0.8 s, and these steps last 1.2 s, which leaves time to
            // settle.
            t.Tick(60);
            Assert.True(w.cc.isGrounded);
            Assert.Equal(CollisionFlags.Below, w.last);
            Assert.InRange(w.transform.position.Y, 0f, 0.03f); // feet on the floor within the skin
            var y = w.transform.position.Y;
            t.Tick(100);
            Assert.True(w.cc.isGrounded);
            Assert.Equal(y, w.transform.position.Y, 4); // no sinking, no bouncing
        }
    }

    [Fact]
    public void It_walks_into_a_wall_and_slides_along_it()
    {
        // The box is 2 m wide around x = 3, so its near face is at x = 2. It is 40 m long, so the
        // walker can't reach its end in three seconds.
        var (t, w) = Walk(new Vector3(0, 0, 0), new Vector3(2f, 0, 2f), 0.3f,
            () => PhysicsFixture.Box("building", new Vector3(3f, 2f, 0), new Vector3(2f, 4f, 40f), layer: LayerMask.NameToLayer("Building")));
        using (t)
        {
            t.Tick(150); // 3 s
            var p = w.transform.position;
            Assert.InRange(p.X, 2f - 0.3f - 0.03f, 2f - 0.3f);  // at the wall face (x = 2) less its radius
            Assert.InRange(p.Z, 5.6f, 6.05f);                   // and still going along it at 2 m/s
            Assert.True(w.cc.isGrounded);
            Assert.True((w.last & CollisionFlags.Sides) != 0);
            Assert.InRange(w.cc.velocity.Z, 1.9f, 2.05f);
            // The velocity reflects the motion achieved, not the one asked for: the walker still
            // wants 2 m/s along X, but the wall takes it all.
            Assert.InRange(w.cc.velocity.X, -0.01f, 0.01f);
        }
    }

    [Theory]
    [InlineData(0.35f, true)]
    [InlineData(0.2f, false)]
    public void It_climbs_a_step_no_higher_than_its_step_offset(float stepOffset, bool climbs)
    {
        // The kerb is 0.3 m high, between the two step offsets tried.
        var (t, w) = Walk(new Vector3(0, 0, 0), new Vector3(0, 0, 1.5f), stepOffset,
            () => PhysicsFixture.Box("kerb", new Vector3(0, 0.15f, 3.5f), new Vector3(10f, 0.3f, 3f)));
        using (t)
        {
            t.Tick(150); // 4.5 m of walking: the kerb runs from z = 2 to 5
            var p = w.transform.position;
            Assert.True(w.cc.isGrounded);
            if (climbs)
            {
                Assert.InRange(p.Y, 0.29f, 0.33f);
                // Unhindered it would reach 4.5 m; past 3 m it is well onto the kerb and not just
                // caught on the edge.
                Assert.True(p.Z > 3f, $"at {p}");
            }
            else
            {
                Assert.InRange(p.Y, -0.01f, 0.03f);
                Assert.InRange(p.Z, 2f - 0.3f - 0.03f, 2f - 0.3f); // stopped at the kerb's face
            }
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void It_walks_up_gentle_slopes_but_not_steep_ones(float degrees, bool climbs)
    {
        var (t, w) = Walk(new Vector3(0, 0, 0), new Vector3(0, 0, 1.5f), 0.3f, () =>
        {
            var ramp = PhysicsFixture.Box("ramp", Vector3.Zero, new Vector3(6f, 0.2f, 20f));
            // the ramp's near edge at z = 2, rising toward +Z
            ramp.transform.rotation = Quat.Euler(-degrees, 0, 0);
            var dir = Vector3.Transform(Vector3.UnitZ, ramp.transform.rotation);
            // From the point where the edge should lie, goes half the length (10 m) up the slope
            // and half the thickness (0.1 m) down along the ramp's normal, so that the top face,
            // not the box's middle, starts at ground level.
            ramp.transform.position = new Vector3(0, 0, 2f) + dir * 10f - Vector3.Transform(Vector3.UnitY, ramp.transform.rotation) * 0.1f;
        });
        using (t)
        {
            t.Tick(150);
            var p = w.transform.position;
            // At 20° about 2.5 m of the walk is on the ramp, which lifts the feet by some 0.85 m.
            // At 60° it must stay near the foot of the ramp.
            if (climbs) Assert.True(p.Y > 0.8f, $"at {p}");
            else Assert.True(p.Y < 0.35f && p.Z < 2.2f, $"at {p}");
        }
    }

    [Fact]
    public void Disabled_it_neither_moves_nor_blocks_and_bodies_collide_with_it_when_enabled()
    {
        var (t, w) = Walk(new Vector3(0, 0, 0), Vector3.Zero, 0.3f);
        using (t)
        {
            t.Tick(20);
            // a crate dropped on the standing character lands on its head
            var crate = PhysicsFixture.Box("crate", new Vector3(0, 3f, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 5f).GetComponent<Rigidbody>()!;
            t.Tick(100);
            // The head is at 1.8 m and the crate's centre is 0.25 m above its underside, which
            // makes 2.05 m.
            Assert.InRange(crate.transform.position.Y, 1.95f, 2.1f);

            w.cc.enabled = false;
            var at = w.transform.position;
            Assert.Equal(CollisionFlags.None, w.cc.Move(new Vector3(1, 0, 0)));
            Assert.Equal(at, w.transform.position);
            t.Tick(60);
            Assert.InRange(crate.transform.position.Y, 0.2f, 0.3f); // it fell through where the character was
            // The ray passes through the character's place at chest height. The mask leaves out
            // the crate's default layer, so only the character could answer.
            Assert.False(Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, 6f, 1 << LayerMask.NameToLayer("Pedestrian")));

            w.cc.enabled = true;
            t.Tick(1);
            Assert.True(Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out var hit, 6f, 1 << LayerMask.NameToLayer("Pedestrian")));
            Assert.Same(w.cc, hit.collider);
        }
    }

    [Fact]
    public void Two_characters_walking_at_each_other_stop_face_to_face()
    {
        using var t = new TestDevice();
        var walkers = new List<Walker>();
        t.Load("meet", _ =>
        {
            PhysicsFixture.Ground();
            // They start 6 m apart and close at 3 m/s, so they meet after about 1.8 s of the 4 s
            // run and spend the rest pushing against each other.
            foreach (var (x, dir) in new[] { (-3f, 1f), (3f, -1f) })
            {
                var man = new GameObject($"walker {x}");
                man.transform.position = new Vector3(x, 0, 0);
                var cc = man.AddComponent<CharacterController>();
                cc.radius = 0.3f;
                cc.height = 1.8f;
                cc.center = new Vector3(0, 0.9f, 0);
                var w = man.AddComponent<Walker>();
                w.cc = cc;
                w.walk = new Vector3(dir * 1.5f, 0, 0);
                walkers.Add(w);
            }
        });
        t.Tick(200);
        float gap = walkers[1].transform.position.X - walkers[0].transform.position.X;
        // Two radii of 0.3 m are the least distance without overlap; the rest of the range allows
        // for a small gap.
        Assert.InRange(gap, 0.6f, 0.75f);
    }
}
