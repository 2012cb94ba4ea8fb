/*
 * Checks the FullBodyIK component, which bends a figure's limbs and moves its body so that
 * effectors meet their targets. Most tests take a figure in its rest pose from Figure, set an
 * effector's position or target and its weight, tick the device and compare the bones' world
 * positions with the expected geometry. The last test adds an Animator, to show that the solver
 * blends from the pose animated in that frame. Weights run from 0, the pose as given, to 1, the
 * target itself.
 */
using System.Numerics;
using Khiaban.Engine.Animation;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Animation;

public class FullBodyIKTests
{
    /// <summary>
    /// The figure has no Animator, so the pose the solver starts from stays the same from tick to
    /// tick. The device is handed over undisposed: each caller must dispose it, which the tests do
    /// with "using var _ = t".
    /// </summary>
    private static (TestDevice t, Humanoid h, FullBodyIK ik) Figure()
    {
        var t = new TestDevice();
        Humanoid h = null!;
        FullBodyIK ik = null!;
        t.Load("ik", _ =>
        {
            h = Humanoid.Create("figure", HumanoidVariant.Everyday()[0]);
            ik = h.gameObject.AddComponent<FullBodyIK>();
        });
        return (t, h, ik);
    }

    /// <summary>
    /// Removes the part of v that runs along axis, leaving what stands at right angles to it: (1,
    /// 2, 3) across UnitZ is (1, 2, 0). The axis must have unit length. The result is not
    /// normalised, and it is zero when v is parallel to the axis.
    /// </summary>
    private static Vector3 Across(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);

    [Theory]
    // targets within reach of the left and right hand and of a foot: in front, to the side, up high, crossing over
    [InlineData(FullBodyEffector.LeftHand, HumanBone.LeftUpperArm, -0.3f, -0.25f, 0.3f)]
    [InlineData(FullBodyEffector.LeftHand, HumanBone.LeftUpperArm, -0.45f, 0.1f, 0f)]
    [InlineData(FullBodyEffector.RightHand, HumanBone.RightUpperArm, -0.15f, 0.2f, 0.35f)]
    [InlineData(FullBodyEffector.RightHand, HumanBone.RightUpperArm, 0.1f, -0.5f, 0.1f)]
    [InlineData(FullBodyEffector.LeftFoot, HumanBone.LeftUpperLeg, 0f, -0.6f, 0.4f)]
    public void A_hand_or_foot_lands_exactly_on_a_target_within_reach_and_the_limb_keeps_its_bone_lengths(
        FullBodyEffector role, HumanBone root, float dx, float dy, float dz)
    {
        var (t, h, ik) = Figure();
        using var _ = t;
        var start = h[root].position;
        // root + 1 and root + 2 rely on HumanBone listing each limb in order from the root joint:
        // upper, lower, then hand or foot. Reordering the enum would make this test measure the
        // wrong bones.
        float upper = Vector3.Distance(h[root].position, h[root + 1].position);
        float lower = Vector3.Distance(h[root + 1].position, h[root + 2].position);
        var goal = start + new Vector3(dx, dy, dz);
        var e = ik.GetEffector(role);
        e.position = goal;
        e.positionWeight = 1f;
        // A single tick has to be enough; the solver may not close in on the target over several
        // frames.
        t.Tick();
        Assert.True(Vector3.Distance(h[root + 2].position, goal) < 1e-3f, $"{h[root + 2].position} vs {goal}");
        Assert.Equal(upper, Vector3.Distance(h[root].position, h[root + 1].position), 3);
        Assert.Equal(lower, Vector3.Distance(h[root + 1].position, h[root + 2].position), 3);
        // The limb alone must do the reaching: the shoulder or hip joint may not be pulled toward
        // the target.
        Assert.Equal(start, h[root].position);
    }

