namespace Khiaban.Engine.Audio;

/// <summary>
/// A sound held in memory as floating-point PCM: <see cref="samples"/> frames of
/// <see cref="channels"/> interleaved values (mono or stereo) at <see cref="frequency"/> frames a
/// second. Clips come from code (<see cref="Create(string, ReadOnlySpan{float}, int, int)"/>,
/// <see cref="Wrap"/>) or from files (<see cref="Load"/>). Sources share a clip; changing
/// its data with <see cref="SetData"/> is heard by every source playing it.
/// </summary>
public sealed class AudioClip
{
    public const int MaxFrequency = 384_000;

    private string _name;

    /// <summary>The interleaved samples; the mixer reads them directly.</summary>
    internal readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        _name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int channels { get; }

    /// <summary>Frames a second.</summary>
    public int frequency { get; }

    /// <summary>Frames (one value per channel each).</summary>
    public int samples { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float length => samples / (float)frequency;

    public override string ToString() => $"{_name} ({channels} ch, {frequency} Hz, {length:0.###} s)";

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (!CheckFormat(name, channels, frequency)) return Empty(name);
        if (lengthSamples < 0)
        {
            Log.Error($"audio clip '{name}': a length of {lengthSamples} frames is not possible; the clip is empty");
            return Empty(name);
        }
        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip holding a copy of <paramref name="interleaved"/> (its length is cut to whole
    /// frames). Values that are not numbers become silence, with a warning.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (!CheckFormat(name, channels, frequency)) return Empty(name);
        int frames = interleaved.Length / channels;
        var copy = interleaved[..(frames * channels)].ToArray();
        var clip = new AudioClip(name, copy, channels, frequency);
        clip.Sanitize(0, copy.Length);
        return clip;
    }

    /// <summary>A clip that adopts <paramref name="interleaved"/> without copying (sounds made in
    /// code): the caller hands the array over and does not write to it again. Its length is cut to whole
    /// frames; values that are not numbers become silence, with a warning.</summary>
    public static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency)
    {
        if (!CheckFormat(name, channels, frequency)) return Empty(name);
        if (interleaved.Length % channels != 0) Array.Resize(ref interleaved, interleaved.Length / channels * channels);
        var clip = new AudioClip(name, interleaved, channels, frequency);
        clip.Sanitize(0, interleaved.Length);
        return clip;
    }

    /// <summary>Copies frames from <paramref name="offsetSamples"/> on into <paramref name="destination"/>
    /// (interleaved); false, with a warning, when the offset is outside the clip. Frames past the end
    /// are left as they are.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples)
        {
            Log.Warning($"audio clip '{_name}': GetData from frame {offsetSamples} is outside its {samples} frames");
            return false;
        }
        int start = offsetSamples * channels;
        int count = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(destination);
        return true;
    }

    /// <summary>A copy of all the interleaved samples.</summary>
    public float[] GetData() => (float[])data.Clone();

    /// <summary>Overwrites frames from <paramref name="offsetSamples"/> on with <paramref name="source"/>
    /// (interleaved); what does not fit is dropped. False, with a warning, for an offset outside the clip.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples)
        {
            Log.Warning($"audio clip '{_name}': SetData at frame {offsetSamples} is outside its {samples} frames");
            return false;
        }
        int start = offsetSamples * channels;
        int count = Math.Min(source.Length, data.Length - start);
        source[..count].CopyTo(data.AsSpan(start, count));
        Sanitize(start, count);
        return true;
    }

    /// <summary>
    /// Reads a sound file: WAV with the engine's own reader (works everywhere); OGG, MP3, FLAC and QOA
    /// through raylib's decoders (no sound device is needed to decode). A file that is missing or cannot
    /// be read gives an error line and null.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("cannot load a sound: no file name given");
            return null;
        }
        if (!File.Exists(path))
        {
            Log.Error($"cannot load the sound {path}: no such file");
            return null;
        }
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".wav" or ".wave") return WavFile.Read(path);
        if (ext is ".ogg" or ".mp3" or ".flac" or ".qoa") return RaylibAudio.Decode(path);
        Log.Error($"cannot load the sound {path}: '{ext}' is not a known sound format (wav, ogg, mp3, flac, qoa)");
        return null;
    }

    private static bool CheckFormat(string name, int channels, int frequency)
    {
        if (channels is < 1 or > 2)
        {
            Log.Error($"audio clip '{name}': {channels} channels are not possible (1 or 2); the clip is empty");
            return false;
        }
        if (frequency is < 1 or > MaxFrequency)
        {
            Log.Error($"audio clip '{name}': a frequency of {frequency} Hz is not possible; the clip is empty");
            return false;
        }
        return true;
    }

    private static AudioClip Empty(string name) => new(name ?? "", Array.Empty<float>(), 1, 44100);

    private void Sanitize(int start, int count)
    {
        int bad = 0;
        for (int i = start; i < start + count; i++)
        {
            if (!float.IsFinite(data[i]))
            {
                data[i] = 0f;
                bad++;
            }
        }
        if (bad > 0) Log.Warning($"audio clip '{_name}': {bad} samples were not numbers and are silent instead");
    }
}
