using System.Numerics;
using Khiaban.Engine.Physics;

namespace Khiaban.Engine.Animation;

/// <summary>
/// The physical body of a humanoid figure: one rigidbody per main bone (hips, spine with chest, head,
/// upper and lower arms, upper and lower legs), each joined to its parent limb by a ball joint with
/// cone and twist limits or, at the elbows and knees, by a hinge. Off (kinematic), the bodies follow
/// the animated bones and touch nothing; on (simulated), the animator is switched off, the bodies
/// fall and collide, and the bones follow the bodies. The bodies are objects of their own beside the
/// figure (named after it), made on first use and gone with it.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>The bones that carry a body, parents first.</summary>
    public static readonly HumanBone[] BodyBones =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg,
    };

    // share of the whole mass per body (the hands ride on the lower arms, the feet on the lower legs)
    private static readonly float[] MassShare = { 0.14f, 0.30f, 0.08f, 0.03f, 0.025f, 0.03f, 0.025f, 0.11f, 0.065f, 0.11f, 0.065f };

    private Rigidbody[] _parts = Array.Empty<Rigidbody>();
    private Transform[] _bones = Array.Empty<Transform>();

    public Humanoid? humanoid;
    public Animator? animator;

    /// <summary>The whole body's mass in kilograms.</summary>
    public float totalMass = 70f;

    /// <summary>The layer of the bodies' objects.</summary>
    public int layer;

    public bool isSimulated { get; private set; }

    public bool isBuilt => _parts.Length > 0;

    /// <summary>The body on a bone, or null (a bone without a body, or not built yet).</summary>
    public Rigidbody? BodyOf(HumanBone bone)
    {
        int i = Array.IndexOf(BodyBones, bone);
        return i >= 0 && i < _parts.Length ? _parts[i] : null;
    }

    public IReadOnlyList<Rigidbody> bodies => _parts;

    protected override void Awake()
    {
        humanoid ??= gameObject.GetComponent<Humanoid>();
        animator ??= gameObject.GetComponent<Animator>();
    }

    /// <summary>Makes the bodies when the figure starts; otherwise on the first <see cref="SetSimulated"/> (a figure
    /// that may never need them then has none in the physics).</summary>
    public bool buildOnStart = true;

    protected override void Start()
    {
        if (buildOnStart) Build();
    }

    /// <summary>Simulated (the figure falls and can be thrown) or kinematic (it follows its animation).</summary>
    public void SetSimulated(bool simulated)
    {
        Build();
        if (!isBuilt) return;
        if (simulated == isSimulated) return;
        isSimulated = simulated;
        if (!simulated && humanoid is { } h)
        {
            // stand up where the body lies
            var hips = _parts[0].transform.position;
            var root = h.transform;
            root.position = new Vector3(hips.X, root.position.Y, hips.Z);
        }
        foreach (var rb in _parts)
        {
            rb.isKinematic = !simulated;
            rb.detectCollisions = simulated;
        }
        if (animator is not null) animator.enabled = !simulated;
        if (!simulated) Follow();
    }

    protected override void LateUpdate()
    {
        if (!isBuilt) return;
        if (isSimulated) Pose();
        else Follow();
    }

    /// <summary>Kinematic: every body goes where its bone is.</summary>
    private void Follow()
    {
        for (int i = 0; i < _parts.Length; i++)
            _parts[i].transform.SetPositionAndRotation(_bones[i].position, _bones[i].rotation);
    }

    /// <summary>Simulated: the bones follow the bodies (the hips also in position).</summary>
    private void Pose()
    {
        _bones[0].SetPositionAndRotation(_parts[0].transform.position, _parts[0].transform.rotation);
        for (int i = 1; i < _parts.Length; i++) _bones[i].rotation = _parts[i].transform.rotation;
    }

    protected override void OnEnable()
    {
        foreach (var p in _parts) if (p is not null && !p.isDestroyed) p.gameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var p in _parts) if (p is not null && !p.isDestroyed) p.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var p in _parts) if (p is not null && !p.isDestroyed) Destroy(p.gameObject);
    }

    /// <summary>Makes the bodies and joints (once), measured on the figure at rest.</summary>
    public void Build()
    {
        if (isBuilt || humanoid is null || humanoid.variant is null) return;
        var h = humanoid;
        float s = h.variant.height / 1.75f, b = h.variant.build;

        // measure at rest, then put the animated pose back
        var savedPos = new Vector3[Humanoid.BoneCount];
        var savedRot = new Quaternion[Humanoid.BoneCount];
        for (int i = 0; i < Humanoid.BoneCount; i++) { savedPos[i] = h.boneNodes[i].localPosition; savedRot[i] = h.boneNodes[i].localRotation; }
        h.ResetPose();

        var parts = new Rigidbody[BodyBones.Length];
        var bones = new Transform[BodyBones.Length];
        for (int i = 0; i < BodyBones.Length; i++)
        {
            var bone = BodyBones[i];
            var node = h.GetBone(bone);
            var go = new GameObject($"{h.name} ragdoll {bone}") { layer = layer };
            go.transform.SetPositionAndRotation(node.position, node.rotation);
            AddShape(go, bone, s, b);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = MathF.Max(0.5f, totalMass * MassShare[i]);
            rb.isKinematic = true;
            rb.detectCollisions = false;
            rb.drag = 0.05f;
            rb.angularDrag = 0.8f;
            rb.friction = 0.8f;
            parts[i] = rb;
            bones[i] = node;
        }
        for (int i = 1; i < BodyBones.Length; i++) AddJoint(parts[i], parts[ParentPart(BodyBones[i])], BodyBones[i]);

        for (int i = 0; i < Humanoid.BoneCount; i++) h.boneNodes[i].SetLocalPositionAndRotation(savedPos[i], savedRot[i]);
        _parts = parts;
        _bones = bones;
        Follow();
    }

    private static int ParentPart(HumanBone bone) => bone switch
    {
        HumanBone.Spine or HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => 0,
        HumanBone.Head or HumanBone.LeftUpperArm or HumanBone.RightUpperArm => 1,
        HumanBone.LeftLowerArm => 3,
        HumanBone.RightLowerArm => 5,
        HumanBone.LeftLowerLeg => 7,
        HumanBone.RightLowerLeg => 9,
        _ => 0,
    };

    private static void AddShape(GameObject go, HumanBone bone, float s, float b)
    {
        switch (bone)
        {
            case HumanBone.Hips:
                var hips = go.AddComponent<BoxCollider>();
                hips.size = new Vector3(0.28f * s * b, 0.20f * s, 0.20f * s * b);
                hips.center = new Vector3(0, 0.02f * s, 0);
                break;
            case HumanBone.Spine:
                var chest = go.AddComponent<BoxCollider>();
                chest.size = new Vector3(0.34f * s * b, 0.42f * s, 0.21f * s * b);
                chest.center = new Vector3(0, 0.23f * s, 0);
                break;
            case HumanBone.Head:
                // a box rather than a ball, so that the head does not roll about on the ground
                var head = go.AddComponent<BoxCollider>();
                head.size = new Vector3(0.18f * s, 0.22f * s, 0.20f * s);
                head.center = new Vector3(0, 0.10f * s, 0);
                break;
            default:
                var (radius, length, along) = bone switch
                {
                    HumanBone.LeftUpperArm or HumanBone.RightUpperArm => (0.045f * s * b, 0.30f * s, 0.15f * s),
                    HumanBone.LeftLowerArm or HumanBone.RightLowerArm => (0.035f * s * b, 0.34f * s, 0.17f * s),
                    HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => (0.07f * s * b, 0.44f * s, 0.22f * s),
                    _ => (0.055f * s * b, 0.50f * s, 0.25f * s),
                };
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = radius;
                c.height = length;
                c.direction = 1;
                c.center = new Vector3(0, -along, 0);
                break;
        }
    }

    /// <summary>The joint limits, measured from standing at rest (degrees).</summary>
    private static void AddJoint(Rigidbody part, Rigidbody parent, HumanBone bone)
    {
        var go = part.gameObject;
        Joint joint;
        switch (bone)
        {
            case HumanBone.LeftLowerArm or HumanBone.RightLowerArm:
                // the elbow bends the forearm forward: a turn about −X
                joint = go.AddComponent<Physics.HingeJoint>();
                ((Physics.HingeJoint)joint).minAngle = 0f;
                ((Physics.HingeJoint)joint).maxAngle = 140f;
                joint.axis = -Vector3.UnitX;
                break;
            case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg:
                // the knee bends the shin backwards: a turn about +X
                joint = go.AddComponent<Physics.HingeJoint>();
                ((Physics.HingeJoint)joint).minAngle = 0f;
                ((Physics.HingeJoint)joint).maxAngle = 140f;
                joint.axis = Vector3.UnitX;
                break;
            default:
                var cj = go.AddComponent<CharacterJoint>();
                (cj.axis, cj.swingLimit, cj.lowTwistLimit, cj.highTwistLimit) = bone switch
                {
                    HumanBone.Spine => (Vector3.UnitY, 30f, -25f, 25f),
                    HumanBone.Head => (Vector3.UnitY, 40f, -60f, 60f),
                    HumanBone.LeftUpperArm or HumanBone.RightUpperArm => (-Vector3.UnitY, 85f, -45f, 45f),
                    _ => (-Vector3.UnitY, 70f, -30f, 30f),
                };
                joint = cj;
                break;
        }
        joint.connectedBody = parent;
    }
}
