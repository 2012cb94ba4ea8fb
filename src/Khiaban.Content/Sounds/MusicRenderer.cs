using System.Runtime.CompilerServices;
using Khiaban.Engine;
using Khiaban.Engine.Audio;

namespace Khiaban.Content.Sounds;

/// <summary>
/// Plays a composed track into a stereo loop: each note through its instrument into a dry mix and a
/// send to the room, note tails folded from past the end onto the start, the room run over the loop
/// as it repeats, and the whole brought to a steady level. The result loops without a seam.
/// Oscillators run as rotating phasors and envelopes as per-sample multipliers, so a 40-second track
/// takes a fraction of a second.
/// </summary>
internal static class MusicRenderer
{
    private const int WaveSize = 2048;
    private const int Block = 64;

    /// <summary>One cycle of a warm, rounded saw (ten harmonics, rolled off), for the pads.</summary>
    private static readonly float[] WarmWave = MakeWarmWave();

    private static float[] MakeWarmWave()
    {
        var wave = new float[WaveSize + 1];
        for (int i = 0; i <= WaveSize; i++)
        {
            double x = 2 * Math.PI * i / WaveSize, s = 0;
            for (int k = 1; k <= 10; k++) s += Math.Sin(k * x) / k * Math.Exp(-k / 4.0);
            wave[i] = (float)s;
        }
        SoundMath.Normalize(wave, 1f);
        return wave;
    }

    public static float[] Render(SongPlan plan, List<NoteEvent> notes, int sampleRate)
    {
        int loop = (int)Math.Round(plan.length * sampleRate);
        int tail = 4 * sampleRate;
        var bus = new Bus(loop + tail, sampleRate, new Rng(plan.seed * 31 + 7));
        foreach (var n in notes) Play(bus, n);

        var dry = SoundMath.WrapTail(bus.dry, loop, 2);
        var send = SoundMath.WrapTail(bus.send, loop, 2);
        AddMelody(plan, SoundMath.WrapTail(bus.melody, loop, 1), dry, send, sampleRate);
        var wet = Reverb.ProcessLoop(send, sampleRate);
        float room = 0.35f * plan.reverb;
        for (int i = 0; i < dry.Length; i++) dry[i] += wet[i] * room;
        SoundMath.Normalize(dry, 0.8f);
        return dry;
    }

    /// <summary>The melody in the middle, and its two echoes (a dotted eighth later on the left, a
    /// dotted quarter later on the right), into the loop; the echoes at the start come from its end.</summary>
    private static void AddMelody(SongPlan plan, float[] melody, float[] dry, float[] send, int rate)
    {
        int frames = melody.Length;
        float beat = 60f / plan.bpm;
        int first = (int)(0.75f * beat * rate) % frames, second = (int)(1.5f * beat * rate) % frames;
        var centre = new Pan(0.5f);
        var left = new Pan(0.22f);
        var right = new Pan(0.78f);
        float toRoom = plan.melody == Instrument.Ney ? 0.55f : 0.45f;
        for (int i = 0; i < frames; i++)
        {
            float m = melody[i];
            float a = 0.3f * melody[i >= first ? i - first : i - first + frames];
            float b = 0.12f * melody[i >= second ? i - second : i - second + frames];
            float l = m * centre.left + a * left.left + b * right.left;
            float r = m * centre.right + a * left.right + b * right.right;
            dry[2 * i] += l;
            dry[2 * i + 1] += r;
            send[2 * i] += l * toRoom;
            send[2 * i + 1] += r * toRoom;
        }
    }

    /// <summary>The mixes notes are added to (the melody alone, for its echoes), with the noise they share.</summary>
    private sealed class Bus
    {
        public readonly float[] dry, send, melody;
        public readonly int rate;
        public readonly Rng rng;

        public Bus(int frames, int rate, Rng rng)
        {
            dry = new float[frames * 2];
            send = new float[frames * 2];
            melody = new float[frames];
            this.rate = rate;
            this.rng = rng;
        }

