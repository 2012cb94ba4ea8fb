/*
 * Checks hand interaction sequences, elbow goals and bone targets on a humanoid figure, and then
 * traversals that carry the character along an Obstacle's curves. Each test builds a Rig, which
 * wires the figure's animator, IK and InteractionSystem into CHDriver and InteractionCaller.
 * Sequences start with Interact on the caller and are read back as targets in the
 * InteractionSystem or bend goals in the IK chains. Way prepares an Obstacle, tests fill in
 * further fields, and Activate starts the move that later frames of 0.02 s carry on.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.CharacterNPC;

/// <summary>The character's hand interaction sequences and its traversals along their curves.</summary>
public class InteractionsTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestDevice t = new();
        /// <summary>
        /// These fields are filled in the load callback, before the constructor's closing Tick, so
        /// tests never see them null.
        /// </summary>
        public CHDriver driver = null!;
        public InteractionCaller caller = null!;
        public InteractionSystem hands = null!;
        public FullBodyIK ik = null!;
        public Humanoid figure = null!;
        /// <summary>
        /// Tests tell these apart by reference, so what counts is that each index holds a different
        /// Transform.
        /// </summary>
        public readonly Transform[] targets = new Transform[6];

        public Rig()
        {
            t.Load("hands", _ =>
            {
                var body = new GameObject("walker") { tag = CHDriver.Tag };
                var cc = body.AddComponent<CharacterController>();
                cc.center = new Vector3(0f, 0.9f, 0f);
                figure = Humanoid.Create("figure", HumanoidVariant.Everyday()[0], body.transform);
                ik = figure.gameObject.AddComponent<FullBodyIK>();
                hands = figure.gameObject.AddComponent<InteractionSystem>();
                var animator = figure.gameObject.AddComponent<Animator>();
                animator.humanoid = figure;
                animator.AddState("Idle", HumanoidClips.Idle());
                // Shares the idle clip with the other state, because tests look at state names and
                // not at the pose.
                animator.AddState("Climb", HumanoidClips.Idle());
                driver = body.AddComponent<CHDriver>();
                driver.anim = animator;
                driver.ik = ik;
                driver.interactionSystem = hands;
                caller = body.AddComponent<InteractionCaller>();
                caller.interactionSystem = hands;
                driver.interactionCaller = caller;
                for (int i = 0; i < targets.Length; i++)
                {
                    targets[i] = new GameObject("target " + i).transform;
                    targets[i].position = new Vector3(0.3f * i - 0.6f, 1.2f, 0.4f);
                }
            });
            t.Tick();
        }

        public void Dispose() => t.Dispose();
    }

    /// <summary>
    /// Keeps the steps in the order given, which matters because the first step is started
    /// differently from the rest.
    /// </summary>
    private static InteractionAction Sequence(string name, params InteractionBones[] steps) => new() { action = name, interactionBones = steps, interrupt = true };

    [Fact]
    public void A_sequence_starts_its_first_step_at_once_and_the_others_and_their_resets_after_their_times()
    {
        using var r = new Rig();
        // The first step asks for 3 s, as long as the whole loop below, so a start time that was
        // obeyed would show at once. The second step also carries a reset that aims the left hand
        // at another target.
        r.caller.interactionAction = new[]
        {
            Sequence("Wave",
                new InteractionBones { startTime = 3f, targetBone = FullBodyEffector.LeftHand, interactionObject = r.targets[0] },
                new InteractionBones
                {
                    startTime = 0.5f, targetBone = FullBodyEffector.RightHand, interactionObject = r.targets[1],
                    resetInteraction = r.targets[2], resetBone = FullBodyEffector.LeftHand, resetTime = 2f,
                },
                new InteractionBones { startTime = 1f, targetBone = FullBodyEffector.LeftFoot, interactionObject = r.targets[3] }),
        };
        r.caller.Interact("Wave");
        // the first step's start time is ignored
        Assert.Same(r.targets[0], r.hands.GetTarget(FullBodyEffector.LeftHand));
        Assert.Null(r.hands.GetTarget(FullBodyEffector.RightHand));
        // TryAdd keeps the first frame in which a target appears. A target that never appears
        // leaves no key, and the lookup after the loop then throws and fails the test.
        var seen = new Dictionary<string, float>();
        for (int i = 1; i <= 150; i++)
        {
            r.t.Tick();
            float at = i * 0.02f;
            if (r.hands.GetTarget(FullBodyEffector.RightHand) == r.targets[1]) seen.TryAdd("right", at);
            if (r.hands.GetTarget(FullBodyEffector.LeftFoot) == r.targets[3]) seen.TryAdd("foot", at);
            if (r.hands.GetTarget(FullBodyEffector.LeftHand) == r.targets[2]) seen.TryAdd("reset", at);
        }
        Assert.Equal(0.5f, seen["right"], 0.03f);
        // Start times count from the Interact call and not from the step before, so the foot
        // starts at 1 s and not at 0.5 + 1 = 1.5 s.
        Assert.Equal(1f, seen["foot"], 0.03f);
        // The reset time counts from the start of its own step: 0.5 + 2 = 2.5 s.
        Assert.Equal(2.5f, seen["reset"], 0.03f);
    }

    [Fact]
    public void An_unknown_sequence_name_runs_the_first_sequence()
    {
        using var r = new Rig();
        // Order matters here: the fallback is the sequence at index 0, so the left hand target
        // expected for the unknown name belongs to the one listed first.
        r.caller.interactionAction = new[]
        {
            Sequence("Driving", new InteractionBones { targetBone = FullBodyEffector.LeftHand, interactionObject = r.targets[0] }),
            Sequence("Door", new InteractionBones { targetBone = FullBodyEffector.RightHand, interactionObject = r.targets[1] }),
        };
        r.caller.Interact("driving"); // the comparison is exact
        Assert.Same(r.targets[0], r.hands.GetTarget(FullBodyEffector.LeftHand));
        Assert.Null(r.hands.GetTarget(FullBodyEffector.RightHand));
        // A name that does match has to reach the second sequence, which shows that the fallback
        // is not taken for every name.
        r.caller.Interact("Door");
        Assert.Same(r.targets[1], r.hands.GetTarget(FullBodyEffector.RightHand));
    }

    [Fact]
    public void Elbow_goals_are_set_with_full_weight_released_together_and_Resume_clears_only_the_arm_that_points_at_its_own_lower_arm()
    {
        using var r = new Rig();
        // Both chains are fetched once and read again after each call below, so the checks need
        // GetChain to return the live chain and not a snapshot.
        var left = r.ik.GetChain(FullBodyChain.LeftArm);
        var right = r.ik.GetChain(FullBodyChain.RightArm);
        // The step in "Let go" has no interaction object. Its elbow reference is the figure's own
        // right lower arm, which Resume takes as the sign to clear that arm's goal.
        r.caller.interactionAction = new[]
        {
            Sequence("Driving",
                new InteractionBones { targetBone = FullBodyEffector.LeftHand, interactionObject = r.targets[0], leftElboRefrence = r.targets[4] },
                new InteractionBones { targetBone = FullBodyEffector.RightHand, interactionObject = r.targets[1], rightElboRefrence = r.targets[5] }),
            Sequence("Let go",
                new InteractionBones { targetBone = FullBodyEffector.RightHand, rightElboRefrence = r.figure[HumanBone.RightLowerArm] }),
        };
        r.caller.Interact("Driving");
        r.t.Tick(2);
        Assert.Same(r.targets[4], left.bendGoal);
        Assert.Same(r.targets[5], right.bendGoal);
        Assert.Equal((1f, 1f), (left.bendGoalWeight, right.bendGoalWeight));
        // Thirty more frames, 0.6 s, give the right hand time to reach its target and pause there;
        // Resume needs a paused hand to let go.
        r.t.Tick(30);
        Assert.True(r.hands.IsPaused(FullBodyEffector.RightHand));

        r.caller.Resume("Let go");
        Assert.Null(right.bendGoal);
        Assert.Equal(0f, right.bendGoalWeight);
        // The resumed sequence names no left elbow, so the left arm keeps its goal and its full
        // weight.
        Assert.Same(r.targets[4], left.bendGoal);
        Assert.Equal(1f, left.bendGoalWeight);
        Assert.False(r.hands.IsPaused(FullBodyEffector.RightHand));

        // Takes no sequence name. The left arm is the one still holding a goal at this point, so
        // it shows the effect.
        r.caller.DeactivateBendWeights();
        Assert.Null(left.bendGoal);
        Assert.Equal(0f, left.bendGoalWeight);
    }

    [Theory]
    [InlineData(HumanBone.LeftFoot, FullBodyEffector.LeftFoot)]
    [InlineData(HumanBone.RightFoot, FullBodyEffector.RightFoot)]
    [InlineData(HumanBone.LeftShoulder, FullBodyEffector.LeftShoulder)]
    [InlineData(HumanBone.RightShoulder, FullBodyEffector.RightShoulder)]
    [InlineData(HumanBone.LeftHand, FullBodyEffector.LeftHand)]
    [InlineData(HumanBone.RightHand, FullBodyEffector.RightHand)]
    public void A_bone_reference_sets_and_clears_its_effector_target(HumanBone bone, FullBodyEffector effector)
    {
        using var r = new Rig();
        r.driver.SetBoneRefrences(bone, r.targets[0]);
        Assert.Same(r.targets[0], r.ik.GetEffector(effector).target);
        // Counting the targets catches a bone that would also set a second effector, which the
        // check above would miss.
        Assert.Equal(1, r.ik.effectors.Count(e => e.target is not null));
        r.driver.SetBoneRefrences(bone, null);
        Assert.Null(r.ik.GetEffector(effector).target);
        // The head has no effector to drive here, so the call must leave all targets empty and
        // must not throw.
        r.driver.SetBoneRefrences(HumanBone.Head, r.targets[0]);
        Assert.All(r.ik.effectors, e => Assert.Null(e.target));
        Assert.Same(r.figure[HumanBone.LeftLowerArm], r.driver.GetCharacterBones(HumanBone.LeftLowerArm));
    }

    /// <summary>
    /// Builds an Obstacle that takes 1 s at an even pace. The player is set in advance, so a test
    /// can call Activate without the character entering a trigger; a test of the trigger has to
    /// clear it first.
    /// </summary>
    private static Obstacle Way(Rig r, Vector3 to)
    {
        var go = new GameObject("way");
        var way = go.AddComponent<Obstacle>();
        way.targetDestination = new GameObject("destination").transform;
        way.targetDestination.position = to;
        way.timeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        way.transitionTime = 1f;
        way.player = r.driver.gameObject;
        return way;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_traversal_follows_its_time_curve_to_the_destination_in_its_time_with_the_detour_half_way(float bulge)
    {
        using var r = new Rig();
        var start = new Vector3(1f, 0f, 2f);
        r.driver.transform.position = start;
        var to = new Vector3(3f, 1f, 6f);
        var way = Way(r, to);
        // With a bulge of 0 the path is the straight line; with 1 it swings out along X as
        // offsetCurve rises to 1 at half time and returns to 0.
        way.lerpOffset = new Vector3(bulge, 0f, 0f);
        way.offsetCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        way.enterCharacterState = CharacterStates.NormalToDriving;
        way.exitCharacterState = CharacterStates.Normal;
        way.enterAnimationName = "Climb";
        way.exitAnimationName = "Idle";
        way.Activate();
        // No frame has run yet, so Activate itself must have set the state, the move type and the
        // animation and switched the controller off.
        Assert.True(way.isActivate);
        Assert.Equal(MoveType.Free, r.driver.m_MoveType);
        Assert.Equal(CharacterStates.NormalToDriving, r.driver.defaultState);
        Assert.Equal("Climb", r.driver.anim!.currentStateName);
        Assert.False(r.driver.cc!.enabled);
        r.t.Tick(25);
        // half-way in time and along the curve: the straight line's middle, pushed out by the detour at its peak
        var middle = Vector3.Lerp(start, to, 0.5f) + way.lerpOffset * 0.5f;
        Assert.True(Vector3.Distance(middle, r.driver.transform.position) < 1e-3f, $"{r.driver.transform.position} vs {middle}");
        int frames = 25;
        // The cap of 100 frames turns a traversal that never ends into a failed range check
        // instead of an endless loop.
        while (way.isActivate && frames < 100) { r.t.Tick(); frames++; }
        // Fifty float steps of 0.02 may add up to just under 1, and one more frame is then needed.
        Assert.InRange(frames, 50, 51); // the frame that passes one second ends it
        Assert.True(Vector3.Distance(to, r.driver.transform.position) < 0.02f, $"{r.driver.transform.position}");
        Assert.Equal(CharacterStates.Normal, r.driver.defaultState);
        Assert.Equal(MoveType.Moving, r.driver.m_MoveType);
        // While the animator is still blending, the exit animation is the next state; once the
        // blend is over it is the current one. Either is accepted.
        Assert.Equal("Idle", r.driver.anim.nextStateName ?? r.driver.anim.currentStateName);
        Assert.Equal(Obstacle.NameHash("Idle"), way.animParameter);
    }

    [Fact]
    public void A_traversal_reaches_for_the_door_with_the_left_hand_twice_and_queues_its_closing_actions()
    {
        using var r = new Rig();
        var way = Way(r, new Vector3(0f, 0f, 2f));
        way.firstInteractWithDoor = r.targets[0];
        way.secondInteractWithDoor = r.targets[1];
        way.secondInteractWithDoorInitiateTime = 0.4f;
        int closed = 0;
        way.deactivateActions = new[] { new ActionList(0f, () => closed++) };
        way.isChangingScale = true;
        way.targetScale = new Vector3(0.5f, 0.5f, 0.5f);
        way.Activate();
        Assert.Same(r.targets[0], r.hands.GetTarget(FullBodyEffector.LeftHand));
        // The second reach is due at 0.4 s, which is 20 frames, so 21 frames are just past it.
        r.t.Tick(21);
        Assert.Same(r.targets[1], r.hands.GetTarget(FullBodyEffector.LeftHand));
        // That makes 61 frames, 1.22 s, enough for the 1 s move to end and for the driver's queue
        // to run the closing action.
        r.t.Tick(40);
        Assert.False(way.isActivate);
        Assert.Equal(1, closed);
        Assert.Equal(0.5f, r.driver.transform.localScale.X, 1e-3f);
    }

    [Fact]
    public void T_in_the_trigger_queues_the_activation_actions_and_outside_it_nothing()
    {
        using var r = new Rig();
        var way = Way(r, new Vector3(0f, 0f, 2f));
        // Way has already set the player. Clearing it means the obstacle must find the character
        // through its trigger, as checked at the end.
        way.player = null;
        var trigger = way.gameObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 2f, 2f);
        // The trigger spans x from 9 to 11, while the walker starts at x = 0 and so is outside for
        // the first key press.
        way.transform.position = new Vector3(10f, 1f, 0f);
        int started = 0;
        // The key press only queues this action; the traversal starts because the action calls
        // Activate itself.
        way.activateActions = new[] { new ActionList(0f, () => { started++; way.Activate(); }) };
        r.t.input.Tap(Obstacle.ActivationKey);
        r.t.Tick(3);
        Assert.Equal(0, started);
        Assert.Null(way.player);

        r.driver.transform.position = new Vector3(10f, 0f, 0f);
        // These frames let the trigger take note of the moved character before the tag is changed.
        r.t.Tick(3);
        r.driver.gameObject.tag = "Untagged";
        r.t.input.Tap(Obstacle.ActivationKey);
        r.t.Tick(3);
        Assert.Equal(0, started); // only the tag it answers to
        r.driver.gameObject.tag = CHDriver.Tag;
        r.t.input.Tap(KeyCode.E);
        r.t.Tick(3);
        Assert.Equal(0, started); // E is not this obstacle's key
        r.t.input.Tap(Obstacle.ActivationKey);
        // Two frames leave room for the press to queue the action and for the driver's queue to
        // run it.
        r.t.Tick(2);
        Assert.Equal(1, started);
        Assert.Same(r.driver.gameObject, way.player);
        Assert.True(way.isActivate);
    }

    [Fact]
    public void A_traversal_whose_character_is_gone_does_nothing()
    {
        using var r = new Rig();
        var way = Way(r, Vector3.One);
        way.Activate();
        GameObject.Destroy(r.driver.gameObject);
        // Sixty frames, 1.2 s, run past the transition time. With the character destroyed the
        // traversal neither throws nor reaches its end, so isActivate stays true.
        r.t.Tick(60);
        Assert.True(way.isActivate);
        // The other case is a player that is null when Activate is called, which ends in a logged
        // warning and no exception.
        way.player = null;
        way.Activate();
        Assert.True(r.t.Logged(LogLevel.Warning, "no character to carry"));
    }
}