    [Fact]
    public void A_target_out_of_reach_gets_the_arm_straight_and_pointing_at_it()
    {
        var (t, h, ik) = Figure();
        using var _ = t;
        var shoulder = h[HumanBone.RightUpperArm].position;
        // The longest the arm can be is the sum of its two bones. The goal lies about 2.57 from
        // the shoulder, far beyond that.
        float reach = Vector3.Distance(shoulder, h[HumanBone.RightLowerArm].position)
                      + Vector3.Distance(h[HumanBone.RightLowerArm].position, h[HumanBone.RightHand].position);
        var goal = shoulder + new Vector3(1.5f, 0.6f, 2f);
        ik.GetEffector(FullBodyEffector.RightHand).position = goal;
        ik.GetEffector(FullBodyEffector.RightHand).positionWeight = 1f;
        t.Tick();
        var hand = h[HumanBone.RightHand].position;
        var elbow = h[HumanBone.RightLowerArm].position;
        var toGoal = Vector3.Normalize(goal - shoulder);
        // A dot product above 0.9999 allows less than 1° off the line. The elbow gets a wider
        // limit of about 2.6°, because an arm at 0.999 of its reach is still very slightly bent.
        Assert.True(Vector3.Dot(Vector3.Normalize(hand - shoulder), toGoal) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(elbow - shoulder), toGoal) > 0.999f);
        Assert.InRange(Vector3.Distance(hand, shoulder), reach * 0.999f, reach * 1.0001f);
    }

    [Fact]
    public void The_elbow_bends_toward_its_goal_by_the_weight_and_back_where_the_figure_bends_without_one()
    {
        var (t, h, ik) = Figure();
        using var _ = t;
        var shoulder = h[HumanBone.LeftUpperArm].position;
        var goal = shoulder + new Vector3(0f, -0.2f, 0.35f);
        var hand = ik.GetEffector(FullBodyEffector.LeftHand);
        hand.position = goal;
        hand.positionWeight = 1f;
        // With shoulder and hand fixed, the elbow can only swing in a circle around the line
        // between them. Bend directions are therefore compared across that line, where the part
        // along it cannot blur the result.
        var line = Vector3.Normalize(goal - shoulder);
        // Ticks one frame before it measures, so any change to the chain must be made before the
        // call.
        Vector3 Bend()
        {
            t.Tick();
            return Vector3.Normalize(Across(h[HumanBone.LeftLowerArm].position - shoulder, line));
        }

        // no goal: the elbow stands out behind and down, as an arm bends
        var free = Bend();
        Assert.True(Vector3.Dot(free, -Vector3.UnitZ) > 0.3f, $"{free}");

        var pole = new GameObject("elbow goal").transform;
        pole.position = shoulder + new Vector3(-1f, 0f, 0.2f); // out to the left
        var chain = ik.GetChain(FullBodyChain.LeftArm);
        chain.bendGoal = pole;
        chain.bendGoalWeight = 1f;
        // Just the part of the pole's offset that lies across the arm can steer the elbow, so the
        // expected direction is projected in the same way as the measured one.
        var towardPole = Vector3.Normalize(Across(pole.position - shoulder, line));
        var full = Bend();
        Assert.True(Vector3.Dot(full, towardPole) > 0.9999f, $"{full} vs {towardPole}");
        // Turning the elbow must not cost the hand its target.
        Assert.True(Vector3.Distance(h[HumanBone.LeftHand].position, goal) < 1e-3f);

        // half weight: between the two, and turning the weight back to 0 brings the free bend back
        chain.bendGoalWeight = 0.5f;
        var half = Bend();
        Assert.True(Vector3.Dot(half, towardPole) > Vector3.Dot(free, towardPole) + 0.1f);
        Assert.True(Vector3.Dot(half, towardPole) < 0.999f);
        chain.bendGoalWeight = 0f;
        // The free bend must return at once, so the solver may not carry the last bend over from
        // the frame before.
        Assert.True(Vector3.Dot(Bend(), free) > 0.9999f);
    }

    [Fact]
    public void Position_weights_blend_between_the_animated_pose_and_the_target_and_hold_there_frame_after_frame()
    {
        var (t, h, ik) = Figure();
        using var _ = t;
        var rest = h[HumanBone.RightHand].position;
        var goal = h[HumanBone.RightUpperArm].position + new Vector3(0.1f, -0.2f, 0.35f);
        var hand = ik.GetEffector(FullBodyEffector.RightHand);
        hand.position = goal;
        // The weights rise and then fall back to 0.5, so the same weight must give the same place
        // whichever way it was reached.
        foreach (float w in new[] { 0f, 0.25f, 0.5f, 1f, 0.5f })
        {
            hand.positionWeight = w;
            var expected = Vector3.Lerp(rest, goal, w);
            // Several frames per weight catch a solver that blends from its own last result. At
            // weight 0.5 that hand would creep to 0.75 and 0.875 of the way, where it has to stay
            // at one half.
            for (int frame = 0; frame < 5; frame++)
            {
                t.Tick();
                Assert.True(Vector3.Distance(h[HumanBone.RightHand].position, expected) < 1e-3f, $"weight {w} frame {frame}");
            }
        }
        // weight 0 leaves the pose as it was given
        hand.positionWeight = 0f;
        t.Tick();
        Assert.True(Vector3.Distance(h[HumanBone.RightHand].position, rest) < 1e-4f);
    }

    [Fact]
    public void The_body_moves_the_hips_the_shoulders_turn_their_collars_and_a_hand_follows_a_moving_target_node()
    {
        var (t, h, ik) = Figure();
        using var _ = t;
        var hips = h[HumanBone.Hips].position;
        var body = ik.GetEffector(FullBodyEffector.Body);
        // At half weight the hips go half of the offset: 0.15 down and 0.05 forward.
        body.position = hips + new Vector3(0f, -0.3f, 0.1f);
        body.positionWeight = 0.5f;
        var shoulder = ik.GetEffector(FullBodyEffector.LeftShoulder);
        t.Tick();
        Assert.True(Vector3.Distance(h[HumanBone.Hips].position, hips + new Vector3(0f, -0.15f, 0.05f)) < 1e-4f);

        // Read after the hips have moved, so that their drop is not mistaken for the shoulder's
        // own movement.
        var joint = h[HumanBone.LeftUpperArm].position;
        shoulder.position = joint + new Vector3(0f, 0.3f, 0f);
        shoulder.positionWeight = 1f;
        t.Tick();
        // The target is 0.3 up, but a turning collar carries the joint along an arc and need not
        // get there, so a clear rise is all that is asked for.
        Assert.True(h[HumanBone.LeftUpperArm].position.Y > joint.Y + 0.05f);

        var node = new GameObject("handle").transform;
        var hand = ik.GetEffector(FullBodyEffector.RightHand);
        // No position is written to this effector; its goal comes from the node, read afresh each
        // frame.
        hand.target = node;
        hand.positionWeight = 1f;
        hand.rotationWeight = 1f;
        for (int i = 0; i < 10; i++)
        {
            // Placed relative to the current shoulder, at most about 0.44 away, so the target
            // stays within reach while the body and shoulder effectors are still at work. The
            // rotation grows to 1.8 radians, about 103°.
            node.position = h[HumanBone.RightUpperArm].position + new Vector3(0.1f * MathF.Sin(i), -0.3f, 0.3f);
            node.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f * i);
            t.Tick();
            Assert.True(Vector3.Distance(h[HumanBone.RightHand].position, node.position) < 1e-3f);
            Assert.True(Khiaban.Engine.Mathematics.Quat.Angle(h[HumanBone.RightHand].rotation, node.rotation) < 0.1f);
        }
    }

    [Fact]
    public void On_a_walking_figure_a_half_weight_keeps_the_hand_half_way_between_the_walk_and_the_target_every_frame()
    {
        using var t = new TestDevice();
        Humanoid walker = null!, twin = null!;
        FullBodyIK ik = null!;
        t.Load("walk", _ =>
        {
            // Two figures of one variant play the same clip from the same place. The one without
            // IK shows where the animated hand would be in each frame, which can't be read from
            // the other once the solver has moved it.
            foreach (var name in new[] { "with ik", "without" })
            {
                var h = Humanoid.Create(name, HumanoidVariant.Everyday()[0]);
                var a = h.gameObject.AddComponent<Animator>();
                a.humanoid = h;
                a.AddState("walk", HumanoidClips.Walk());
                if (name == "without") twin = h;
                else
                {
                    walker = h;
                    ik = h.gameObject.AddComponent<FullBodyIK>();
                }
            }
        });
        var goal = walker[HumanBone.RightUpperArm].position + new Vector3(0.05f, -0.15f, 0.35f);
        var hand = ik.GetEffector(FullBodyEffector.RightHand);
        hand.position = goal;
        hand.positionWeight = 0.5f;
        // The goal stays fixed in the world while the animated hand swings, so the expected point
        // differs from frame to frame. Passing needs the solver to run after the animator within a
        // tick and to start from that tick's pose.
        for (int frame = 0; frame < 60; frame++)
        {
            t.Tick();
            var expected = Vector3.Lerp(twin[HumanBone.RightHand].position, goal, 0.5f);
            Assert.True(Vector3.Distance(walker[HumanBone.RightHand].position, expected) < 2e-3f, $"frame {frame}");
        }
    }
}