        public int frames => dry.Length / 2;

        public float Noise() => rng.Range(-1f, 1f);

        /// <summary>How many of <paramref name="count"/> frames from <paramref name="start"/> fit.</summary>
        public int Fit(int start, int count) => Math.Max(0, Math.Min(count, frames - start));

        /// <summary>Adds a mono sample at <paramref name="frame"/> with the ears' gains, and a share of it to the room.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int frame, float sample, in Pan pan, float toRoom)
        {
            float l = sample * pan.left, r = sample * pan.right;
            int i = 2 * frame;
            dry[i] += l;
            dry[i + 1] += r;
            send[i] += l * toRoom;
            send[i + 1] += r * toRoom;
        }
    }

    /// <summary>The gains of the two ears for a place from 0 (left) to 1 (right): equal power, gain 1 in the middle.</summary>
    private readonly struct Pan
    {
        public readonly float left, right;

        public Pan(float place)
        {
            float angle = Math.Clamp(place, 0f, 1f) * MathF.PI * 0.5f;
            left = MathF.Cos(angle) * 1.41421f;
            right = MathF.Sin(angle) * 1.41421f;
        }
    }

    /// <summary>A sine oscillator as a rotating unit phasor (kept in double so it does not drift).</summary>
    private struct Phasor
    {
        private double _c, _s, _cw, _sw;

        public Phasor(double hz, int rate, double phase = 0)
        {
            double w = 2 * Math.PI * hz / rate;
            _cw = Math.Cos(w);
            _sw = Math.Sin(w);
            _c = Math.Cos(phase);
            _s = Math.Sin(phase);
        }

        /// <summary>Changes the frequency, keeping the phase.</summary>
        public void SetFrequency(double hz, int rate)
        {
            double w = 2 * Math.PI * hz / rate;
            _cw = Math.Cos(w);
            _sw = Math.Sin(w);
            // Back onto the unit circle: the rotations' rounding would slowly change the loudness.
            double k = 1.0 / Math.Sqrt(_c * _c + _s * _s);
            _c *= k;
            _s *= k;
        }

        public float sin => (float)_s;
        public float cos => (float)_c;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Step()
        {
            double c = _c * _cw - _s * _sw;
            _s = _c * _sw + _s * _cw;
            _c = c;
        }
    }

    /// <summary>The multiplier a sample for a decay to 1/e in <paramref name="seconds"/>.</summary>
    private static float Decay(float seconds, int rate) => MathF.Exp(-1f / (seconds * rate));

