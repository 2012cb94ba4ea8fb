/*
 * Checks the InteractionSystem, which makes a figure's effectors reach for an object, hold it and
 * let go again. Rig sets up a figure with FullBodyIK and InteractionSystem and two objects to
 * touch. The tests start, pause, resume, interrupt or stop touches and follow the effector's
 * weight and the hand's position tick by tick. With ticks of 0.02 s, the rig's reach takes 20
 * ticks and its release 10, and the tick counts are chosen around those two numbers.
 */
using System.Numerics;
using Khiaban.Engine.Animation;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Animation;

public class InteractionSystemTests
{
    /// <summary>
    /// Owns the device, so each test disposes its rig to dispose that too. The other fields are
    /// filled by the Load callback in the constructor and can be used as soon as it returns.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestDevice t = new();
        public Humanoid h = null!;
        public InteractionSystem system = null!;
        public InteractionObject handle = null!, other = null!;

        public Rig()
        {
            t.Load("touch", _ =>
            {
                h = Humanoid.Create("figure", HumanoidVariant.Everyday()[0]);
                h.gameObject.AddComponent<FullBodyIK>();
                system = h.gameObject.AddComponent<InteractionSystem>();
                handle = Place("handle", new Vector3(0.35f, 1.1f, 0.35f));
                other = Place("other", new Vector3(0.05f, 1.15f, 0.4f)); // in reach of both hands
            });
        }

        private static InteractionObject Place(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var o = go.AddComponent<InteractionObject>();
            o.reachTime = 0.4f;
            o.releaseTime = 0.2f;
            return o;
        }

        /// <summary>
        /// Reads the bone anew on each access; a test that needs an earlier position has to keep a
        /// copy.
        /// </summary>
        public Vector3 hand => h[HumanBone.RightHand].position;

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void A_touch_reaches_over_its_time_then_holds_until_resumed_and_lets_go()
    {
        using var r = new Rig();
        var rest = r.hand;
        Assert.True(r.system.StartInteraction(FullBodyEffector.RightHand, r.handle, interrupt: false));
        r.t.Tick(10); // 0.2 s of 0.4
        float mid = r.system.GetWeight(FullBodyEffector.RightHand);
        Assert.InRange(mid, 0.4f, 0.6f);
        // 21 ticks in all, one more than the reach needs, so rounding in the summed time can't
        // leave the weight just short of 1.
        r.t.Tick(11);
        Assert.Equal(1f, r.system.GetWeight(FullBodyEffector.RightHand));
        Assert.True(r.system.IsPaused(FullBodyEffector.RightHand));
        Assert.True(Vector3.Distance(r.hand, r.handle.transform.position) < 1e-3f);
        // held while paused, following the handle when it moves
        r.handle.transform.position += new Vector3(0f, 0.05f, 0f);
        r.t.Tick(50);
        Assert.True(Vector3.Distance(r.hand, r.handle.transform.position) < 1e-3f);

        Assert.True(r.system.ResumeInteraction(FullBodyEffector.RightHand));
        Assert.False(r.system.IsPaused(FullBodyEffector.RightHand));
        // 0.1 s of the 0.2 s release; the ten ticks after it go well past the end.
        r.t.Tick(5);
        Assert.True(r.system.GetWeight(FullBodyEffector.RightHand) < 1f);
        r.t.Tick(10);
        Assert.False(r.system.IsInInteraction(FullBodyEffector.RightHand));
        Assert.True(Vector3.Distance(r.hand, rest) < 1e-3f);
    }

