using System.Numerics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.Animation;

/// <summary>
/// A humanoid figure: a skeleton of named bone nodes under its object, with the body's rigid parts
/// hanging from the bones. At rest every bone's local rotation is the identity: the figure stands
/// facing +Z with its arms down, limbs pointing along −Y and the spine along +Y.
/// </summary>
public sealed partial class Humanoid : Component
{
    internal Transform[] boneNodes = Array.Empty<Transform>();
    internal Vector3[] restPositions = Array.Empty<Vector3>();

    /// <summary>The look this figure was built with.</summary>
    public HumanoidVariant? variant { get; internal set; }

    /// <summary>Hip joint to sole, in metres (the stride of a walk scales with it).</summary>
    public float legLength { get; internal set; }

    /// <summary>The renderers of the body parts.</summary>
    public SkinnedMeshRenderer[] renderers { get; internal set; } = Array.Empty<SkinnedMeshRenderer>();

    /// <summary>The body's main renderer (on the hips): it carries the off-screen flags.</summary>
    public SkinnedMeshRenderer? body { get; internal set; }

    public const int BoneCount = (int)HumanBone.RightFoot + 1;

    /// <summary>The node of a bone.</summary>
    public Transform GetBone(HumanBone bone) => boneNodes[(int)bone];

    public Transform this[HumanBone bone] => boneNodes[(int)bone];

    /// <summary>A bone's local position at rest.</summary>
    public Vector3 RestPosition(HumanBone bone) => restPositions[(int)bone];

    /// <summary>The parent of each bone (the hips have none).</summary>
    public static HumanBone? ParentOf(HumanBone bone) => bone switch
    {
        HumanBone.Hips => null,
        HumanBone.Spine or HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => HumanBone.Hips,
        HumanBone.Chest => HumanBone.Spine,
        HumanBone.Neck or HumanBone.LeftShoulder or HumanBone.RightShoulder => HumanBone.Chest,
        HumanBone.Head => HumanBone.Neck,
        HumanBone.LeftUpperArm => HumanBone.LeftShoulder,
        HumanBone.RightUpperArm => HumanBone.RightShoulder,
        HumanBone.LeftLowerArm => HumanBone.LeftUpperArm,
        HumanBone.RightLowerArm => HumanBone.RightUpperArm,
        HumanBone.LeftHand => HumanBone.LeftLowerArm,
        HumanBone.RightHand => HumanBone.RightLowerArm,
        HumanBone.LeftLowerLeg => HumanBone.LeftUpperLeg,
        HumanBone.RightLowerLeg => HumanBone.RightUpperLeg,
        HumanBone.LeftFoot => HumanBone.LeftLowerLeg,
        HumanBone.RightFoot => HumanBone.RightLowerLeg,
        _ => null,
    };

    /// <summary>Sets the flags of every part: keep animating off screen, and whether culling may hide
    /// the body while it moves.</summary>
    public void SetOffscreenFlags(bool updateWhenOffscreen, bool allowOcclusionWhenDynamic)
    {
        foreach (var r in renderers)
        {
            r.updateWhenOffscreen = updateWhenOffscreen;
            r.allowOcclusionWhenDynamic = allowOcclusionWhenDynamic;
        }
    }

    /// <summary>Whether its animation should run this frame: asked to run off screen, or some part was on screen.</summary>
    public bool shouldAnimate
    {
        get
        {
            if (body is { updateWhenOffscreen: true }) return true;
            foreach (var r in renderers)
                if (r.isVisible && r.isDrawable) return true;
            return renderers.Length == 0;
        }
    }

    /// <summary>Puts every bone back at rest.</summary>
    public void ResetPose()
    {
        for (int i = 0; i < boneNodes.Length; i++)
            boneNodes[i].SetLocalPositionAndRotation(restPositions[i], Quaternion.Identity);
    }
}