    /// <summary>Raised-cosine fade-in over the first <paramref name="attack"/> frames and fade-out over
    /// the last <paramref name="release"/> frames of <paramref name="count"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Edge(int i, int count, int attack, int release)
    {
        float g = 1f;
        if (i < attack) g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / attack);
        int left = count - i;
        if (left < release) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * left / release);
        return g;
    }

    /// <summary>A cheap, smooth stand-in for tanh on -3 .. 3 (clamped beyond).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    private static void Play(Bus bus, NoteEvent n)
    {
        switch (n.instrument)
        {
            case Instrument.Pad: Pad(bus, n); break;
            case Instrument.Bass: Bass(bus, n); break;
            case Instrument.Pluck: String(bus, n, strings: 1, brightness: 0.45f, loss: 0.996f, ring: 1.2f, level: 0.28f, toRoom: 0.35f); break;
            case Instrument.Santur: String(bus, n, strings: 2, brightness: 0.8f, loss: 0.998f, ring: 1.0f, level: 0.2f, toRoom: 0.45f); break;
            case Instrument.Keys: Keys(bus, n); break;
            case Instrument.Lead: Sing(bus, n, ney: false); break;
            case Instrument.Ney: Sing(bus, n, ney: true); break;
            default: Drum(bus, n); break;
        }
    }

    private static int Frame(Bus bus, float seconds) => (int)(seconds * bus.rate);

    /// <summary>Three detuned warm oscillators spread across the ears, swelling slowly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(Bus bus, NoteEvent n)
    {
        float hz = SoundMath.NoteHz(n.note);
        float attack = MathF.Min(0.5f, n.duration * 0.4f), release = 1.0f, total = n.duration + release;
        int start = Frame(bus, n.start), count = bus.Fit(start, Frame(bus, total));
        float level = 0.11f * n.velocity;
        // Fixed-point phases: the top 11 bits index the wave, the rest is the fraction; they wrap by themselves.
        uint p0 = bus.rng.NextUInt(), p1 = bus.rng.NextUInt(), p2 = bus.rng.NextUInt();
        uint s0 = PhaseStep(hz * MathF.Pow(2f, -0.07f / 12f), bus.rate), s1 = PhaseStep(hz, bus.rate),
             s2 = PhaseStep(hz * MathF.Pow(2f, 0.07f / 12f), bus.rate);
        Pan a = new(n.pan - 0.2f), c = new(n.pan), e = new(n.pan + 0.2f);
        var wave = WarmWave;
        var dry = bus.dry;
        var send = bus.send;
        for (int b = 0; b < count; b += Block)
        {
            int end = Math.Min(count, b + Block);
            float g0 = PadLevel(b / (float)bus.rate), g1 = PadLevel(end / (float)bus.rate);
            float dg = (g1 - g0) / Block;
            for (int i = b; i < end; i++)
            {
                float g = level * (g0 + dg * (i - b));
                float w0 = Lookup(wave, p0), w1 = Lookup(wave, p1), w2 = Lookup(wave, p2);
                float l = w0 * a.left + w1 * c.left + w2 * e.left;
                float r = w0 * a.right + w1 * c.right + w2 * e.right;
                p0 += s0;
                p1 += s1;
                p2 += s2;
                int k = 2 * (start + i);
                dry[k] += g * l;
                dry[k + 1] += g * r;
                send[k] += g * l * 0.6f;
                send[k + 1] += g * r * 0.6f;
            }
        }

        float PadLevel(float t)
        {
            float rise = t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : 1f;
            float fall = t <= n.duration ? 1f : MathF.Cos(MathF.Min(1f, (t - n.duration) / release) * MathF.PI * 0.5f);
            return rise * fall * (1f + 0.08f * MathF.Sin(SoundMath.TwoPi * 0.3f * t));
        }
    }

    private const int FractionBits = 32 - 11; // WaveSize is 2^11

    private static uint PhaseStep(float hz, int rate) => (uint)(hz / rate * 4294967296.0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lookup(float[] wave, uint phase)
    {
        int j = (int)(phase >> FractionBits);
        float frac = (phase & ((1u << FractionBits) - 1)) * (1f / (1 << FractionBits));
        return wave[j] + (wave[j + 1] - wave[j]) * frac;
    }

    /// <summary>A round bass: a sine with a little second and third harmonic, gently driven.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bass(Bus bus, NoteEvent n)
    {
        float total = n.duration + 0.08f;
        int start = Frame(bus, n.start), full = Frame(bus, total), count = bus.Fit(start, full);
        float level = 0.3f * n.velocity / SoftClip(1.5f);
        int attack = Frame(bus, 0.006f), release = Frame(bus, 0.08f);
        var osc = new Phasor(SoundMath.NoteHz(n.note), bus.rate);
        float decay = Decay(0.3f, bus.rate), d = 1f;
        var centre = new Pan(0.5f);
        for (int i = 0; i < count; i++)
        {
            float s1 = osc.sin, c1 = osc.cos;
            float s2 = 2f * s1 * c1, s3 = s1 * (3f - 4f * s1 * s1);
            float tone = SoftClip(1.5f * (s1 + 0.3f * s2 + 0.1f * s3));
            float env = (0.7f + 0.3f * d) * Edge(i, full, attack, release);
            bus.Add(start + i, level * env * tone, centre, 0.05f);
            osc.Step();
            d = d > 1e-6f ? d * decay : 0f;
        }
    }

    /// <summary>Plucked or hammered strings (Karplus-Strong, tuned exactly by reading between two
    /// frames); <paramref name="strings"/> = 2 sounds a pair a few cents apart, as on a santur.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void String(Bus bus, NoteEvent n, int strings, float brightness, float loss, float ring, float level, float toRoom)
    {
        float total = MathF.Max(n.duration, ring);
        int start = Frame(bus, n.start), full = Frame(bus, total), count = bus.Fit(start, full);
        int release = Frame(bus, 0.15f);
        float hz = SoundMath.NoteHz(n.note);
        bool pair = strings == 2;
        var a = new KarplusString(bus, pair ? hz * 0.99769f : hz, brightness, loss); // -4 cents
        var b = new KarplusString(bus, pair ? hz * 1.00231f : hz, brightness, loss); // +4 cents
        float gain = level * n.velocity / strings;
        var pa = new Pan(pair ? n.pan - 0.08f : n.pan);
        var pb = new Pan(n.pan + 0.08f);
        float al = gain * pa.left, ar = gain * pa.right;
        float bl = pair ? gain * pb.left : 0f, br = pair ? gain * pb.right : 0f;
        var dry = bus.dry;
        var send = bus.send;
        int fadeFrom = full - release;
        for (int i = 0; i < count; i++)
        {
            float ya = a.Next(), yb = pair ? b.Next() : 0f;
            float l = ya * al + yb * bl, r = ya * ar + yb * br;
            if (i >= fadeFrom)
            {
                float g = Edge(i, full, 0, release);
                l *= g;
                r *= g;
            }
            int k = 2 * (start + i);
            dry[k] += l;
            dry[k + 1] += r;
            send[k] += l * toRoom;
            send[k + 1] += r * toRoom;
        }
    }

    /// <summary>One string: a delay line of one period, filled with a burst of noise, each pass
    /// averaging neighbours (which damps it, highs first) and losing a little.</summary>
    private struct KarplusString
    {
        private readonly float[] _line;
        private readonly float _frac, _keep;
        private int _w;
        private float _previous;

        public KarplusString(Bus bus, float hz, float brightness, float loss)
        {
            // The loop's delay is one period: whole frames, a fraction read between two of them, and
            // half a frame from the averaging.
            double period = bus.rate / (double)hz;
            int length = Math.Max(2, (int)Math.Floor(period - 0.5));
            _frac = (float)(period - 0.5 - length);
            _line = new float[length + 1];
            float low = 0f;
            for (int i = 0; i < _line.Length; i++)
            {
                low += (bus.Noise() - low) * brightness;
                _line[i] = low;
            }
            _keep = 0.5f * loss;
            _w = 0;
            _previous = 0f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            var line = _line;
            int older = _w + 1 == line.Length ? 0 : _w + 1;
            float y = line[older] * (1f - _frac) + line[_w] * _frac;
            line[_w] = _keep * (y + _previous);
            _previous = y;
            _w = older;
            return y;
        }
    }

    /// <summary>A soft electric piano: a frequency-modulated tone whose brightness fades fast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Keys(Bus bus, NoteEvent n)
    {
        float total = n.duration + 0.3f;
        int start = Frame(bus, n.start), full = Frame(bus, total), count = bus.Fit(start, full);
        float level = 0.16f * n.velocity;
        int attack = Frame(bus, 0.003f), release = Frame(bus, 0.3f);
        var osc = new Phasor(SoundMath.NoteHz(n.note), bus.rate);
        var tremolo = new Phasor(4.5, bus.rate);
        float indexDecay = Decay(0.25f, bus.rate), ampDecay = Decay(1.5f, bus.rate);
        float index = 1.4f * n.velocity, amp = 1f;
        double phase = 0, step = 2 * Math.PI * SoundMath.NoteHz(n.note) / bus.rate;
        var pan = new Pan(n.pan);
        for (int i = 0; i < count; i++)
        {
            float tone = MathF.Sin((float)phase + index * osc.sin);
            float env = amp * Edge(i, full, attack, release) * (1f + 0.08f * tremolo.sin);
            bus.Add(start + i, level * env * tone, pan, 0.35f);
            osc.Step();
            tremolo.Step();
            phase += step;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
            index = index > 1e-6f ? index * indexDecay : 0f;
            amp = amp > 1e-6f ? amp * ampDecay : 0f;
        }
    }

    /// <summary>A smooth synth voice, or the ney: hollow, breathy, sliding up into each note.
    /// Vibrato sets in after a fifth of a second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sing(Bus bus, NoteEvent n, bool ney)
    {
        float hz = SoundMath.NoteHz(n.note);
        float releaseSeconds = ney ? 0.18f : 0.15f, total = n.duration + releaseSeconds;
        int start = Frame(bus, n.start), full = Frame(bus, total), count = bus.Fit(start, full);
        int attack = Frame(bus, ney ? 0.08f : 0.04f), release = Frame(bus, releaseSeconds);
        float level = (ney ? 0.16f : 0.15f) * n.velocity;
        var melody = bus.melody;
        float depth = ney ? 0.3f : 0.2f, rateHz = ney ? 5.5f : 5.2f;
        var osc = new Phasor(hz, bus.rate);
        float hp = 0f, lp = 0f, last = 0f, breath = 1f, breathDecay = Decay(0.1f, bus.rate);
        for (int b = 0; b < count; b += Block / 2)
        {
            int end = Math.Min(count, b + Block / 2);
            float t = b / (float)bus.rate;
            float vibrato = MathF.Min(1f, MathF.Max(0f, t - 0.2f) / 0.3f) * depth * MathF.Sin(SoundMath.TwoPi * rateHz * t);
            float scoop = ney ? -0.3f * MathF.Exp(-t / 0.05f) : 0f;
            osc.SetFrequency(hz * MathF.Pow(2f, (vibrato + scoop) / 12f), bus.rate);
            for (int i = b; i < end; i++)
            {
                float s1 = osc.sin, c1 = osc.cos;
                float s2 = 2f * s1 * c1, s3 = s1 * (3f - 4f * s1 * s1);
                float sample = ney ? s1 + 0.12f * s2 + 0.18f * s3 : s1 + 0.25f * s2 + 0.08f * s3;
                if (ney)
                {
                    float noise = bus.Noise();
                    hp = 0.9f * (hp + noise - last);
                    last = noise;
                    lp += (hp - lp) * 0.3f;
                    sample += lp * (0.25f + 0.75f * breath) * 0.5f;
                    breath = breath > 1e-6f ? breath * breathDecay : 0f;
                }
                float g = i < attack || full - i < release ? Edge(i, full, attack, release) : 1f;
                melody[start + i] += level * g * sample;
                osc.Step();
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Drum(Bus bus, NoteEvent n)
    {
        float seconds = n.instrument switch
        {
            Instrument.Kick => 0.4f,
            Instrument.Snare => 0.3f,
            Instrument.Hat => 0.08f,
            Instrument.Shaker => 0.1f,
            Instrument.Daf => 0.5f,
            Instrument.Dum => 0.45f,
            _ => 0.12f,
        };
        int start = Frame(bus, n.start), full = Frame(bus, seconds), count = bus.Fit(start, full);
        int release = Frame(bus, 0.01f), rate = bus.rate;
        float v = n.velocity;
        var pan = new Pan(n.pan);
        float last = 0f, hp = 0f, hp2 = 0f, lastHp = 0f;
        // Three decays a drum is made of (fast, body, tail) and the sweep of its pitch.
        var (fastT, bodyT, tailT, sweepT) = n.instrument switch
        {
            Instrument.Kick => (0.002f, 0.15f, 0.03f, 0.03f),
            Instrument.Snare => (0.05f, 0.09f, 0.09f, 1f),
            Instrument.Hat => (0.018f, 0.018f, 0.018f, 1f),
            Instrument.Shaker => (0.03f, 0.03f, 0.03f, 1f),
            Instrument.Daf => (0.02f, 0.14f, 0.12f, 0.02f),
            Instrument.Dum => (0.004f, 0.16f, 0.16f, 0.04f),
            _ => (0.012f, 0.025f, 0.025f, 1f),
        };
        float fastK = Decay(fastT, rate), bodyK = Decay(bodyT, rate), tailK = Decay(tailT, rate), sweepK = Decay(sweepT, rate);
        float fast = 1f, body = 1f, tailEnv = 1f, sweep = 1f;
        var jingle = new Phasor(37, rate);
        var ring = new Phasor(n.instrument == Instrument.Snare ? 185 : 620, rate);
        int shake = Frame(bus, 0.012f);
        float toRoom = n.instrument switch
        {
            Instrument.Kick => 0.02f,
            Instrument.Snare => 0.25f,
            Instrument.Hat => 0.1f,
            Instrument.Daf or Instrument.Tek => 0.2f,
            _ => 0.15f,
        };
        // The drum's body: a sine whose pitch falls from its strike to its rest (set every 32 frames).
        var (restHz, strikeHz) = n.instrument switch
        {
            Instrument.Kick => (48f, 100f),
            Instrument.Daf => (75f, 20f),
            Instrument.Dum => (105f, 60f),
            _ => (0f, 0f),
        };
        var tone = new Phasor(restHz + strikeHz, rate);
        for (int i = 0; i < count; i++)
        {
            if ((i & 31) == 0 && restHz > 0f) tone.SetFrequency(restHz + strikeHz * sweep, rate);
            float noise = bus.Noise();
            hp = 0.95f * (hp + noise - last); // bright noise
            last = noise;
            hp2 = 0.9f * (hp2 + hp - lastHp); // brighter still
            lastHp = hp;
            float s;
            switch (n.instrument)
            {
                case Instrument.Kick:
                    s = 0.55f * (tone.sin * body + 0.3f * noise * fast);
                    break;
                case Instrument.Snare:
                    s = 0.33f * (0.4f * ring.sin * fast + 0.6f * hp * body);
                    break;
                case Instrument.Hat:
                    s = 0.12f * hp2 * body;
                    break;
                case Instrument.Shaker:
                    s = 0.08f * hp2 * (i < shake ? Edge(i, int.MaxValue, shake, 0) : body);
                    if (i >= shake) body = body > 1e-6f ? body * bodyK : 0f;
                    break;
                case Instrument.Daf:
                    s = 0.45f * (0.6f * tone.sin * body + 0.25f * hp2 * tailEnv * (0.5f + 0.5f * jingle.sin));
                    break;
                case Instrument.Dum:
                    s = 0.5f * (tone.sin * body + 0.15f * hp * fast);
                    break;
                default: // the tombak's rim
                    s = 0.3f * (0.5f * ring.sin * body + 0.5f * hp * fast);
                    break;
            }
            tone.Step();
            float g = full - i < release ? Edge(i, full, 0, release) : 1f;
            bus.Add(start + i, v * s * g, pan, toRoom);
            // Let finished decays be 0 (tiny floats are very slow to compute with).
            fast = fast > 1e-6f ? fast * fastK : 0f;
            if (n.instrument != Instrument.Shaker) body = body > 1e-6f ? body * bodyK : 0f;
            tailEnv = tailEnv > 1e-6f ? tailEnv * tailK : 0f;
            sweep = sweep > 1e-6f ? sweep * sweepK : 0f;
            jingle.Step();
            ring.Step();
        }
    }
}
