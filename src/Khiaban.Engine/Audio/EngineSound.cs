namespace Khiaban.Engine.Audio;

/// <summary>
/// A car's engine, heard from where the car is. The car's sound driver sets its six settings every
/// frame; the tone is made from them as it plays (see <see cref="EngineSynth"/>): its pitch follows
/// <see cref="rpm"/>, its timbre and loudness follow <see cref="gasPedal"/>, <see cref="isReversing"/>
/// adds the reverse-gear whine, and with <see cref="revLimiter"/> on the engine stutters once
/// <see cref="rpm"/> reaches <see cref="revLimitRpm"/>. Its <see cref="voice"/> is the engine's
/// character (cylinders, resonances, lope, crackle). It sounds while its object is active.
/// Bad values (not numbers, out of range) are logged once each and replaced by safe ones.
/// </summary>
public sealed class EngineSound : Component, IMixerVoice
{
    /// <summary>The usual distances: metres within which an engine is at full volume, and past which it is silent.</summary>
    public const float MinDistance = 6f;
    public const float MaxDistance = 250f;
    public const float MaxRpm = 20000f;

    /// <summary>Metres from the <see cref="AudioListener"/> within which this engine is at full volume.</summary>
    public float minDistance = MinDistance;

    /// <summary>Metres from the <see cref="AudioListener"/> past which this engine is silent.</summary>
    public float maxDistance = MaxDistance;

    /// <summary>The car is in reverse (the reverse gear whines).</summary>
    public bool isReversing;

    /// <summary>The gas pedal, 0 (off) .. 1 (floored): the engine's load.</summary>
    public float gasPedal;

    /// <summary>Engine speed in revolutions a minute.</summary>
    public float rpm = 800f;

    /// <summary>The rev limiter is fitted and switched on.</summary>
    public bool revLimiter;

    /// <summary>The engine speed at which the limiter cuts in.</summary>
    public float revLimitRpm = 7000f;

    /// <summary>The engine's own volume, 0 .. 1 (the car-sound slider).</summary>
    public float masterVolume = 1f;

    /// <summary>The engine's character (cylinders, resonances, lope, crackle). A new voice while the
    /// engine sounds cross-fades in over a few milliseconds.</summary>
    public EngineVoice voice = EngineVoice.Ordinary;

    /// <summary>The range a voice's exhaust resonance and intake roar are kept in, Hz.</summary>
    public const float MinExhaustHz = 40f, MaxExhaustHz = 1000f, MinIntakeHz = 150f, MaxIntakeHz = 4000f;

    private EngineSynth _synth = new(AudioMixer.SampleRate);
    private bool _seeded;
    private float[] _mono = new float[RaylibAudio.BufferFrames];
    private bool _inMixer;
    private float _left, _right;
    private bool _gainsSet;
    private Warnings _warned;
    private EngineSynth.Input _last = new(800f, 0f, false, false, 7000f, 1f);
    private EngineVoice? _voiceSeen;
    private EngineVoice _voiceUsed = EngineVoice.Ordinary;

    internal protected override void OnEngineActivate()
    {
        if (_inMixer) return;
        if (!_seeded)
        {
            // its noise is seeded from the device's numbers, so a device's seed decides it
            _synth = new EngineSynth(AudioMixer.SampleRate, gameObject.device.rng.NextUInt());
            _seeded = true;
            _voiceSeen = null;
        }
        _inMixer = true;
        AudioMixer.For(gameObject.device).Add(this);
    }

    internal protected override void OnEngineDeactivate() => Leave();

    internal protected override void OnEngineDestroy() => Leave();

    private void Leave()
    {
        if (!_inMixer) return;
        _inMixer = false;
        _gainsSet = false;
        AudioMixer.For(gameObject.device).Remove(this);
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _synth = new EngineSynth(AudioMixer.SampleRate);
        _seeded = false;
        _mono = new float[RaylibAudio.BufferFrames];
        _inMixer = false;
        _gainsSet = false;
        _warned = default;
        _voiceSeen = null;
        _voiceUsed = EngineVoice.Ordinary;
    }

