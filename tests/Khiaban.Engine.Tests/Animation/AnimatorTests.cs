/*
 * Checks animation clips and the Animator that plays them on a humanoid figure. The clip tests
 * sample straight into a HumanPose; the others build a figure inside TestDevice.Load, give it the
 * state graph from Walker, set boolean parameters and advance time with Tick. One tick is 0.02 s,
 * and the tick counts, fade weights and state times expected below all follow from that step.
 * After a parameter changes, a test ticks before it looks at states or bones.
 */
using System.Numerics;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Builds the state graph the animator tests share. The sit transition has a null source, which
    /// lets a walking figure sit down although no transition names walk as its source. Leaving sit
    /// leads only to idle, so a figure that stands up with Walking still set would pass through
    /// idle first.
    /// </summary>
    private static Animator Walker(Humanoid h)
    {
        var a = h.gameObject.AddComponent<Animator>();
        a.humanoid = h;
        a.AddBool("Walking");
        a.AddBool("isSitting");
        a.AddState("idle", HumanoidClips.Idle());
        a.AddState("walk", HumanoidClips.Walk());
        a.AddState("sit", HumanoidClips.Sit());
        a.AddTransition("idle", "walk", 0.25f, new AnimatorCondition("Walking", AnimatorConditionMode.If));
        a.AddTransition("walk", "idle", 0.25f, new AnimatorCondition("Walking", AnimatorConditionMode.IfNot));
        a.AddTransition(null, "sit", 0.5f, new AnimatorCondition("isSitting", AnimatorConditionMode.If));
        a.AddTransition("sit", "idle", 0.5f, new AnimatorCondition("isSitting", AnimatorConditionMode.IfNot));
        return a;
    }

    private static float Pitch(Transform bone) => Quat.ToEuler(bone.localRotation).X is var x && x > 180f ? x - 360f : Quat.ToEuler(bone.localRotation).X;

    [Fact]
    public void A_looping_clip_wraps_and_a_clip_that_does_not_loop_holds_its_last_key()
    {
        var walk = HumanoidClips.Walk();
        var fall = HumanoidClips.Fall();
        HumanPose a = new(), b = new();
        // Adding three whole lengths must land on the same phase, so each pair of poses may differ
        // by rounding only (0.01°).
        foreach (float time in new[] { 0.13f, 0.5f, 0.99f })
        {
            walk.Sample(time, a);
            walk.Sample(time + 3 * walk.length, b);
            for (int i = 0; i < a.rotations.Length; i++) Assert.True(Quat.Angle(a.rotations[i], b.rotations[i]) < 0.01f);
        }
        // just before the end of a loop, the pose is almost the first one again
        walk.Sample(walk.length - 0.001f, a);
        walk.Sample(0f, b);
        Assert.True(Quat.Angle(a.rotations[(int)HumanBone.LeftUpperLeg], b.rotations[(int)HumanBone.LeftUpperLeg]) < 0.5f);
        // Past its end, the fall must give exactly the pose of its last key, hence plain equality
        // here where the looping clip needed a tolerance.
        fall.Sample(fall.length, a);
        fall.Sample(fall.length + 5f, b);
        Assert.Equal(a.hipsOffset, b.hipsOffset);
        Assert.True(a.hipsOffset.Y < -0.8f);
        // half way between two keys the rotation is half way
        var c = new AnimationClip("test", 1f, loop: false);
        // Keys are Euler angles in degrees: 0° at time 0 and 80° about Y at time 1, so the sample
        // at 0.5 must be turned by 40°.
        c.SetRotationKeys(HumanBone.Head, new[] { 0f, 1f }, new[] { Vector3.Zero, new Vector3(0, 80, 0) });
        c.Sample(0.5f, a);
        Assert.InRange(Quat.Angle(Quaternion.Identity, a.rotations[(int)HumanBone.Head]), 39.9f, 40.1f);
    }

    [Fact]
    public void Parameters_switch_states_with_a_cross_fade_whose_weight_rises_over_its_duration()
    {
        using var t = new TestDevice();
        Humanoid h = null!;
        Animator a = null!;
        t.Load("states", _ => { h = Humanoid.Create("p", HumanoidVariant.Everyday()[0]); a = Walker(h); });
        t.Tick(10);
        Assert.Equal("idle", a.currentStateName);
        // The tick that starts the fade also advances it: 0.02 s of 0.25 s gives 0.08 at once,
        // then 0.16 and 0.24. The whole fade needs 13 ticks, so the early break does not cut off
        // the three weights compared.
        a.SetBool("Walking", true);
        t.Tick(1);
        Assert.True(a.isInTransition);
        Assert.Equal("walk", a.nextStateName);
        var weights = new List<float> { a.transitionWeight };
        HumanPose idle = new(), walk = new();
        for (int i = 0; i < 5; i++)
        {
            t.Tick(1);
            if (!a.isInTransition) break;
            weights.Add(a.transitionWeight);
        }
        Assert.Equal(new[] { 0.08f, 0.16f, 0.24f }, weights.Take(3).Select(w => MathF.Round(w, 2)));
        // mid-fade the leg is between the two clips' poses
        a.Play("idle");
        a.CrossFade("walk", 1f);
        a.Evaluate(0.5f);
        float mid = Quat.Angle(Quaternion.Identity, h[HumanBone.LeftUpperLeg].localRotation);
        Assert.InRange(mid, 5f, 20f); // the walk starts with the leg 25° forward, idle has it straight
        // 60 ticks are 1.2 s, more than the 0.5 s left of the fade. Walking is still true, so
        // nothing leads back to idle.
        t.Tick(60);
        Assert.Equal("walk", a.currentStateName);
        Assert.False(a.isInTransition);
        a.SetBool("isSitting", true);
        t.Tick(40);
        Assert.Equal("sit", a.currentStateName);
        Assert.True(h[HumanBone.Hips].localPosition.Y < h.legLength * 0.6f);
        // Both flags are cleared together: with Walking left on, the figure would go from sit to
        // idle and on to walk.
        a.SetBool("isSitting", false);
        a.SetBool("Walking", false);
        t.Tick(40);
        Assert.Equal("idle", a.currentStateName);
        a.SetBool("Nope", true);
        Assert.True(t.Logged(LogLevel.Warning, "no boolean parameter 'Nope'"));
    }

    [Fact]
    public void A_disabled_animator_leaves_the_bones_alone()
    {
        using var t = new TestDevice();
        Humanoid h = null!;
        Animator a = null!;
        t.Load("off", _ => { h = Humanoid.Create("p", HumanoidVariant.Everyday()[0]); a = Walker(h); });
        // 30 ticks (0.6 s) take the figure past the fade and into the walk, so its legs would
        // visibly change if the animator kept running.
        a.SetBool("Walking", true);
        t.Tick(30);
        a.enabled = false;
        // An arm rotation set by hand stands in for a pose the animator must not overwrite while
        // disabled. One tick after it is enabled again, the clip has to replace it.
        h[HumanBone.LeftUpperArm].localRotation = Quat.Euler(10, 20, 30);
        var held = h[HumanBone.LeftUpperArm].localRotation;
        var legs = h[HumanBone.LeftUpperLeg].localRotation;
        int n = a.evaluations;
        t.Tick(20);
        Assert.Equal(n, a.evaluations);
        Assert.Equal(held, h[HumanBone.LeftUpperArm].localRotation);
        Assert.Equal(legs, h[HumanBone.LeftUpperLeg].localRotation);
        a.enabled = true;
        t.Tick(1);
        Assert.NotEqual(held, h[HumanBone.LeftUpperArm].localRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_off_screen_figure_animates_only_when_asked_to_and_catches_up_when_seen(bool updateWhenOffscreen)
    {
        using var t = new TestDevice();
        // Visibility comes from what is drawn, so the draw lists have to be built even though the
        // test opens no window.
        RenderWorld.Of(t.device).drawListsWithoutWindow = true;
        Humanoid h = null!;
        Animator a = null!;
        t.Load("offscreen", _ =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().farClipPlane = 200f;
            h = Humanoid.Create("p", HumanoidVariant.Everyday()[0]);
            h.transform.position = new Vector3(0, -1, 10);
            a = Walker(h);
            h.SetOffscreenFlags(updateWhenOffscreen, allowOcclusionWhenDynamic: !updateWhenOffscreen);
        });
        a.SetBool("Walking", true);
        // 0.4 s outlasts the fade to walk, so the state times compared later belong to one state.
        // One evaluation may be missing from the 20, as being seen takes effect a frame later.
        t.Tick(20);
        int seen = a.evaluations;
        Assert.True(seen >= 19);
        h.transform.position = new Vector3(0, -1, -10); // behind the camera
        // These two ticks let the change of visibility take effect before the counters are read;
        // otherwise a last evaluation could fall into the 50 ticks that must have none.
        t.Tick(2);
        int before = a.evaluations;
        float timeBefore = a.stateTime;
        t.Tick(50);
        if (updateWhenOffscreen) Assert.Equal(before + 50, a.evaluations);
        else
        {
            Assert.Equal(before, a.evaluations);
            Assert.Equal(timeBefore, a.stateTime);
        }
        h.transform.position = new Vector3(0, -1, 10);
        t.Tick(2); // seen in the frame drawn, animating in the next
        // 52 ticks have passed since timeBefore, or 1.04 s, give or take one tick. The same range
        // holds for both cases, so a figure that stood still off screen must add the time it
        // missed, not go on from where it stopped.
        Assert.InRange(a.stateTime, timeBefore + 51 * 0.02f, timeBefore + 53 * 0.02f + 0.001f);
    }

    [Fact]
    public void The_walk_clip_keeps_the_standing_foot_still_on_the_ground_at_its_documented_stride()
    {
        using var t = new TestDevice();
        Humanoid h = null!;
        t.Load("stride", _ => h = Humanoid.Create("p", HumanoidVariant.Everyday()[2]));
        var walk = HumanoidClips.Walk();
        var pose = new HumanPose();
        var foot = h[HumanBone.LeftFoot];
        // The rest offsets of lower leg and foot point down and are negative, so adding them to
        // the leg length leaves the height of the ankle above the sole. With a leg of 0.9 and
        // offsets of -0.42 and -0.40, it would be 0.08.
        float ankle = h.legLength + h.RestPosition(HumanBone.LeftLowerLeg).Y + h.RestPosition(HumanBone.LeftFoot).Y;
        // the left foot stands during the first half of the cycle: its sole slides back relative to the
        // hips at the walking speed while staying at ground level
        var soles = new List<Vector3>();
        // 21 samples span the first half of the cycle, both ends included; i = 10 is a quarter of
        // the whole clip. Each pose is applied directly, and the figure's root stays put, so a
        // sole moving back here equals the body moving forward over a planted foot.
        for (int i = 0; i <= 20; i++)
        {
            walk.Sample(walk.length * 0.5f * i / 20f, pose);
            pose.Apply(h);
            soles.Add(foot.TransformPoint(new Vector3(0, -ankle, 0)));
        }
        foreach (var s in soles) Assert.InRange(s.Y, -0.03f, 0.03f);
        // The foot moves toward -Z, so first minus last is positive. Half a cycle must cover half
        // of MetresPerCycle, within 3%, or the feet would slide when a figure is moved at the
        // clip's speed.
        float sweep = soles[0].Z - soles[^1].Z;
        Assert.InRange(sweep, 0.97f * walk.MetresPerCycle(h.legLength) / 2f, 1.03f * walk.MetresPerCycle(h.legLength) / 2f);
        Assert.InRange(walk.GroundSpeed(0.95f), 1.3f, 1.6f);
    }
}
