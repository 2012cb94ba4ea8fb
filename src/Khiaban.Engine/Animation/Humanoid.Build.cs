/*
 * Builds a complete figure in code. Create makes the root object, works out each bone's rest
 * offset from its parent, then adds one node per bone and hangs a rigid mesh on those that PartOf
 * maps to a part. The meshes are modelled in the bone's own space, with the joint at the origin,
 * so turning a node swings its part about the joint. The node, rest position and renderer arrays
 * handed over at the end are what posing and the visibility check read.
 */
using System.Numerics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.Animation;

public sealed partial class Humanoid
{
    // Proportions of a 1.75 m figure; everything scales with the height, widths also with the build.
    private const float RefHeight = 1.75f;
    /// <summary>
    /// Hip to knee, knee to ankle and ankle to sole add up to 0.95 m, the leg length at the
    /// reference height.
    /// </summary>
    private const float UpperLeg = 0.44f, LowerLeg = 0.43f, Ankle = 0.08f;
    private const float UpperArm = 0.30f, LowerArm = 0.26f;

    /// <summary>Builds a figure of the given look, standing with its soles at its object's origin.</summary>
    public static Humanoid Create(string name, HumanoidVariant variant, Transform? parent = null)
    {
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        var h = root.AddComponent<Humanoid>();
        h.variant = variant;
        // A 1.40 m figure gets s = 0.8 and legs of 0.95 · 0.8 = 0.76 m; b widens parts and
        // sideways offsets but leaves bone lengths alone.
        float s = variant.height / RefHeight, b = variant.build;
        h.legLength = (UpperLeg + LowerLeg + Ankle) * s;
        // Meshes are made only when the variant has no look yet, so figures created from one
        // variant share them, and changing a mesh changes them all.
        var look = variant.look ??= new HumanoidLook(PartMeshes(s, b), variant);

        var rest = new Vector3[BoneCount];
        rest[(int)HumanBone.Hips] = new Vector3(0, h.legLength, 0);
        rest[(int)HumanBone.Spine] = new Vector3(0, 0.10f * s, 0);
        rest[(int)HumanBone.Chest] = new Vector3(0, 0.20f * s, 0);
        rest[(int)HumanBone.Neck] = new Vector3(0, 0.22f * s, 0);
        rest[(int)HumanBone.Head] = new Vector3(0, 0.08f * s, 0);
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            // The same lines fill both sides, which needs HumanBone to list the right arm's bones
            // four places after the left's and the leg's three places after, in the same order.
            int o = side == 0 ? 0 : 4;
            rest[(int)HumanBone.LeftShoulder + o] = new Vector3(x * 0.06f * s * b, 0.18f * s, 0);
            rest[(int)HumanBone.LeftUpperArm + o] = new Vector3(x * 0.15f * s * b, 0, 0);
            rest[(int)HumanBone.LeftLowerArm + o] = new Vector3(0, -UpperArm * s, 0);
            rest[(int)HumanBone.LeftHand + o] = new Vector3(0, -LowerArm * s, 0);
            int l = side == 0 ? 0 : 3;
            rest[(int)HumanBone.LeftUpperLeg + l] = new Vector3(x * 0.095f * s * b, 0, 0);
            rest[(int)HumanBone.LeftLowerLeg + l] = new Vector3(0, -UpperLeg * s, 0);
            rest[(int)HumanBone.LeftFoot + l] = new Vector3(0, -LowerLeg * s, 0);
        }

