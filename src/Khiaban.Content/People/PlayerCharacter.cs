using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.People;

/// <summary>
/// The player's character: a capsule that walks with collisions and steps, and, as its first child, a figure with
/// its animator (idle, walk, seated), the full-body solver and the hand interactions, and the "Driving" sequence
/// that puts both hands on the wheel with the elbows bent down and out.
/// </summary>
public static class PlayerCharacter
{
    public const string Name = "Player Character";
    public const float Height = 1.75f;
    public const float Radius = 0.28f;
    public const float WalkSpeed = 1.6f;
    public const float JumpSpeed = 4.2f;

    /// <summary>How far below the seat's node the seated hips sit, metres (the seat's cushion).</summary>
    public const float SeatedHips = 0.08f;

    public static CHDriver Build()
    {
        var root = new GameObject(Name) { tag = CHDriver.Tag };
        root.layer = LayerMask.NameToLayer(Layers.Pedestrian);
        var cc = root.AddComponent<CharacterController>();
        cc.radius = Radius;
        cc.height = Height;
        cc.center = new Vector3(0f, Height * 0.5f, 0f);
        cc.stepOffset = 0.35f;

        var look = HumanoidVariant.Everyday()[0];
        var h = Humanoid.Create("Figure", look, root.transform);
        foreach (var node in h.GetComponentsInChildren<Transform>(true)) node.gameObject.layer = root.layer;
        var animator = h.gameObject.AddComponent<Animator>();
        animator.humanoid = h;
        animator.AddFloat("MultiAxis");
        animator.AddFloat("V_Axis");
        animator.AddFloat("H_Axis");
        animator.AddBool("IsGrounded", true);
        var walk = HumanoidClips.Walk();
        animator.AddState("Idle", HumanoidClips.Idle());
        animator.AddState("Walk", walk).speed = WalkSpeed / walk.GroundSpeed(h.legLength);
        animator.AddState("Sit", HumanoidClips.Sit(h.legLength - SeatedHips));
        animator.AddTransition("Idle", "Walk", 0.2f, new AnimatorCondition("MultiAxis", AnimatorConditionMode.Greater, 0.1f));
        animator.AddTransition("Walk", "Idle", 0.2f, new AnimatorCondition("MultiAxis", AnimatorConditionMode.Less, 0.1f));
        var ik = h.gameObject.AddComponent<FullBodyIK>();
        ik.humanoid = h;
        var hands = h.gameObject.AddComponent<InteractionSystem>();
        hands.ik = ik;

        var driver = root.AddComponent<CHDriver>();
        driver.cc = cc;
        driver.anim = animator;
        driver.ik = ik;
        driver.interactionSystem = hands;
        driver.speed = WalkSpeed;
        driver.jumpForce = JumpSpeed;
        driver.rotatingLerpSpeed = 4f;
        driver.defaultState = CharacterStates.Normal;

        var caller = root.AddComponent<InteractionCaller>();
        caller.m_CHDriver = driver;
        caller.interactionSystem = hands;
        driver.interactionCaller = caller;
        return driver;
    }

    /// <summary>The "Driving" sequence for a car: both hands to the wheel's grips, the elbows toward goals below
    /// and outside the shoulders.</summary>
    public static void DrivingSequence(CHDriver driver, CarParts parts)
    {
        if (driver.interactionCaller is not { } caller) return;
        var seat = parts.doors.Length > 0 ? parts.doors[0].sitPlace : null;
        Transform? Goal(string name, float x)
        {
            if (seat is null) return null;
            var node = seat.Find(name) ?? seat.gameObject.AddChild(name).transform;
            node.localPosition = new Vector3(x, 0.35f, 0.15f);
            return node;
        }
        caller.interactionAction = new[]
        {
            new InteractionAction
            {
                action = CHDriver.DrivingSequence,
                interrupt = true,
                interactionBones = new[]
                {
                    new InteractionBones
                    {
                        targetBone = FullBodyEffector.LeftHand, interactionObject = parts.leftHandInteraction,
                        leftElboRefrence = Goal("LeftElbowGoal", -0.45f),
                    },
                    new InteractionBones
                    {
                        targetBone = FullBodyEffector.RightHand, interactionObject = parts.rightHandInteraction,
                        rightElboRefrence = Goal("RightElbowGoal", 0.45f),
                    },
                },
            },
        };
    }
}
