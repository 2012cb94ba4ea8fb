using System.Numerics;
using System.Runtime.CompilerServices;

namespace Khiaban.Engine.Audio;

/// <summary>
/// The sound of a four-cylinder, four-stroke engine, made on the CPU (the glides, firings and noise
/// sample by sample, the harmonics several samples at once in vector registers). The cylinders
/// fire twice a revolution, so the tone's fundamental is rpm / 30 Hz. Each firing's harmonics follow a
/// spectral envelope: a low-pass corner that opens with load (the gas pedal) and a little with rpm, an
/// exhaust resonance near 180 Hz that the harmonics sweep through as the revs climb, and an intake
/// roar near 900 Hz under load. Combustion noise rides on each firing; firings vary a little in
/// strength (rougher at idle and off the gas); off the gas at high revs the exhaust crackles now and
/// then. Reversing adds the whine of the straight-cut reverse gear. At the rev limit, with the limiter
/// on, the ignition is cut in bursts of about 12 a second (the stutter), and the revs dip in each cut.
/// Settings glide (rpm in ~40 ms, load in ~70 ms) so that once-a-frame changes do not click.
/// </summary>
internal sealed class EngineSynth
{
    /// <summary>What the engine is doing, as the six settings of <see cref="EngineSound"/> give it.</summary>
    public readonly record struct Input(float rpm, float gas, bool reversing, bool limiter, float limitRpm, float volume);

    public const int Cylinders = 4;
    public const int MaxHarmonics = 24;
    private const float HighestHarmonicHz = 5500f;
    private const int BlockSize = 32;
    private const float TwoPi = MathF.PI * 2f;

    // Firing strength of each cylinder in firing order: a slight imbalance gives the engine its lope.
    private static readonly float[] Balance = { 1.00f, 0.94f, 1.05f, 0.97f };

    private readonly float _rate;
    private readonly float[] _sinPart = new float[MaxHarmonics];
    private readonly float[] _cosPart = new float[MaxHarmonics];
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
        // Fixed, scattered phases per harmonic keep the waveform from piling into one sharp spike.
        for (int k = 0; k < MaxHarmonics; k++) _phaseOffset[k] = 0.37f * (k + 1) * (k + 1) % 1f * TwoPi;
    }

    /// <summary>The volume the output has glided to so far.</summary>
    public float volume => _volume;

    /// <summary>The one-pole smoothing factor a sample for a time constant of <paramref name="seconds"/>.</summary>
    private float Glide(float seconds) => 1f - MathF.Exp(-1f / (seconds * _rate));

    /// <summary>Writes <paramref name="output"/>.Length mono samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> output, in Input input)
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
            float step = rpmNow / 60f * (Cylinders / 2) / _rate;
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
    /// where they were going and the limiter keeps its rhythm.</summary>
    public void Skip(int frames, in Input input)
    {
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
        _cylinder = (_cylinder + 1) % Cylinders;
        float roughness = 0.05f + 0.12f * (1f - _load) * Math.Clamp(1.6f - _rpm / 2500f, 0f, 1f);
        float strength = Balance[_cylinder] * (1f + roughness * NextNoise());
        _fireTarget = _cutTarget > 0.5f ? strength * 0.06f : strength;

        // Off the gas at high revs, unburnt fuel pops in the exhaust now and then.
        if (_load < 0.15f && _rpm > 3000f && _cutTarget < 0.5f)
        {
            float chance = 0.025f * (1f - _load / 0.15f);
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
        float f = MathF.Max(1f, rpm / 60f * (Cylinders / 2));
        int count = Math.Clamp((int)(HighestHarmonicHz / f), 1, MaxHarmonics);
        float corner = 300f + 1500f * load + 0.08f * rpm;
        float energy = 0f, strongest = 0f;
        int audible = 1;
        for (int k = 0; k < count; k++)
        {
            float hz = f * (k + 1);
            float x = hz / corner;
            float lowPass = 1f / (1f + x * x);
            float exhaust = 0.7f * Bump(hz, 180f, 90f);
            float intake = 0.45f * load * Bump(hz, 900f, 300f);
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
