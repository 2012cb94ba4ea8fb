using System.Numerics;
using System.Runtime.CompilerServices;

namespace Khiaban.Engine.Audio;

/// <summary>
/// The sound of a four-stroke engine, made on the CPU (the glides, firings and noise sample by sample,
/// the harmonics several samples at once in vector registers). Its <see cref="EngineVoice"/> gives the
/// cylinder count: each cylinder fires once every two revolutions, so the tone's fundamental is
/// rpm × cylinders / 120 Hz (rpm / 30 for an ordinary four). Each firing's harmonics follow a spectral
/// envelope: a low-pass corner that opens with load (the gas pedal) and a little with rpm, the voice's
/// exhaust resonance (180 Hz for the ordinary four) that the harmonics sweep through as the revs climb,
/// and its intake roar (900 Hz) under load. Combustion noise rides on each firing. The cylinders fire
/// a little unevenly in a pattern of their own (a cross-plane V8's two banks take turns unevenly); the
/// voice's lope scales how unevenly, in strength and, for a heavy lope, in timing, which puts energy
/// below the firing frequency (the burble). Firings also vary at random (rougher at idle and off the
/// gas); off the gas at high revs the exhaust crackles now and then, as often as the voice's crackle
/// says. Reversing adds the whine of the straight-cut reverse gear. At the rev limit, with the limiter
/// on, the ignition is cut in bursts of about 12 a second (the stutter), and the revs dip in each cut.
/// Settings glide (rpm in ~40 ms, load in ~70 ms) so that once-a-frame changes do not click; a new
/// voice while sounding cross-fades from the old one in <see cref="VoiceFadeSeconds"/>.
/// </summary>
internal sealed class EngineSynth
{
    /// <summary>What the engine is doing, as the six settings of <see cref="EngineSound"/> give it.</summary>
    public readonly record struct Input(float rpm, float gas, bool reversing, bool limiter, float limitRpm, float volume);

    public const int MinCylinders = 2, MaxCylinders = 12;
    public const int MaxHarmonics = 24;
    public const float VoiceFadeSeconds = 0.025f;
    private const float HighestHarmonicHz = 5500f;
    private const int BlockSize = 32;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The lope at which a cylinder's firing strength is off by its <see cref="Uneven"/> share
    /// (the ordinary four's lope).</summary>
    private const float LopeUnit = 0.1f;

    /// <summary>How much firing timing a full lope (1) shifts, for a cylinder whose <see cref="Uneven"/>
    /// share is 0.05; it grows with the square of the lope, so a smooth engine fires evenly.</summary>
    private const float TimingAtFullLope = 0.3f;

    /// <summary>How far each cylinder's firing (in firing order) is off the average at <see cref="LopeUnit"/>,
    /// for 2 .. 12 cylinders. The four's is the ordinary engine's; the eight's is a cross-plane V8, whose
    /// banks fire left, right, right, left, right, left, left, right.</summary>
    private static readonly float[][] Uneven = UnevenPatterns();

    private readonly float _rate;
    private float[] _sinPart = new float[MaxHarmonics];
    private float[] _cosPart = new float[MaxHarmonics];
    private readonly float[] _phaseOffset = new float[MaxHarmonics];
    private int _harmonics;
    private uint _seed;

    private bool _primed;
    private float _rpm, _load, _reverse, _volume;
    private readonly float _rpmGlide, _loadGlide, _volumeGlide, _reverseGlide, _ampGlide, _cutGlide;

    private double _phase;     // 0 .. 1 through the current firing
    private int _cylinder;
    private float _fireTarget = 1f, _amp;
    private float _noiseLow;    // low-passed combustion noise
    private float _crackle;     // the envelope of an exhaust crackle
    private double _whinePhase;

    private bool _atLimit;
    private float _limitClock, _limitPeriod = 0.08f, _cut, _cutTarget;

    // The voice, as numbers the sample loop uses.
    private EngineVoice _voice = EngineVoice.Ordinary;
    private int _cylinders = 4;
    private float[] _balance = Array.Empty<float>();   // firing strength, per cylinder in firing order
    private float[] _spacing = Array.Empty<float>();   // firing interval over the average, per cylinder
    private float _exhaustHz, _exhaustWidth, _intakeHz, _intakeWidth, _crackleChance;

