namespace Khiaban.Engine.Audio;

/// <summary>Small pieces for making sounds in code: note pitches, soft edges, levels and loops.</summary>
public static class SoundMath
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz); fractions are quarter tones and such.</summary>
    public static float NoteHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A rise from 0 to 1 over <paramref name="attack"/> seconds, flat, and a fall to 0 over the
    /// last <paramref name="release"/> seconds of <paramref name="length"/> (raised-cosine edges, no clicks).</summary>
    public static float Edges(float t, float length, float attack, float release)
    {
        if (t < 0f || t > length) return 0f;
        float g = 1f;
        if (attack > 0f && t < attack) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack);
        float left = length - t;
        if (release > 0f && left < release) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * left / release);
        return g;
    }

    /// <summary>Scales the samples so the loudest is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="frames"/> frames from <paramref name="source"/>, which
    /// holds <paramref name="frames"/> + <paramref name="fade"/> frames: the extra frames are cross-faded
    /// (equal power) into the start, so the end runs on into the start with no seam.
    /// </summary>
    public static float[] CrossfadeLoop(float[] source, int frames, int fade, int channels)
    {
        var loop = new float[frames * channels];
        Array.Copy(source, loop, loop.Length);
        for (int i = 0; i < fade; i++)
        {
            float w = (i + 0.5f) / fade;
            float fadeIn = MathF.Sin(w * MathF.PI * 0.5f), fadeOut = MathF.Cos(w * MathF.PI * 0.5f);
            for (int c = 0; c < channels; c++)
                loop[i * channels + c] = source[i * channels + c] * fadeIn + source[(frames + i) * channels + c] * fadeOut;
        }
        return loop;
    }

    /// <summary>Folds everything past <paramref name="frames"/> back onto the start (note tails that ring
    /// over the loop's end are heard at its start, as they would be when it repeats).</summary>
    public static float[] WrapTail(float[] source, int frames, int channels)
    {
        int length = frames * channels;
        var loop = new float[length];
        Array.Copy(source, loop, Math.Min(length, source.Length));
        for (int from = length; from < source.Length; from += length)
        {
            int n = Math.Min(length, source.Length - from);
            for (int i = 0; i < n; i++) loop[i] += source[from + i];
        }
        return loop;
    }
}
