using System.Numerics;

namespace Khiaban.Engine.Audio;

/// <summary>Where the ears are for one block of mixing, and how a source's place turns into the
/// gains of the two channels.</summary>
internal readonly struct ListenerPose
{
    /// <summary>How far a source fully to one side is turned away from the other ear (0 = no panning).</summary>
    public const float PanWidth = 0.6f;

    public readonly bool present;
    public readonly Vector3 position;
    public readonly Vector3 right;

    public ListenerPose(Vector3 position, Vector3 right)
    {
        present = true;
        this.position = position;
        this.right = right;
    }

    /// <summary>
    /// The distance fade: full volume up to <paramref name="minDistance"/>, then falling as
    /// minDistance / distance, and faded out over the last quarter before <paramref name="maxDistance"/>
    /// (silent beyond it).
    /// </summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance)
    {
        if (!(distance > minDistance)) return 1f;
        if (distance >= maxDistance) return 0f;
        float gain = minDistance / distance;
        float taperStart = maxDistance * 0.75f;
        if (distance > taperStart) gain *= (maxDistance - distance) / (maxDistance - taperStart);
        return gain;
    }

    /// <summary>Left and right gains for a sound at <paramref name="source"/>: <paramref name="spatialBlend"/>
    /// 0 is a flat sound (music, beeps), 1 fully placed in the world.</summary>
    public void Gains(Vector3 source, float spatialBlend, float minDistance, float maxDistance, float volume,
        out float left, out float right)
    {
        if (!present || spatialBlend <= 0f)
        {
            left = right = volume;
            return;
        }
        var offset = source - position;
        float distance = offset.Length();
        float fade = DistanceGain(distance, minDistance, maxDistance);
        float pan = distance > 1e-4f ? Vector3.Dot(offset / distance, this.right) : 0f;
        float gain = volume * (1f + (fade - 1f) * spatialBlend);
        float p = pan * PanWidth * spatialBlend;
        left = gain * MathF.Min(1f, 1f - p);
        right = gain * MathF.Min(1f, 1f + p);
    }
}