    // A voice change while sounding: the old voice keeps playing under the new one and fades out.
    private EngineSynth? _fading;
    private int _fadeDone, _fadeFrames;
    private float[] _fadeBuffer = Array.Empty<float>();
    private EngineVoice? _pendingVoice;

    public EngineSynth(int sampleRate = AudioMixer.SampleRate, uint seed = 0x2545F491u)
    {
        _rate = sampleRate;
        _seed = seed == 0 ? 0x2545F491u : seed;
        _rpmGlide = Glide(0.040f);
        _loadGlide = Glide(0.070f);
        _volumeGlide = Glide(0.020f);
        _reverseGlide = Glide(0.120f);
        _ampGlide = Glide(0.0015f);
        _cutGlide = Glide(0.012f);
        _fadeFrames = Math.Max(1, (int)(VoiceFadeSeconds * _rate));
        // Fixed, scattered phases per harmonic keep the waveform from piling into one sharp spike.
        for (int k = 0; k < MaxHarmonics; k++) _phaseOffset[k] = 0.37f * (k + 1) * (k + 1) % 1f * TwoPi;
        Use(EngineVoice.Ordinary);
    }

    /// <summary>The volume the output has glided to so far.</summary>
    public float volume => _volume;

    /// <summary>The voice sounding now (the newest one, while an older one fades out).</summary>
    public EngineVoice voice => _pendingVoice ?? _voice;

    /// <summary>Gives the engine another voice; its values must be in range (<see cref="EngineSound"/>
    /// checks them). Before the engine has sounded it takes over at once; while sounding, the old voice
    /// fades out under the new one, so the change does not click.</summary>
    public void SetVoice(EngineVoice voice)
    {
        if (voice == this.voice) return;
        if (!_primed || _volume < 1e-4f)
        {
            _fading = null;
            _pendingVoice = null;
            Use(voice);
            return;
        }
        if (_fading is not null)
        {
            // one fade at a time: the newest voice follows when this one is done
            _pendingVoice = voice;
            return;
        }
        var old = (EngineSynth)MemberwiseClone();
        old._sinPart = (float[])_sinPart.Clone();
        old._cosPart = (float[])_cosPart.Clone();
        old._fading = null;
        old._fadeBuffer = Array.Empty<float>();
        _fading = old;
        _fadeDone = 0;
        Use(voice);
    }

    /// <summary>Turns a voice into the numbers the sample loop uses.</summary>
    private void Use(EngineVoice voice)
    {
        _voice = voice;
        int n = Math.Clamp(voice.cylinders, MinCylinders, MaxCylinders);
        var uneven = Uneven[n - MinCylinders];
        float lope = Math.Clamp(voice.lope, 0f, 1f);
        var balance = new float[n];
        var spacing = new float[n];
        float timing = TimingAtFullLope * lope * lope / 0.05f, total = 0f;
        for (int i = 0; i < n; i++)
        {
            balance[i] = MathF.Max(0.1f, 1f + uneven[i] * (lope / LopeUnit));
            spacing[i] = MathF.Max(0.3f, 1f + uneven[i] * timing);
            total += spacing[i];
        }
        // the intervals still add up to one engine cycle, so the firing rate stays rpm × cylinders / 120
        for (int i = 0; i < n; i++) spacing[i] *= n / total;
        _cylinders = n;
        _cylinder %= n;
        _balance = balance;
        _spacing = spacing;
        _exhaustHz = voice.exhaustHz;
        _exhaustWidth = voice.exhaustHz * 0.5f;
        _intakeHz = voice.intakeHz;
        _intakeWidth = voice.intakeHz / 3f;
        // the ordinary voice's crackle (0.5) pops on 2.5 % of the firings off the gas
        _crackleChance = 0.05f * Math.Clamp(voice.crackle, 0f, 1f);
    }

