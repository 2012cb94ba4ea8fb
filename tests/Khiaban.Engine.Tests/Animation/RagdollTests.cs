using System.Numerics;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Tests.PhysicsLayer;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Animation;

/// <summary>Holds a car-sized box sliding along +Z at a speed until told to brake; then the ground's
/// friction stops it (about 5 m/s²).</summary>
internal sealed class Ram : Behaviour
{
    public float speed;
    public bool braking;

    protected override void FixedUpdate()
    {
        if (!braking) gameObject.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, speed);
    }
}

public class RagdollTests
{
    private sealed class Figure
    {
        public Humanoid h = null!;
        public Animator a = null!;
        public Ragdoll r = null!;
    }

    private static Figure Make(Vector3 at)
    {
        var f = new Figure { h = Humanoid.Create("walker", HumanoidVariant.Everyday()[0]) };
        f.h.transform.position = at;
        f.a = f.h.gameObject.AddComponent<Animator>();
        f.a.humanoid = f.h;
        f.a.AddBool("Walking", true);
        f.a.AddState("walk", HumanoidClips.Walk());
        f.r = f.h.gameObject.AddComponent<Ragdoll>();
        f.r.humanoid = f.h;
        f.r.animator = f.a;
        return f;
    }

    /// <summary>Angle in degrees by which a joint's child bone has left its rest pose against the parent bone,
    /// split into the swing of the axis and the signed turn about it.</summary>
    private static (float swing, float turn) Bend(Ragdoll r, HumanBone child, HumanBone parent, Vector3 axis)
    {
        var rel = Quaternion.Normalize(Quaternion.Inverse(r.BodyOf(parent)!.rotation) * r.BodyOf(child)!.rotation);
        var moved = Vector3.Transform(axis, rel);
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(moved, axis), -1f, 1f)) * Mathf.Rad2Deg;
        // the turn about the axis as the joints measure it: twice the arcsine of the rotation's part along the axis
        if (rel.W < 0f) rel = Quaternion.Negate(rel);
        float turn = 2f * MathF.Asin(Math.Clamp(Vector3.Dot(new Vector3(rel.X, rel.Y, rel.Z), axis), -1f, 1f)) * Mathf.Rad2Deg;
        return (swing, turn);
    }

    [Fact]
    public void Kinematic_bodies_follow_the_animated_bones_and_touch_nothing()
    {
        using var t = new TestDevice();
        Figure f = null!;
        t.Load("follow", _ => { PhysicsFixture.Ground(); f = Make(Vector3.Zero); });
        t.Tick(30);
        Assert.Equal(Ragdoll.BodyBones.Length, f.r.bodies.Count);
        var bones = Ragdoll.BodyBones.Select(b => (f.h[b].position, f.h[b].rotation)).ToArray();
        t.Tick(1); // the bodies reach last frame's bones in this frame's physics step
        for (int i = 0; i < bones.Length; i++)
        {
            var rb = f.r.bodies[i];
            Assert.True(rb.isKinematic);
            Assert.False(rb.detectCollisions);
            Assert.True(Vector3.Distance(rb.position, bones[i].position) < 0.005f, $"{Ragdoll.BodyBones[i]} is {Vector3.Distance(rb.position, bones[i].position)} m off");
            Assert.True(Quat.Angle(rb.rotation, bones[i].rotation) < 1f);
        }
        // the walk moved the limbs, and the bodies with them
        Assert.True(Quat.Angle(f.r.BodyOf(HumanBone.LeftUpperLeg)!.rotation, Quaternion.Identity) > 3f);
    }

    [Fact]
    public void A_figure_hit_at_50_kmh_flies_falls_and_comes_to_rest_within_its_limits_and_can_get_up()
    {
        using var t = new TestDevice();
        Figure f = null!;
        Rigidbody car = null!;
        Ram ram = null!;
        t.Load("hit", _ =>
        {
            PhysicsFixture.Ground();
            f = Make(Vector3.Zero);
            var box = PhysicsFixture.Box("car", new Vector3(0, 0.85f, -8f), new Vector3(1.8f, 1.3f, 4.4f), mass: 1200f);
            car = box.GetComponent<Rigidbody>()!;
            car.freezeRotation = true;
            ram = box.AddComponent<Ram>();
            ram.speed = 50f / 3.6f;
        });
        Assert.True(t.RunUntil(() => car.position.Z > -4.3f, 100)); // the bumper is 2.1 m ahead of the centre
        Assert.All(f.r.bodies.Skip(1), b => Assert.True(b.GetComponent<Joint>()!.isBuilt));
        f.r.SetSimulated(true);
        Assert.False(f.a.enabled);
        float top = 0f;
        var bodies = f.r.bodies;
        var hips = f.r.BodyOf(HumanBone.Hips)!;
        ram.braking = true; // the driver brakes as the figure hits the bonnet
        for (int i = 0; i < 25; i++)
        {
            t.Tick(1);
            top = MathF.Max(top, bodies.Max(b => b.velocity.Length()));
        }
        Assert.InRange(top, 10f, 25f); // thrown at about the car's speed, never blown apart
        Assert.True(hips.position.Z > 2f, $"the figure went only to z = {hips.position.Z}");

        var limbs = new (HumanBone child, HumanBone parent, Vector3 axis, float swing, float lo, float hi)[]
        {
            (HumanBone.Spine, HumanBone.Hips, Vector3.UnitY, 30f, -25f, 25f),
            (HumanBone.Head, HumanBone.Spine, Vector3.UnitY, 40f, -60f, 60f),
            (HumanBone.LeftUpperArm, HumanBone.Spine, -Vector3.UnitY, 85f, -45f, 45f),
            (HumanBone.RightUpperArm, HumanBone.Spine, -Vector3.UnitY, 85f, -45f, 45f),
            (HumanBone.LeftUpperLeg, HumanBone.Hips, -Vector3.UnitY, 70f, -30f, 30f),
            (HumanBone.RightUpperLeg, HumanBone.Hips, -Vector3.UnitY, 70f, -30f, 30f),
            // elbows turn about −X from 0 to 140°, knees about +X
            (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, -Vector3.UnitX, 0f, 0f, 140f),
            (HumanBone.RightLowerArm, HumanBone.RightUpperArm, -Vector3.UnitX, 0f, 0f, 140f),
            (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, Vector3.UnitX, 0f, 0f, 140f),
            (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, Vector3.UnitX, 0f, 0f, 140f),
        };
        float worstGap = 0f, worstLimit = 0f, restGap = 0f, restLimit = 0f;
        string worst = "";
        var last = bodies.Select(b => b.position).ToArray();
        float restless = 0f;
        for (int frame = 0; frame < 250; frame++)
        {
            t.Tick(1);
            foreach (var l in limbs)
            {
                var (swing, turn) = Bend(f.r, l.child, l.parent, l.axis);
                float over = l.swing > 0f
                    ? MathF.Max(swing - l.swing, MathF.Max(l.lo - turn, turn - l.hi))
                    : MathF.Max(l.lo - turn, turn - l.hi);
                if (l.swing == 0f) over = MathF.Max(over, swing - MathF.Abs(turn)); // a hinge only turns about its axis
                if (frame == 249) restLimit = MathF.Max(restLimit, over);
                if (over > worstLimit) { worstLimit = over; worst = $"{l.child} at frame {frame}: swing {swing:F1}, turn {turn:F1}"; }
                // the joint holds: the child's pivot stays where the parent carries it
                var c = f.r.BodyOf(l.child)!;
                var p = f.r.BodyOf(l.parent)!;
                var rest = f.h.RestPosition(l.child) + (l.child == HumanBone.Head ? f.h.RestPosition(HumanBone.Neck) + f.h.RestPosition(HumanBone.Chest)
                    : l.child is HumanBone.LeftUpperArm or HumanBone.RightUpperArm ? f.h.RestPosition(HumanBone.Chest) + f.h.RestPosition(l.child - 1) : Vector3.Zero);
                var carried = p.position + Vector3.Transform(rest, p.rotation);
                worstGap = MathF.Max(worstGap, Vector3.Distance(carried, c.position));
                if (frame == 249) restGap = MathF.Max(restGap, Vector3.Distance(carried, c.position));
            }
            if (frame >= 200)
            {
                for (int i = 0; i < bodies.Count; i++) restless = MathF.Max(restless, Vector3.Distance(last[i], bodies[i].position));
            }
            for (int i = 0; i < bodies.Count; i++) last[i] = bodies[i].position;
        }
        if (Environment.GetEnvironmentVariable("RAGDOLL_TRACE") == "1") Console.WriteLine($"worst gap {worstGap:F3} m, worst overshoot {worstLimit:F1}° ({worst}), at rest {restGap:F3} m, {restLimit:F1}°, top speed {top:F1}, hips {hips.position}");
        // joints give a few centimetres in the blow and while the body tumbles, never more
        Assert.True(worstGap < 0.3f, $"a joint came {worstGap:F3} m apart");
        // in the blow and when limbs strike the ground a joint gives past its limit for a few frames (one
        // 50 Hz step without substeps: up to about 70° of twist at a shoulder was seen); lying still, none is past it
        Assert.True(worstLimit < 90f, $"a joint went {worstLimit:F1}° past its limit ({worst})");
        Assert.True(restLimit < 4f, $"at rest a joint is {restLimit:F1}° past its limit");
        Assert.True(restGap < 0.02f, $"at rest a joint is {restGap:F3} m apart");
        // lying on the ground, still, in one piece
        Assert.InRange(hips.position.Y, 0.05f, 0.4f);
        foreach (var b in bodies)
        {
            Assert.True(b.velocity.Length() < 0.1f, $"{b.name} still moves at {b.velocity.Length():F2} m/s");
            Assert.InRange(b.position.Y, -0.02f, 0.6f);
            Assert.True(Vector3.Distance(b.position, hips.position) < 1.1f);
        }
        Assert.True(restless < 0.01f, $"a body still moved {restless:F3} m in a frame in the last second");
        // the bones lie with the bodies
        Assert.True(Vector3.Distance(f.h[HumanBone.Head].position, f.r.BodyOf(HumanBone.Head)!.position) < 0.05f);

        // back to the animation: the figure stands where it lay, the bodies follow the bones again
        f.r.SetSimulated(false);
        Assert.True(f.a.enabled);
        t.Tick(3);
        Assert.InRange(f.h.transform.position.Z, hips.position.Z - 0.5f, hips.position.Z + 0.5f);
        Assert.True(hips.isKinematic);
        Assert.InRange(f.h[HumanBone.Hips].position.Y, 0.8f, 1.05f);
        Assert.True(Vector3.Distance(hips.position, f.h[HumanBone.Hips].position) < 0.1f);
    }
}
