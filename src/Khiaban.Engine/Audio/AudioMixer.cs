namespace Khiaban.Engine.Audio;

/// <summary>
/// The sound of one device: every playing source and engine sound mixed into one stereo stream at
/// <see cref="SampleRate"/>, heard from the active <see cref="AudioListener"/>. Once a frame (on the
/// device's draw) it fills the raylib stream when <see cref="AudioDevice.isReady"/>, so the sources
/// advance by the sound actually played. Without a sound device it advances them by the frame's real
/// time instead, silently; <see cref="StartCapture"/> then records what would have been heard (tests
/// and benchmarks listen this way).
/// </summary>
public sealed partial class AudioMixer
{
    public const int SampleRate = 44100;

    private static readonly DeviceSlot<AudioMixer> Slot = new();

    private readonly List<IMixerVoice> _voices = new();
    private readonly List<AudioListener> _listeners = new();
    private float[] _block = new float[RaylibAudio.BufferFrames * 2];
    private double _frameDebt;
    private float _volume = 1f;
    private bool _warnedVolume;

    private float[]? _capture;
    private int _captured;

    private AudioMixer(Device device)
    {
        this.device = device;
        device.draw += OnFrame;
        AudioDevice.Track(this);
    }

    /// <summary>The current device's mixer.</summary>
    public static AudioMixer current => For(Device.Current);

    /// <summary>The mixer of <paramref name="device"/>, made on first use.</summary>
    public static AudioMixer For(Device device)
    {
        var mixer = Slot.On(device);
        if (mixer is not null) return mixer;
        var previous = Device.CurrentOrNull;
        device.MakeCurrent();
        try
        {
            mixer = new AudioMixer(device);
            Slot.value = mixer;
        }
        finally
        {
            previous?.MakeCurrent();
        }
        return mixer;
    }

    public Device device { get; }

    /// <summary>The volume of everything, 0 .. 1 (what <see cref="AudioListener.volume"/> sets).</summary>
    public float volume
    {
        get => _volume;
        set => _volume = AudioChecks.Volume(value, _volume, "the master volume", ref _warnedVolume);
    }

    /// <summary>While true every sound holds still and nothing is heard (<see cref="AudioListener.pause"/>).</summary>
    public bool paused;

    /// <summary>Sources and engine sounds playing now.</summary>
    public int voiceCount => _voices.Count;

    /// <summary>True while this mixer feeds a stream of the sound device.</summary>
    public bool isOutputting => _stream is not null;

    /// <summary>The listener sounds are heard from: the one activated last that is still active, or null
    /// (then placed sounds play at full volume in the middle).</summary>
    public AudioListener? listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Starts recording the mix (from the next frame on), whether or not a sound device is there.</summary>
    public void StartCapture()
    {
        _capture = new float[SampleRate * 2];
        _captured = 0;
    }

    public bool isCapturing => _capture is not null;

    /// <summary>Ends the recording and returns it as a stereo clip (empty if none was running).</summary>
    public AudioClip StopCapture()
    {
        var data = _capture is null ? Array.Empty<float>() : _capture.AsSpan(0, _captured).ToArray();
        _capture = null;
        _captured = 0;
        return AudioClip.Wrap("capture", data, 2, SampleRate);
    }

    internal void Add(IMixerVoice voice)
    {
        if (!_voices.Contains(voice)) _voices.Add(voice);
    }

    internal void Remove(IMixerVoice voice) => _voices.Remove(voice);

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private void OnFrame()
    {
        if (AudioDevice.isReady)
        {
            _frameDebt = 0;
            FeedOutput();
            return;
        }
        if (_stream is not null) CloseOutput();

        _frameDebt += device.time.unscaledDeltaTime * (double)SampleRate;
        int frames = (int)_frameDebt;
        _frameDebt -= frames;
        if (frames <= 0) return;
        if (_capture is null)
        {
            if (paused) return;
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (!_voices[i].Skip(frames)) _voices.RemoveAt(i);
            return;
        }
        while (frames > 0)
        {
            int n = Math.Min(frames, RaylibAudio.BufferFrames);
            Render(_block, n);
            Record(_block, n);
            frames -= n;
        }
    }

    /// <summary>Mixes the next <paramref name="frames"/> frames of every voice into <paramref name="stereo"/>
    /// (interleaved), master volume and the soft limiter applied.</summary>
    internal void Render(float[] stereo, int frames)
    {
        if (stereo.Length < frames * 2) throw new ArgumentException("buffer too small", nameof(stereo));
        var span = stereo.AsSpan(0, frames * 2);
        span.Clear();
        if (paused) return;
        var pose = Pose();
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Mix(span, frames, pose)) continue;
            _voices.RemoveAt(i);
            i--;
        }
        float master = _volume;
        for (int i = 0; i < span.Length; i++) span[i] = SoftLimit(span[i] * master);
    }

    private ListenerPose Pose()
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            var l = _listeners[i];
            if (l.isDestroyed) { _listeners.RemoveAt(i); continue; }
            var t = l.transform;
            return new ListenerPose(t.position, t.right);
        }
        return default;
    }

    /// <summary>Straight up to 0.8, then bent smoothly so the mix never passes 1.</summary>
    internal static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) * 5f);
        return x < 0 ? -y : y;
    }

    private void Record(float[] stereo, int frames)
    {
        if (_capture is null) return;
        int need = _captured + frames * 2;
        if (need > _capture.Length) Array.Resize(ref _capture, Math.Max(need, _capture.Length * 2));
        Array.Copy(stereo, 0, _capture, _captured, frames * 2);
        _captured = need;
    }
}