    private static float[][] UnevenPatterns()
    {
        var patterns = new float[MaxCylinders - MinCylinders + 1][];
        for (int n = MinCylinders; n <= MaxCylinders; n++)
        {
            patterns[n - MinCylinders] = n switch
            {
                2 => new[] { 0.05f, -0.05f },
                3 => new[] { 0.03f, -0.05f, 0.02f },
                4 => new[] { 0f, -0.06f, 0.05f, -0.03f },
                6 => new[] { 0.02f, -0.04f, 0.03f, -0.01f, 0.02f, -0.02f },
                // cross-plane: each bank's own uneven rhythm, a little of it in every firing
                8 => new[] { 0.05f, -0.04f, -0.05f, 0.04f, -0.05f, 0.05f, 0.04f, -0.04f },
                _ => Scattered(n),
            };
        }
        return patterns;
    }

    /// <summary>An uneven pattern for counts without one of their own: golden-ratio steps, centred.</summary>
    private static float[] Scattered(int n)
    {
        var p = new float[n];
        float mean = 0f;
        for (int i = 0; i < n; i++) mean += p[i] = 0.05f * (2f * (i * 0.618034f % 1f) - 1f);
        mean /= n;
        for (int i = 0; i < n; i++) p[i] -= mean;
        return p;
    }

    /// <summary>The one-pole smoothing factor a sample for a time constant of <paramref name="seconds"/>.</summary>
    private float Glide(float seconds) => 1f - MathF.Exp(-1f / (seconds * _rate));