    [Fact]
    public void Pause_during_the_reach_holds_the_weight_and_stop_lets_go_smoothly_and_frees_the_effector_at_once()
    {
        using var r = new Rig();
        r.system.StartInteraction(FullBodyEffector.RightHand, r.handle, false);
        // 0.16 s into the reach. The 30 ticks that follow would finish it if the pause did not
        // stop its clock.
        r.t.Tick(8);
        Assert.True(r.system.PauseInteraction(FullBodyEffector.RightHand));
        float held = r.system.GetWeight(FullBodyEffector.RightHand);
        r.t.Tick(30);
        Assert.Equal(held, r.system.GetWeight(FullBodyEffector.RightHand));
        // resumed, it finishes its reach and lets go at once (no hold time)
        r.system.ResumeAll();
        // 8 ticks before the pause and 12 after it make exactly 0.4 s, the end of the reach.
        // Rounding may put this tick on either side of the peak, so 0.99 is accepted too.
        r.t.Tick(12);
        Assert.InRange(r.system.GetWeight(FullBodyEffector.RightHand), 0.99f, 1f);
        r.t.Tick(15);
        Assert.False(r.system.IsInInteraction(FullBodyEffector.RightHand));
        Assert.Equal(0f, r.system.GetWeight(FullBodyEffector.RightHand));

        r.system.StartInteraction(FullBodyEffector.RightHand, r.handle, false);
        r.t.Tick(25);
        Assert.True(r.system.IsPaused(FullBodyEffector.RightHand));
        r.system.StopAll();
        // The effector counts as free at once, though its weight has yet to fade. The loop below
        // watches that fade: 12 ticks cover the 0.2 s release, the weight may not rise, and the
        // hand may move less than 0.08 per tick.
        Assert.False(r.system.IsInInteraction(FullBodyEffector.RightHand));
        var last = r.hand;
        float lastWeight = 1f;
        for (int i = 0; i < 12; i++)
        {
            r.t.Tick();
            float w = r.system.GetWeight(FullBodyEffector.RightHand);
            Assert.True(w <= lastWeight);
            Assert.True(Vector3.Distance(r.hand, last) < 0.08f, "no jump on letting go");
            last = r.hand;
            lastWeight = w;
        }
        Assert.Equal(0f, lastWeight);
        // With no touch left to resume, the call reports false.
        Assert.False(r.system.ResumeInteraction(FullBodyEffector.RightHand));
    }

    [Fact]
    public void A_running_touch_is_replaced_only_by_one_that_may_interrupt_and_the_hand_slides_over_without_a_jump()
    {
        using var r = new Rig();
        r.system.StartInteraction(FullBodyEffector.RightHand, r.handle, false);
        r.t.Tick(25);
        // A refused start must leave the running touch as it was, so the target is checked along
        // with the result.
        Assert.False(r.system.StartInteraction(FullBodyEffector.RightHand, r.other, interrupt: false));
        Assert.Same(r.handle.transform, r.system.GetTarget(FullBodyEffector.RightHand));
        // another effector is free to start
        Assert.True(r.system.StartInteraction(FullBodyEffector.LeftHand, r.other.transform, false));

        Assert.True(r.system.StartInteraction(FullBodyEffector.RightHand, r.other, interrupt: true));
        Assert.Same(r.other.transform, r.system.GetTarget(FullBodyEffector.RightHand));
        var last = r.hand;
        // The two objects are about 0.31 apart, so a hand that switched in one tick would break
        // the 0.08 limit. 25 ticks outlast the 0.4 s reach, which lets the end position be checked
        // as well.
        for (int i = 0; i < 25; i++)
        {
            r.t.Tick();
            Assert.True(Vector3.Distance(r.hand, last) < 0.08f, $"frame {i}: the hand jumped");
            last = r.hand;
        }
        Assert.True(Vector3.Distance(r.hand, r.other.transform.position) < 1e-3f);
        // a bare node (no interaction object) on the left hand, reached with the default timing
        Assert.True(Vector3.Distance(r.h[HumanBone.LeftHand].position, r.other.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_touch_that_does_not_pause_holds_for_its_time_and_a_child_named_after_the_effector_is_its_pose()
    {
        using var r = new Rig();
        r.handle.pauseWhenReached = false;
        r.handle.holdTime = 0.5f;
        // The name has to match the effector's, as that is how the child is found. It sits 0.1
        // behind the handle, far more than the 1e-3 tolerance, so a hand going to the handle
        // itself would fail.
        var grip = new GameObject("RightHand").transform;
        grip.SetParent(r.handle.transform, false);
        grip.localPosition = new Vector3(0f, 0f, -0.1f);
        r.system.StartInteraction(FullBodyEffector.RightHand, r.handle, false);
        r.t.Tick(21);
        Assert.True(Vector3.Distance(r.hand, grip.position) < 1e-3f);
        // 41 ticks are 0.82 s, still within reach plus hold (0.9 s). The next 20 bring it to 1.22
        // s, past the end of the release at 1.1 s, with no call to resume.
        r.t.Tick(20); // 0.4 s of the 0.5 s hold
        Assert.True(r.system.IsInInteraction(FullBodyEffector.RightHand));
        r.t.Tick(20);
        Assert.False(r.system.IsInInteraction(FullBodyEffector.RightHand));
    }
}