        var nodes = new Transform[BoneCount];
        var renderers = new List<SkinnedMeshRenderer>();
        // Bones are made in enum order, so a parent must come before its children in HumanBone:
        // its node is read from the array here.
        for (int i = 0; i < BoneCount; i++)
        {
            var bone = (HumanBone)i;
            var p = ParentOf(bone);
            var go = new GameObject(bone.ToString());
            go.transform.SetParent(p is { } pb ? nodes[(int)pb] : root.transform, false);
            go.transform.localPosition = rest[i];
            nodes[i] = go.transform;
            var part = PartOf(bone);
            // Shoulders have no part and stay bare nodes that only carry the arm.
            if (part < 0) continue;
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = look.parts[part];
            r.materials.Add(MaterialOf(bone, look));
            renderers.Add(r);
            // Hair is a second, plain renderer on the head; it is not added to the list, so the
            // off-screen flags and the visibility check pass it by.
            if (bone == HumanBone.Head)
            {
                var hair = go.AddComponent<MeshRenderer>();
                hair.mesh = look.parts[HairPart];
                hair.materials.Add(look.hair);
            }
        }
        h.boneNodes = nodes;
        h.restPositions = rest;
        h.renderers = renderers.ToArray();
        // Found because the hips map to part 0 and so carry a skinned renderer.
        h.body = nodes[(int)HumanBone.Hips].gameObject.GetComponent<SkinnedMeshRenderer>();
        foreach (var r in h.renderers) { r.rootBone = nodes[0]; r.bones = nodes; }
        return h;
    }

    private const int HairPart = 11;

    /// <summary>
    /// Left and right limbs share one index, hence one mesh, which works because no part is shifted
    /// sideways.
    /// </summary>
    private static int PartOf(HumanBone bone) => bone switch
    {
        HumanBone.Hips => 0,
        HumanBone.Spine => 1,
        HumanBone.Chest => 2,
        HumanBone.Neck => 3,
        HumanBone.Head => 4,
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => 5,
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => 6,
        HumanBone.LeftHand or HumanBone.RightHand => 7,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => 8,
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => 9,
        HumanBone.LeftFoot or HumanBone.RightFoot => 10,
        _ => -1,
    };

    /// <summary>
    /// Neck, head, lower arms and hands fall through to skin, which gives the shirt short sleeves.
    /// </summary>
    private static Material MaterialOf(HumanBone bone, HumanoidLook look) => bone switch
    {
        HumanBone.Spine or HumanBone.Chest or HumanBone.LeftUpperArm or HumanBone.RightUpperArm => look.shirt,
        HumanBone.Hips or HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg or HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => look.trousers,
        HumanBone.LeftFoot or HumanBone.RightFoot => look.shoes,
        _ => look.skin,
    };

    /// <summary>
    /// Shifts move a limb's centre half a bone down from its joint: the upper arm by 0.15 of 0.30,
    /// the foot by 0.04 of its 0.08 height, which puts the sole on the ground. Any index without
    /// its own case yields the hair.
    /// </summary>
    private static Mesh PartMeshes(float s, float b, int part) => part switch
    {
        0 => Shifted(Primitives.Box(new Vector3(0.32f * s * b, 0.18f * s, 0.20f * s * b), "hips"), new Vector3(0, 0.01f * s, 0)),
        1 => Shifted(Primitives.Box(new Vector3(0.30f * s * b, 0.22f * s, 0.19f * s * b), "belly"), new Vector3(0, 0.10f * s, 0)),
        2 => Shifted(Primitives.Box(new Vector3(0.38f * s * b, 0.26f * s, 0.22f * s * b), "chest"), new Vector3(0, 0.11f * s, 0)),
        3 => Shifted(Primitives.Cylinder(0.05f * s, 0.10f * s, 10, "neck"), new Vector3(0, 0.04f * s, 0)),
        4 => Shifted(Primitives.Sphere(0.11f * s, 14, 10, "head"), new Vector3(0, 0.10f * s, 0.01f * s)),
        5 => Shifted(Primitives.Capsule(0.055f * s * b, UpperArm * s + 0.05f * s, 10, 6, "upper arm"), new Vector3(0, -0.15f * s, 0)),
        6 => Shifted(Primitives.Capsule(0.045f * s * b, LowerArm * s + 0.04f * s, 10, 6, "lower arm"), new Vector3(0, -0.13f * s, 0)),
        7 => Shifted(Primitives.Box(new Vector3(0.05f * s, 0.10f * s, 0.08f * s), "hand"), new Vector3(0, -0.05f * s, 0)),
        8 => Shifted(Primitives.Capsule(0.08f * s * b, UpperLeg * s + 0.06f * s, 10, 6, "upper leg"), new Vector3(0, -0.22f * s, 0)),
        9 => Shifted(Primitives.Capsule(0.06f * s * b, LowerLeg * s + 0.04f * s, 10, 6, "lower leg"), new Vector3(0, -0.215f * s, 0)),
        10 => Shifted(Primitives.Box(new Vector3(0.10f * s * b, Ankle * s, 0.25f * s), "foot"), new Vector3(0, -0.04f * s, 0.06f * s)),
        _ => Shifted(Primitives.Box(new Vector3(0.21f * s, 0.07f * s, 0.22f * s), "hair"), new Vector3(0, 0.18f * s, -0.01f * s)),
    };

    private static Mesh[] PartMeshes(float s, float b)
    {
        var parts = new Mesh[HairPart + 1];
        for (int i = 0; i < parts.Length; i++) parts[i] = PartMeshes(s, b, i);
        return parts;
    }

    /// <summary>
    /// Moves the given mesh itself and returns it, so pass one that nothing else uses; the bounds
    /// are recomputed because the old ones no longer enclose the moved vertices.
    /// </summary>
    private static Mesh Shifted(Mesh mesh, Vector3 by)
    {
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] += by;
        mesh.vertices = v;
        mesh.RecalculateBounds();
        return mesh;
    }
}
