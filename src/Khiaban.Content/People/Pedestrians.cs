using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.People;

/// <summary>
/// The city's pedestrian: on the root its path follower and walking behaviour, a character controller to walk with
/// and a trigger capsule the player's car touches, all on layer "Pedestrian"; under its first child "Bodies" one
/// figure per everyday look, each with its animator (idle, walk and sit on the booleans "Walking" and "isSitting")
/// and its ragdoll, all hidden (the spawn shows one), and last the plain grey spare figure that is never shown;
/// under its second child the taxi stop-area marker, hidden: a yellow ring on the pavement round the customer
/// with a taxi sign on a post.
/// </summary>
public static class Pedestrians
{
    public const string BodiesName = "Bodies";
    public const string StopAreaName = "Taxi Stop Area";

    /// <summary>Walking speed in metres a second: an everyday walk.</summary>
    public const float WalkSpeed = 1.4f;

    /// <summary>The trigger capsule's radius while walking (a waiting customer's is five times this).</summary>
    public const float TriggerRadius = 0.5f;

    public const float ControllerRadius = 0.3f, Height = 1.8f;

    /// <summary>The stop-area ring's radius: the reach of a waiting customer's trigger.</summary>
    public const float StopAreaRadius = CHNMovement.WaitingReach * TriggerRadius;

    public static Template template { get; } = new("Pedestrian", Build);

    /// <summary>The looks, one figure each; shared by every pedestrian of a device (their meshes and materials too).</summary>
    public static HumanoidVariant[] Looks() => Device.Current.GetAsset("pedestrian looks", () =>
        HumanoidVariant.Everyday().Append(new HumanoidVariant("spare", new Color(0.6f, 0.6f, 0.62f), new Color(0.55f, 0.55f, 0.57f),
            new Color(0.5f, 0.5f, 0.52f), new Color(0.4f, 0.4f, 0.42f), new Color(0.5f, 0.5f, 0.52f))).ToArray());

    private sealed record Clips(AnimationClip idle, AnimationClip walk);

    private static Clips SharedClips() => Device.Current.GetAsset("pedestrian clips", () => new Clips(HumanoidClips.Idle(), HumanoidClips.Walk()));

    /// <summary>Metres the seated hips stay above the seat the figure's object is put on (the thighs' thickness).</summary>
    public const float SeatedHips = 0.08f;

    /// <summary>Seated in a car: the figure's object is put on the seat's cushion, so the hips drop by the legs' length
    /// but for the thighs; one clip per look (the legs' length differs).</summary>
    private static AnimationClip SeatedClip(Humanoid h) =>
        Device.Current.GetAsset("pedestrian seated " + h.variant!.name, () => HumanoidClips.Sit(h.legLength - SeatedHips));

    /// <summary>Metres from the camera within which a pedestrian is drawn (times the quality's draw distance):
    /// at 120 m a figure is about 9 pixels tall in a 720-pixel-high picture.</summary>
    public const float DrawDistance = 120f;

