namespace Khiaban.Engine.Audio;

/// <summary>Something the mixer plays: a source's clip, an engine sound.</summary>
internal interface IMixerVoice
{
    /// <summary>Adds the next <paramref name="frames"/> frames to <paramref name="stereo"/> (interleaved,
    /// left first). False when the voice has finished and can be dropped.</summary>
    bool Mix(Span<float> stereo, int frames, in ListenerPose listener);

    /// <summary>Moves on by <paramref name="frames"/> frames without making sound (no output, or out of earshot).</summary>
    bool Skip(int frames);
}