    bool IMixerVoice.Mix(Span<float> stereo, int frames, in ListenerPose listener)
    {
        if (isDestroyed) return false;
        var input = ReadSettings();
        Distances(out float near, out float far);
        listener.Gains(transform.position, 1f, near, far, 1f, out float left, out float right);
        if (!_gainsSet)
        {
            _left = left;
            _right = right;
            _gainsSet = true;
        }
        float l0 = _left, r0 = _right;
        _left = left;
        _right = right;
        // Out of earshot, or turned down and already faded out: only keep time.
        if ((l0 == 0f && left == 0f && r0 == 0f && right == 0f) || (input.volume == 0f && _synth.volume < 1e-4f))
        {
            _synth.Skip(frames, input);
            _last = input;
            return true;
        }
        _last = input;
        if (_mono.Length < frames) _mono = new float[frames];
        var mono = _mono.AsSpan(0, frames);
        _synth.Render(mono, input);
        float dl = (left - l0) / frames, dr = (right - r0) / frames;
        for (int i = 0; i < frames; i++)
        {
            float s = mono[i];
            stereo[2 * i] += s * (l0 + dl * i);
            stereo[2 * i + 1] += s * (r0 + dr * i);
        }
        return true;
    }

    bool IMixerVoice.Skip(int frames)
    {
        if (isDestroyed) return false;
        _gainsSet = false;
        _last = ReadSettings();
        _synth.Skip(frames, _last);
        return true;
    }

    /// <summary>The six settings as the synthesiser takes them, bad values replaced; a new voice is
    /// checked and handed over.</summary>
    private EngineSynth.Input ReadSettings()
    {
        if (voice is null || !ReferenceEquals(voice, _voiceSeen))
        {
            _voiceSeen = voice;
            _voiceUsed = CheckedVoice(voice, _voiceUsed);
            _synth.SetVoice(_voiceUsed);
        }
        float r = Checked(rpm, _last.rpm, 0f, MaxRpm, "rpm", ref _warned.rpm);
        float gas = Checked(gasPedal, _last.gas, 0f, 1f, "gas pedal", ref _warned.gas);
        float limit = Checked(revLimitRpm, _last.limitRpm, 500f, MaxRpm, "rev limit", ref _warned.limit);
        float volume = AudioChecks.Volume(masterVolume, _last.volume, $"the engine volume of '{name}'", ref _warned.volume);
        return new EngineSynth.Input(r, gas, isReversing, revLimiter, limit, volume);
    }

    private void Distances(out float near, out float far)
    {
        near = minDistance;
        far = maxDistance;
        if (float.IsFinite(near) && near > 0f && float.IsFinite(far) && far > near) return;
        AudioChecks.Warn(ref _warned.distance, $"the engine '{name}' has distances {minDistance} .. {maxDistance}; " +
            $"they must be positive and growing, using {MinDistance} .. {MaxDistance}");
        near = MinDistance;
        far = MaxDistance;
    }

    private float Checked(float value, float previous, float min, float max, string what, ref bool warned)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        return AudioChecks.Range(value, previous, min, max, $"the engine {what} of '{name}'", ref warned);
    }

    /// <summary>The voice with every value in range: a missing voice is the ordinary one, a value that
    /// is not a number keeps <paramref name="previous"/>'s, one out of range is clamped (a warning each).</summary>
    private EngineVoice CheckedVoice(EngineVoice? given, EngineVoice previous)
    {
        if (given is null)
        {
            AudioChecks.Warn(ref _warned.voice, $"the engine voice of '{name}' was set to nothing; using the ordinary voice");
            return EngineVoice.Ordinary;
        }
        int cylinders = given.cylinders;
        if (cylinders < EngineSynth.MinCylinders || cylinders > EngineSynth.MaxCylinders)
        {
            cylinders = Math.Clamp(cylinders, EngineSynth.MinCylinders, EngineSynth.MaxCylinders);
            AudioChecks.Warn(ref _warned.cylinders, $"the engine cylinders of '{name}' was set to {given.cylinders}; " +
                $"it must be within {EngineSynth.MinCylinders} .. {EngineSynth.MaxCylinders}, using {cylinders}");
        }
        var v = given with
        {
            cylinders = cylinders,
            exhaustHz = Checked(given.exhaustHz, previous.exhaustHz, MinExhaustHz, MaxExhaustHz, "exhaust resonance", ref _warned.exhaust),
            intakeHz = Checked(given.intakeHz, previous.intakeHz, MinIntakeHz, MaxIntakeHz, "intake roar", ref _warned.intake),
            lope = Checked(given.lope, previous.lope, 0f, 1f, "lope", ref _warned.lope),
            crackle = Checked(given.crackle, previous.crackle, 0f, 1f, "crackle", ref _warned.crackle),
        };
        return v == given ? given : v;
    }

    private struct Warnings
    {
        public bool rpm, gas, limit, volume, distance;
        public bool voice, cylinders, exhaust, intake, lope, crackle;
    }
}
