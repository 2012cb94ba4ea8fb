using System.Numerics;

namespace Khiaban.Engine.Animation;

/// <summary>A pose of a humanoid figure: each bone's local rotation, and the hips' offset from rest.</summary>
public sealed class HumanPose
{
    public readonly Quaternion[] rotations = new Quaternion[Humanoid.BoneCount];

    /// <summary>The hips' local offset from their rest position in leg lengths (hip to sole), so that one clip
    /// fits every height: a sitting figure drops, a fallen one lies.</summary>
    public Vector3 hipsOffset;

    public HumanPose() => Clear();

    public void Clear()
    {
        Array.Fill(rotations, Quaternion.Identity);
        hipsOffset = Vector3.Zero;
    }

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other.rotations, rotations, rotations.Length);
        hipsOffset = other.hipsOffset;
    }

    /// <summary>Blends toward <paramref name="other"/> by <paramref name="weight"/> (0: this pose, 1: the other).</summary>
    public void BlendToward(HumanPose other, float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        for (int i = 0; i < rotations.Length; i++) rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], weight);
        hipsOffset = Vector3.Lerp(hipsOffset, other.hipsOffset, weight);
    }

    /// <summary>Puts the pose on a figure's bones.</summary>
    public void Apply(Humanoid figure)
    {
        var nodes = figure.boneNodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            var p = figure.restPositions[i];
            if (i == (int)HumanBone.Hips) p += hipsOffset * figure.legLength;
            nodes[i].SetLocalPositionAndRotation(p, rotations[i]);
        }
    }
}