    /// <summary>Writes <paramref name="output"/>.Length mono samples.</summary>
    public void Render(Span<float> output, in Input input)
    {
        RenderVoice(output, input);
        if (_fading is not { } old) return;
        if (_fadeBuffer.Length < output.Length) _fadeBuffer = new float[output.Length];
        var under = _fadeBuffer.AsSpan(0, output.Length);
        old.RenderVoice(under, input);
        float step = 1f / _fadeFrames;
        for (int i = 0; i < output.Length; i++)
        {
            float g = MathF.Min(1f, (_fadeDone + i) * step);
            output[i] = output[i] * g + under[i] * (1f - g);
        }
        _fadeDone += output.Length;
        if (_fadeDone < _fadeFrames) return;
        _fading = null;
        if (_pendingVoice is { } next)
        {
            _pendingVoice = null;
            SetVoice(next);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderVoice(Span<float> output, in Input input)
    {
        Prime(input);
        float limitRpm = input.limitRpm;
        bool limiter = input.limiter;
        float reverseTarget = input.reversing ? 1f : 0f;
        Span<float> cos = stackalloc float[BlockSize];
        Span<float> sin = stackalloc float[BlockSize];
        Span<float> tone = stackalloc float[BlockSize];
        Span<float> weight = stackalloc float[BlockSize]; // what the tone is multiplied by
        for (int start = 0; start < output.Length; start += BlockSize)
        {
            int end = Math.Min(output.Length, start + BlockSize), n = end - start;
            UpdateLimiter(input.rpm, limiter, limitRpm, n);
            float rpmNow = _rpm * (1f - 0.05f * _cut);
            UpdateHarmonics(rpmNow, _load);
            float even = rpmNow / 60f * (_cylinders * 0.5f) / _rate;
            float step = even / _spacing[_cylinder];
            float whineStep = rpmNow / 60f * 9f / _rate;
            float toneGain = 0.7f + 0.3f * _load;
            float noiseGain = 0.10f + 0.30f * _load;
            float level = Level(_rpm, _load);
            float noiseCoef = MathF.Min(1f, (500f + 3000f * _load) * TwoPi / _rate);

            // The firing phase as a unit phasor turning by one step a sample (the step is fixed in a block).
            var (ps, pc) = MathF.SinCos((float)_phase * TwoPi);
            var (rs, rc) = MathF.SinCos(step * TwoPi);

            // Sample by sample: the glides, the firings, the noise; the phasor is kept for the harmonics.
            for (int j = 0; j < n; j++)
            {
                _rpm += (input.rpm - _rpm) * _rpmGlide;
                _load += (input.gas - _load) * _loadGlide;
                _volume += (input.volume - _volume) * _volumeGlide;
                _reverse += (reverseTarget - _reverse) * _reverseGlide;
                _cut += (_cutTarget - _cut) * _cutGlide;

                _phase += step;
                if (_phase >= 1.0)
                {
                    _phase -= Math.Floor(_phase);
                    Fire();
                    float next = even / _spacing[_cylinder];
                    if (next != step)
                    {
                        step = next;
                        (rs, rc) = MathF.SinCos(step * TwoPi);
                    }
                }
                _amp += (_fireTarget - _amp) * _ampGlide;
                float nc = pc * rc - ps * rs;
                ps = pc * rs + ps * rc;
                pc = nc;
                sin[j] = ps;
                cos[j] = pc;

                // Combustion noise, loudest right after each firing.
                _noiseLow += (NextNoise() - _noiseLow) * noiseCoef;
                float after = 1f - (float)_phase;
                float burst = after * after * after;

                float crackle = 0f;
                if (_crackle > 1e-4f)
                {
                    crackle = _crackle * NextNoise();
                    _crackle *= 0.9965f;
                }

                float whine = 0f;
                if (_reverse > 1e-3f)
                {
                    _whinePhase += whineStep;
                    if (_whinePhase >= 1.0) _whinePhase -= 1.0;
                    float w = (float)_whinePhase * TwoPi;
                    whine = _reverse * (0.05f + 0.07f * _load) * (MathF.Sin(w) + 0.3f * MathF.Sin(2f * w));
                }

                weight[j] = level * _amp * toneGain * _volume;
                output[start + j] = (level * _amp * noiseGain * burst * _noiseLow * 2.5f + crackle + whine) * _volume;
            }

            Harmonics(cos[..n], sin[..n], tone[..n]);
            for (int j = 0; j < n; j++) output[start + j] += weight[j] * tone[j];
        }
    }

    /// <summary>The harmonic sum for each sample's firing phase (given as its cosine and sine), several
    /// samples at once: each lane rotates its own unit phasor k times.</summary>
    private void Harmonics(ReadOnlySpan<float> cos, ReadOnlySpan<float> sin, Span<float> tone)
    {
        int w = Vector<float>.Count, j = 0;
        for (; j + w <= tone.Length; j += w)
        {
            var c1 = new Vector<float>(cos[j..]);
            var s1 = new Vector<float>(sin[j..]);
            Vector<float> zr = c1, zi = s1, sum = Vector<float>.Zero;
            for (int k = 0; k < _harmonics; k++)
            {
                sum += zi * _sinPart[k] + zr * _cosPart[k];
                var nr = zr * c1 - zi * s1;
                zi = zr * s1 + zi * c1;
                zr = nr;
            }
            sum.CopyTo(tone[j..]);
        }
        for (; j < tone.Length; j++)
        {
            float c1 = cos[j], s1 = sin[j], zr = c1, zi = s1, sum = 0f;
            for (int k = 0; k < _harmonics; k++)
            {
                sum += _sinPart[k] * zi + _cosPart[k] * zr;
                float nr = zr * c1 - zi * s1;
                zi = zr * s1 + zi * c1;
                zr = nr;
            }
            tone[j] = sum;
        }
    }

    /// <summary>Moves on by <paramref name="frames"/> frames without making sound: the settings jump to
    /// where they were going, a voice change completes and the limiter keeps its rhythm.</summary>
    public void Skip(int frames, in Input input)
    {
        _fading = null;
        if (_pendingVoice is { } next)
        {
            _pendingVoice = null;
            Use(next);
        }
        Prime(input);
        _rpm = input.rpm;
        _load = input.gas;
        _volume = input.volume;
        _reverse = input.reversing ? 1f : 0f;
        UpdateLimiter(input.rpm, input.limiter, input.limitRpm, frames);
        _cut = _cutTarget;
        _crackle = 0f;
    }

    private void Prime(in Input input)
    {
        if (_primed) return;
        _primed = true;
        _rpm = input.rpm;
        _load = input.gas;
        _volume = input.volume;
        _reverse = input.reversing ? 1f : 0f;
    }

    /// <summary>How loud the engine is for its revs and load (before the volume): quiet and soft at
    /// idle, fuller with revs, and clearly louder on the gas. Below 300 rpm it dies away.</summary>
    private static float Level(float rpm, float load)
    {
        float running = Math.Clamp((rpm - 150f) / 350f, 0f, 1f);
        float revs = 0.75f + 0.35f * Math.Clamp(rpm / 7000f, 0f, 1.3f);
        return running * revs * (0.24f + 0.19f * load);
    }

    private void Fire()
    {
        _cylinder = (_cylinder + 1) % _cylinders;
        float roughness = 0.05f + 0.12f * (1f - _load) * Math.Clamp(1.6f - _rpm / 2500f, 0f, 1f);
        float strength = _balance[_cylinder] * (1f + roughness * NextNoise());
        _fireTarget = _cutTarget > 0.5f ? strength * 0.06f : strength;

        // Off the gas at high revs, unburnt fuel pops in the exhaust now and then.
        if (_load < 0.15f && _rpm > 3000f && _cutTarget < 0.5f)
        {
            float chance = _crackleChance * (1f - _load / 0.15f);
            if (NextUnit() < chance) _crackle = MathF.Max(_crackle, 0.10f + 0.15f * NextUnit());
        }
    }

    /// <summary>The limiter's rhythm: at the limit it alternates firing (55 %) and cut (45 %) in cycles
    /// of 70 .. 95 ms. It engages within 30 rpm of the limit and lets go 150 rpm below it.</summary>
    private void UpdateLimiter(float rpm, bool limiter, float limitRpm, int frames)
    {
        bool at = limiter && (_atLimit ? rpm >= limitRpm - 150f : rpm >= limitRpm - 30f);
        if (!at)
        {
            _atLimit = false;
            _cutTarget = 0f;
            _limitClock = 0f;
            return;
        }
        _atLimit = true;
        _limitClock += frames / _rate;
        while (_limitClock >= _limitPeriod)
        {
            _limitClock -= _limitPeriod;
            _limitPeriod = 0.070f + 0.025f * NextUnit();
        }
        _cutTarget = _limitClock >= 0.55f * _limitPeriod ? 1f : 0f;
    }

    /// <summary>Sets the harmonic weights for the current firing frequency and load. Their sum of
    /// squares is kept at 1, so loudness comes from <see cref="Level"/>, not from how many fit.</summary>
    private void UpdateHarmonics(float rpm, float load)
    {
        float f = MathF.Max(1f, rpm / 60f * (_cylinders * 0.5f));
        int count = Math.Clamp((int)(HighestHarmonicHz / f), 1, MaxHarmonics);
        float corner = 300f + 1500f * load + 0.08f * rpm;
        float energy = 0f, strongest = 0f;
        int audible = 1;
        for (int k = 0; k < count; k++)
        {
            float hz = f * (k + 1);
            float x = hz / corner;
            float lowPass = 1f / (1f + x * x);
            float exhaust = 0.7f * Bump(hz, _exhaustHz, _exhaustWidth);
            float intake = 0.45f * load * Bump(hz, _intakeHz, _intakeWidth);
            float a = (lowPass + exhaust + intake) / MathF.Pow(k + 1, 0.3f);
            if (k == 0) a = MathF.Max(a, 0.9f); // the firing frequency itself is always clearly there
            _sinPart[k] = a * MathF.Cos(_phaseOffset[k]);
            _cosPart[k] = a * MathF.Sin(_phaseOffset[k]);
            energy += a * a;
            strongest = MathF.Max(strongest, a);
            if (a > 0.015f * strongest) audible = k + 1;
        }
        count = audible; // harmonics too faint to hear are not worth their cost
        float norm = 1f / MathF.Sqrt(energy * 0.5f + 1e-9f) * 0.5f;
        for (int k = 0; k < count; k++)
        {
            _sinPart[k] *= norm;
            _cosPart[k] *= norm;
        }
        _harmonics = count;
    }

    private static float Bump(float hz, float centre, float width)
    {
        float d = (hz - centre) / width;
        return MathF.Exp(-d * d);
    }

    /// <summary>White noise in -1 .. 1 (xorshift).</summary>
    private float NextNoise()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (int)_seed * (1f / 2147483648f);
    }

    private float NextUnit() => NextNoise() * 0.5f + 0.5f;
}
