using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Animation;

/// <summary>
/// Keyframed bone rotations (and a hips offset) over <see cref="length"/> seconds. Between keys the
/// rotations are slerped; a looping clip runs from its last key back to its first at
/// <see cref="length"/>, a clip that does not loop holds its last key.
/// </summary>
public sealed class AnimationClip
{
    private readonly struct Track
    {
        public readonly float[] times;
        public readonly Quaternion[] values;
        public Track(float[] times, Quaternion[] values) { this.times = times; this.values = values; }
    }

    private readonly Track?[] _tracks = new Track?[Humanoid.BoneCount];
    private float[] _offsetTimes = Array.Empty<float>();
    private Vector3[] _offsets = Array.Empty<Vector3>();

    public readonly string name;
    public readonly float length;
    public readonly bool loop;

    /// <summary>Ground covered in one cycle per metre of leg (hip to sole) when the clip plays at
    /// speed 1 without the feet sliding: a figure with legs L metres long walks L · this metres per
    /// cycle, so it moves at L · this / <see cref="length"/> m/s. Zero for clips that stand still.</summary>
    public float stridePerLegLength;

    public AnimationClip(string name, float length, bool loop)
    {
        this.name = name;
        if (!float.IsFinite(length) || length <= 0f)
        {
            Log.Warning($"AnimationClip '{name}': length {length} must be positive; 1 s used");
            length = 1f;
        }
        this.length = length;
        this.loop = loop;
    }

    /// <summary>Metres walked per cycle by a figure with legs this long.</summary>
    public float MetresPerCycle(float legLength) => stridePerLegLength * legLength;

    /// <summary>The speed (m/s) at which a figure with legs this long moves with this clip at speed 1.</summary>
    public float GroundSpeed(float legLength) => MetresPerCycle(legLength) / length;

    /// <summary>Keys of a bone's local rotation, as Euler angles in degrees, at rising times in [0, length].</summary>
    public void SetRotationKeys(HumanBone bone, float[] times, Vector3[] eulerDegrees)
    {
        if (!ValidKeys(times, eulerDegrees.Length, bone.ToString())) return;
        var q = new Quaternion[eulerDegrees.Length];
        for (int i = 0; i < q.Length; i++) q[i] = Quat.Euler(eulerDegrees[i]);
        _tracks[(int)bone] = new Track((float[])times.Clone(), q);
    }

    /// <summary>Keys of the hips' offset from rest.</summary>
    public void SetHipsOffsetKeys(float[] times, Vector3[] offsets)
    {
        if (!ValidKeys(times, offsets.Length, "hips offset")) return;
        _offsetTimes = (float[])times.Clone();
        _offsets = (Vector3[])offsets.Clone();
    }

    public bool HasTrack(HumanBone bone) => _tracks[(int)bone] is not null;

    private bool ValidKeys(float[] times, int count, string what)
    {
        bool ok = times.Length > 0 && times.Length == count;
        for (int i = 0; ok && i < times.Length; i++)
            ok = float.IsFinite(times[i]) && times[i] >= 0f && times[i] <= length && (i == 0 || times[i] > times[i - 1]);
        if (!ok) Log.Warning($"AnimationClip '{name}': keys of {what} must be as many as their times, rising, within 0..{length}; ignored");
        return ok;
    }

    /// <summary>Where a time falls in the clip: wrapped for a loop, held at the end otherwise.</summary>
    public float LocalTime(float time)
    {
        if (!float.IsFinite(time)) return 0f;
        if (loop)
        {
            float t = time % length;
            return t < 0f ? t + length : t;
        }
        return Math.Clamp(time, 0f, length);
    }

    /// <summary>Writes the clip's pose at a time into <paramref name="pose"/> (bones without keys stay at rest).</summary>
    public void Sample(float time, HumanPose pose)
    {
        float t = LocalTime(time);
        for (int b = 0; b < _tracks.Length; b++)
            pose.rotations[b] = _tracks[b] is { } track ? SampleRotation(track.times, track.values, t) : Quaternion.Identity;
        pose.hipsOffset = _offsets.Length == 0 ? Vector3.Zero : SampleOffset(t);
    }

    private void Locate(float[] times, float t, out int a, out int b, out float f)
    {
        int n = times.Length;
        if (t <= times[0])
        {
            // before the first key: a loop comes from its last key, wrapping round
            if (loop && n > 1 && times[0] > 0f)
            {
                float span = times[0] + (length - times[n - 1]);
                a = n - 1; b = 0; f = span > 0f ? (t + length - times[n - 1]) / span : 0f;
                return;
            }
            a = b = 0; f = 0f;
            return;
        }
        for (int i = 1; i < n; i++)
            if (t < times[i])
            {
                a = i - 1; b = i; f = (t - times[a]) / (times[b] - times[a]);
                return;
            }
        if (loop && n > 1)
        {
            float span = length - times[n - 1] + times[0];
            a = n - 1; b = 0; f = span > 0f ? (t - times[n - 1]) / span : 0f;
            return;
        }
        a = b = n - 1; f = 0f;
    }

    private Quaternion SampleRotation(float[] times, Quaternion[] values, float t)
    {
        Locate(times, t, out int a, out int b, out float f);
        return a == b ? values[a] : Quaternion.Slerp(values[a], values[b], f);
    }

    private Vector3 SampleOffset(float t)
    {
        Locate(_offsetTimes, t, out int a, out int b, out float f);
        return a == b ? _offsets[a] : Vector3.Lerp(_offsets[a], _offsets[b], f);
    }
}
