/*
 * Runs rigid bodies through short simulations and compares where they end up with values worked
 * out by hand. Each test loads a scene in a TestDevice, keeps the bodies it needs in locals filled
 * by the load callback, and then alternates between changing them and calling Tick. A tick is one
 * physics step of 0.02 s here, so tick counts read as time: 50 are one second. Forces and moves
 * given to a body show up after the next tick, which is why the order of writes, ticks and asserts
 * matters.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

using Physics = Khiaban.Engine.Physics.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The same fall is run over two kinds of ground, the plain one and a triangle mesh, and both
    /// must give the same resting height.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_falls_and_rests_on_the_ground_and_its_transform_follows(bool meshGround)
    {
        using var t = new TestDevice();
        Rigidbody? box = null;
        t.Load("fall", _ =>
        {
            if (meshGround) PhysicsFixture.MeshGround(40, 2f);
            else PhysicsFixture.Ground();
            box = PhysicsFixture.Box("crate", new Vector3(1.3f, 5f, 0.7f), Vector3.One, mass: 50f).GetComponent<Rigidbody>();
        });
        // Free fall covers about ½ · 9.81 · 0.5² = 1.2 m in this time, so the box should be near y
        // = 3.8 and moving at about 4.9 m/s. The ranges are wide, as this only shows that it is on
        // its way.
        t.Tick(25); // half a second: still falling
        Assert.InRange(box!.transform.position.Y, 2.5f, 4.5f);
        Assert.True(box.velocity.Y < -2f);

        // The 4.5 m drop takes just under a second, which leaves more than two seconds for the box
        // to settle.
        t.Tick(150);
        var p = box.transform.position;
        Assert.InRange(p.Y, 0.485f, 0.505f);   // a 1 m box rests on its face, sinking a few millimetres at most
        Assert.InRange(p.X, 1.29f, 1.31f);
        Assert.True(box.velocity.Length() < 0.01f);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees, so the box has not come to
        // rest on an edge.
        Assert.True(Vector3.Dot(box.transform.up, Vector3.UnitY) > 0.999f);
    }

    /// <summary>A box sent sliding at 5 m/s over static ground stops in v² / (2 μ g) with its own
    /// friction μ: the ground adds none of its own, and a frictionless box slides on.</summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.15f)]
    [InlineData(0f)]
    public void A_box_slides_on_static_ground_with_its_own_friction(float friction)
    {
        using var t = new TestDevice();
        Rigidbody? box = null;
        t.Load("slide", _ =>
        {
            PhysicsFixture.Ground();
            box = PhysicsFixture.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 50f).GetComponent<Rigidbody>();
            box!.friction = friction;
        });
        // Lets the contact with the ground form first, so that the slide starts from rest at z = 0
        // and the final Z is the distance slid.
        t.Tick(10); // settled
        box!.velocity = new Vector3(0f, 0f, 5f);
        // Five seconds. With μ = 0.15, the slower of the two that stop, the box needs 5 / (0.15 ·
        // 9.81) ≈ 3.4 s.
        t.Tick(250);
        float slid = box.transform.position.Z;
        // The stopping distance divides by the friction, so zero needs its own check: after five
        // seconds the speed is still close to 5 m/s.
        if (friction == 0f)
        {
            Assert.InRange(box.velocity.Z, 4.9f, 5.01f);
            return;
        }
        // 25 is the starting speed squared. That gives about 2.55 m for μ = 0.5 and 8.5 m for μ =
        // 0.15, and the check allows 15% either way.
        float expected = 25f / (2f * friction * 9.81f);
        Assert.True(box.velocity.Length() < 0.05f, $"still sliding at {box.velocity.Length():F2} m/s");
        Assert.InRange(slid, expected * 0.85f, expected * 1.15f);
    }

    [Fact]
    public void Moving_the_transform_from_game_code_places_a_dynamic_body_and_the_body_keeps_falling_from_there()
    {
        using var t = new TestDevice();
        Rigidbody? box = null;
        t.Load("teleport", _ =>
        {
            PhysicsFixture.Ground();
            box = PhysicsFixture.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10f).GetComponent<Rigidbody>();
        });
        // The box has been resting for over a second when it is moved, so the write to its
        // transform must also set a settled body falling again.
        t.Tick(60);
        box!.transform.position = new Vector3(20f, 10f, 0f);
        t.Tick(1);
        Assert.InRange(box.transform.position.X, 19.99f, 20.01f);
        // One step of gravity lowers it by about 9.81 · 0.02² = 0.004 m. A larger drop, or the old
        // height, would mean that the body did not start from the new place with almost no speed.
        Assert.InRange(box.transform.position.Y, 9.9f, 10f);
        t.Tick(150);
        Assert.InRange(box.transform.position.Y, 0.485f, 0.505f);
        Assert.InRange(box.transform.position.X, 19.99f, 20.01f);
    }

    /// <summary>
    /// All four cases end at 2 m/s. Force gives 100 / 5 · 0.02 = 0.4 m/s per step and Acceleration
    /// 20 · 0.02 = 0.4, each over five steps; Impulse gives 10 / 5 = 2 at once, and VelocityChange
    /// ignores the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 100f, 5)]          // 100 N on 5 kg for five 0.02 s steps
    [InlineData(ForceMode.Acceleration, 20f, 5)]    // 20 m/s² for 0.1 s
    [InlineData(ForceMode.Impulse, 10f, 1)]         // 10 N·s on 5 kg
    [InlineData(ForceMode.VelocityChange, 2f, 1)]
    public void Force_modes_give_the_velocity_they_promise(ForceMode mode, float amount, int steps)
    {
        using var t = new TestDevice();
        Rigidbody? rb = null;
        t.Load("forces", _ =>
        {
            rb = PhysicsFixture.Box("puck", new Vector3(0, 10, 0), Vector3.One, mass: 5f).GetComponent<Rigidbody>();
            // Without gravity the Y velocity stays zero, and the body has no ground to touch, so
            // the X velocity comes from the force alone.
            rb!.useGravity = false;
        });
        t.Tick(1);
        for (int i = 0; i < steps; i++)
        {
            rb!.AddForce(new Vector3(amount, 0, 0), mode);
            // Read after AddForce but before the tick, so it shows the earlier steps only: at i =
            // 3 it is 1.2, not 1.6.
            Assert.Equal(0.4f * i * (steps > 1 ? 1 : 0), rb.velocity.X, 3); // nothing acts before the step
            t.Tick(1);
        }
        Assert.Equal(2f, rb!.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_also_turns_the_body_and_the_centre_of_mass_can_be_moved()
    {
        using var t = new TestDevice();
        Rigidbody? rb = null;
        t.Load("torque", _ =>
        {
            var g = PhysicsFixture.Box("plank", new Vector3(0, 10, 0), new Vector3(2f, 0.2f, 0.2f), mass: 4f);
            rb = g.GetComponent<Rigidbody>();
            rb!.useGravity = false;
            // Angular drag would slow the spin that is measured below.
            rb.angularDrag = 0f;
        });
        t.Tick(1);
        Assert.Equal(Vector3.Zero, rb!.centerOfMass);
        Assert.Equal(new Vector3(0, 10, 0), rb.worldCenterOfMass);

        // upward push at the +X end: +Y force at +X gives a turn about +Z (counter-clockwise seen from +Z)
        rb.AddForceAtPosition(new Vector3(0, 1f, 0), new Vector3(1f, 10f, 0), ForceMode.Impulse);
        t.Tick(1);
        // 1 N·s on 4 kg gives 0.25 m/s, wherever on the plank it is applied.
        Assert.Equal(0.25f, rb.velocity.Y, 3);
        // The push has a 1 m lever. For a uniform 2 m plank of 4 kg the inertia about Z is about
        // 1.35 kg·m², giving roughly 0.74 rad/s, so 0.5 leaves a margin.
        Assert.True(rb.angularVelocity.Z > 0.5f, $"angular velocity {rb.angularVelocity}");
        Assert.Equal(0f, rb.angularVelocity.X, 4);

        // Both velocities are cleared so that the second push is measured from rest; spin left
        // over from the first would fail the last assert.
        rb.angularVelocity = Vector3.Zero;
        rb.velocity = Vector3.Zero;
        rb.centerOfMass = new Vector3(0.5f, 0, 0);
        t.Tick(1);
        Assert.Equal(new Vector3(0.5f, 0, 0), rb.centerOfMass);
        // The centre of mass is set in the body's own space. The plank has turned by only about a
        // hundredth of a radian, so in the world the offset along X is still 0.5 to within the
        // tolerance.
        Assert.InRange(rb.worldCenterOfMass.X, rb.transform.position.X + 0.49f, rb.transform.position.X + 0.51f);
        // a push through the new centre of mass no longer turns it
        rb.AddForceAtPosition(new Vector3(0, 1f, 0), rb.worldCenterOfMass, ForceMode.Impulse);
        t.Tick(1);
        Assert.True(rb.angularVelocity.Length() < 1e-4f, $"angular velocity {rb.angularVelocity}");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_resting_box_without_being_pushed()
    {
        using var t = new TestDevice();
        Rigidbody? pusher = null, crate = null;
        t.Load("push", _ =>
        {
            PhysicsFixture.Ground();
            // The pusher's lower face is at y = 0.1, clear of the ground. Being kinematic it does
            // not fall, and its height is checked again after the run.
            var p = PhysicsFixture.Box("pusher", new Vector3(-3f, 0.6f, 0), new Vector3(1f, 1f, 2f), mass: 1000f);
            pusher = p.GetComponent<Rigidbody>();
            pusher!.isKinematic = true;
            crate = PhysicsFixture.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 20f).GetComponent<Rigidbody>();
        });
        t.Tick(80); // the crate falls asleep on the ground
        Assert.True(crate!.IsSleeping());
        for (int i = 0; i < 100; i++)
        {
            // Each target is 0.08 m beyond where the last step left the transform, so one tick has
            // to follow each call. A hundred of them take it from x = −3 to 5, and it meets the
            // sleeping crate after about 2 m.
            pusher!.MovePosition(pusher.transform.position + new Vector3(4f * 0.02f, 0, 0));
            t.Tick(1);
        }
        Assert.InRange(pusher!.transform.position.X, 4.99f, 5.01f);  // exactly where it was told, 4 m/s for 2 s
        Assert.InRange(pusher.transform.position.Y, 0.59f, 0.61f);
        // The pusher's front ends at x = 5.5, so a crate that was woken and pushed must be out
        // near 6; one that slept on would still be at 0.
        Assert.True(crate.transform.position.X > 5.4f, $"crate at {crate.transform.position}");

        // moving a kinematic body's transform works the same way
        pusher.transform.position = new Vector3(5f, 3f, 0);
        t.Tick(1);
        // An exact comparison: in mid-air, a kinematic body must show neither gravity nor drift
        // after the step.
        Assert.Equal(new Vector3(5f, 3f, 0), pusher.transform.position);
    }

    [Fact]
    public void Colliders_below_a_rigidbody_are_its_shape_and_a_rigidbody_added_later_takes_them_over()
    {
        using var t = new TestDevice();
        GameObject? thing = null;
        BoxCollider? part = null;
        t.Load("compound", _ =>
        {
            PhysicsFixture.Ground();
            thing = new GameObject("thing");
            thing.transform.position = new Vector3(0, 3f, 0);
            var child = thing.AddChild("part");
            child.transform.localPosition = new Vector3(0, 0, 0);
            part = child.AddComponent<BoxCollider>();
        });
        t.Tick(10);
        Assert.Null(part!.attachedRigidbody); // static geometry for now: it stays in the air
        Assert.Equal(3f, thing!.transform.position.Y, 4);

        var rb = thing.AddComponent<Rigidbody>();
        rb.mass = 2f;
        // Checked before any tick: the collider on the child must name its new body as soon as the
        // component is added.
        Assert.Same(rb, part.attachedRigidbody);
        t.Tick(150);
        Assert.InRange(thing.transform.position.Y, 0.485f, 0.505f);
        Assert.InRange(part.transform.position.Y, 0.485f, 0.505f);

        // With its body gone the collider counts as static again. The object should then stay
        // exactly where it is, hence the comparison without a tolerance at the end.
        EngineObject.Destroy(rb);
        t.Tick(2);
        Assert.Null(part.attachedRigidbody);
        var y = thing.transform.position.Y;
        t.Tick(30);
        Assert.Equal(y, thing.transform.position.Y);
    }

    [Fact]
    public void Bad_settings_are_logged_and_kept_out()
    {
        using var t = new TestDevice();
        Rigidbody? rb = null;
        t.Load("bad", _ => rb = PhysicsFixture.Box("crate", new Vector3(0, 1, 0), Vector3.One, mass: 3f).GetComponent<Rigidbody>());
        // The bad values are set one after the other, and the mass of 3 given at the start must
        // survive both of the first two.
        rb!.mass = -1f;
        rb.mass = float.NaN;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        Assert.Equal(3f, rb.mass);
        // A NaN or infinity that got through would spread into the position during these steps,
        // which the finite check then shows.
        t.Tick(5);
        Assert.True(ShapeOk(rb.transform.position));
        Assert.True(t.Logged(LogLevel.Warning, "mass -1 must be a positive number"));
        Assert.True(t.Logged(LogLevel.Warning, "AddForce"));

        static bool ShapeOk(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }
}