    private static void Build(GameObject root)
    {
        int layer = LayerMask.NameToLayer(Layers.Pedestrian);
        root.layer = layer;
        var controller = root.AddComponent<CharacterController>();
        controller.radius = ControllerRadius;
        controller.height = Height;
        controller.center = new Vector3(0f, Height * 0.5f, 0f);
        controller.stepOffset = 0.35f;
        // cars drive through a walking pedestrian's capsule: what they touch is its trigger, and then its ragdoll
        controller.detectCollisions = false;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = TriggerRadius;
        trigger.height = Height;
        trigger.center = new Vector3(0f, Height * 0.5f, 0f);

        var bodies = root.AddChild(BodiesName);
        bodies.layer = layer;
        var clips = SharedClips();
        foreach (var look in Looks())
        {
            var h = Humanoid.Create(look.name, look, bodies.transform);
            SetLayer(h.gameObject, layer);
            // past this a figure is a few pixels tall: not drawn (and, off screen, not animated)
            foreach (var r in h.GetComponentsInChildren<Renderer>(true)) r.maxDrawDistance = DrawDistance;
            var animator = h.gameObject.AddComponent<Animator>();
            animator.humanoid = h;
            animator.AddBool(CHNMovement.WalkingParameter);
            animator.AddBool(CHNMovement.SittingParameter);
            animator.AddState("Idle", clips.idle);
            animator.AddState("Walk", clips.walk).speed = WalkSpeed / clips.walk.GroundSpeed(h.legLength);
            animator.AddState("Sit", SeatedClip(h));
            var sitting = new AnimatorCondition(CHNMovement.SittingParameter, AnimatorConditionMode.If);
            var standing = new AnimatorCondition(CHNMovement.SittingParameter, AnimatorConditionMode.IfNot);
            animator.AddTransition(null, "Sit", 0.3f, sitting);
            animator.AddTransition("Sit", "Idle", 0.3f, standing);
            animator.AddTransition("Idle", "Walk", 0.25f, new AnimatorCondition(CHNMovement.WalkingParameter, AnimatorConditionMode.If), standing);
            animator.AddTransition("Walk", "Idle", 0.25f, new AnimatorCondition(CHNMovement.WalkingParameter, AnimatorConditionMode.IfNot));
            var ragdoll = h.gameObject.AddComponent<Ragdoll>();
            ragdoll.humanoid = h;
            ragdoll.animator = animator;
            ragdoll.layer = layer;
            ragdoll.buildOnStart = false;
            h.gameObject.SetActive(false);
        }

        var stop = BuildStopArea(root);
        var walker = root.AddComponent<CHNMovement>();
        walker.moveSpeed = WalkSpeed;
        walker.controller = controller;
        walker.trigger = trigger;
        walker.taxiStopArea = stop;
        var pathfinder = root.AddComponent<Pathfinder>();
        pathfinder.movement = walker;
    }

    private static GameObject BuildStopArea(GameObject root)
    {
        var stop = root.AddChild(StopAreaName);
        var ringMesh = Device.Current.GetAsset("taxi stop ring", () => Primitives.Cylinder(StopAreaRadius, 0.03f, 32, "taxi stop ring"));
        var postMesh = Device.Current.GetAsset("taxi stop post", () => Primitives.Cylinder(0.05f, 2.4f, 8, "taxi stop post"));
        var signMesh = Device.Current.GetAsset("taxi stop sign", () => Primitives.Box(new Vector3(0.6f, 0.35f, 0.06f), "taxi stop sign"));
        var ringMaterial = Device.Current.GetAsset("taxi stop ring material", () =>
            new Material(Shader.unlit, "taxi stop ring") { color = new Color(1f, 0.82f, 0.1f, 0.45f), blend = MaterialBlend.Transparent });
        var yellow = Device.Current.GetAsset("taxi stop yellow", () =>
        {
            var m = new Material(new Color(1f, 0.8f, 0.05f), "taxi stop yellow");
            m.SetColor(Material.EmissionColorProperty, new Color(0.5f, 0.4f, 0.02f));
            return m;
        });
        var metal = Device.Current.GetAsset("taxi stop metal", () => new Material(new Color(0.2f, 0.2f, 0.22f), "taxi stop metal"));
        var ring = stop.AddChild("Ring");
        ring.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        MeshRenderer.Add(ring, ringMesh, ringMaterial);
        var post = stop.AddChild("Post");
        post.transform.localPosition = new Vector3(StopAreaRadius * 0.7f, 1.2f, 0f);
        MeshRenderer.Add(post, postMesh, metal);
        var sign = stop.AddChild("Sign");
        sign.transform.localPosition = new Vector3(StopAreaRadius * 0.7f, 2.3f, 0f);
        MeshRenderer.Add(sign, signMesh, yellow);
        stop.SetActive(false);
        return stop;
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }
}
