using Khiaban.Engine;
using Khiaban.Engine.Audio;

namespace Khiaban.Content.Sounds;

/// <summary>
/// The game's sounds made in code: interface beeps and clicks, the coin chime, the horn, exhaust
/// backfire pops, the tyre-skid loop, the city's ambience loop and the music (see
/// <see cref="Music"/>). Each call makes a new clip (the music takes a few hundred milliseconds);
/// keep clips with <see cref="Device.GetAsset{T}"/>. The same arguments always give the same sound.
/// </summary>
public static partial class ClipFactory
{
    public const int SampleRate = AudioMixer.SampleRate;

    /// <summary>A clean tone with soft edges (menus, the speed camera, count-downs).</summary>
    public static AudioClip Beep(float frequency = 880f, float duration = 0.15f, float volume = 0.5f)
    {
        frequency = Checked(frequency, 880f, 20f, 16000f, "beep frequency");
        duration = Checked(duration, 0.15f, 0.01f, 10f, "beep duration");
        volume = Checked(volume, 0.5f, 0f, 1f, "beep volume");
        int n = (int)(duration * SampleRate);
        var data = new float[n];
        float w = SoundMath.TwoPi * frequency / SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(w * i) + 0.15f * MathF.Sin(2f * w * i);
            data[i] = volume / 1.15f * tone * SoundMath.Edges(t, duration, 0.004f, MathF.Min(0.025f, duration * 0.4f));
        }
        return AudioClip.Wrap($"beep {frequency:0} Hz", data, 1, SampleRate);
    }

    /// <summary>A short soft tick for buttons.</summary>
    public static AudioClip Click()
    {
        const float length = 0.025f;
        int n = (int)(length * SampleRate);
        var data = new float[n];
        var rng = new Rng(11);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            low += (rng.Range(-1f, 1f) - low) * 0.35f;
            float tone = MathF.Sin(SoundMath.TwoPi * 1800f * t);
            data[i] = (0.5f * low + 0.5f * tone) * MathF.Exp(-t / 0.004f) * SoundMath.Edges(t, length, 0.0005f, 0.005f);
        }
        SoundMath.Normalize(data, 0.5f);
        return AudioClip.Wrap("click", data, 1, SampleRate);
    }

    /// <summary>A bright two-note bell for picking up a coin.</summary>
    public static AudioClip Coin()
    {
        const float length = 0.7f;
        int n = (int)(length * SampleRate);
        var data = new float[n];
        AddBell(data, SoundMath.NoteHz(83), 0f, 0.45f);    // B5
        AddBell(data, SoundMath.NoteHz(88), 0.08f, 0.6f);  // E6
        for (int i = 0; i < n; i++) data[i] *= SoundMath.Edges(i / (float)SampleRate, length, 0f, 0.05f);
        SoundMath.Normalize(data, 0.6f);
        return AudioClip.Wrap("coin", data, 1, SampleRate);
    }

    private static void AddBell(float[] data, float hz, float start, float level)
    {
        int from = (int)(start * SampleRate);
        for (int i = from; i < data.Length; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float index = 1.4f * MathF.Exp(-t / 0.08f);
            float mod = MathF.Sin(SoundMath.TwoPi * hz * 2f * t);
            float attack = MathF.Min(1f, t / 0.002f);
            data[i] += level * attack * MathF.Exp(-t / 0.22f) * MathF.Sin(SoundMath.TwoPi * hz * t + index * mod);
        }
    }

    /// <summary>A car horn: two close reedy tones, as city horns are.</summary>
    public static AudioClip Horn(float duration = 0.6f)
    {
        duration = Checked(duration, 0.6f, 0.05f, 10f, "horn duration");
        int n = (int)(duration * SampleRate);
        var data = new float[n];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float a = MathF.Tanh(2.5f * MathF.Sin(SoundMath.TwoPi * 415f * t));
            float b = MathF.Tanh(2.5f * MathF.Sin(SoundMath.TwoPi * 523f * t));
            low += (0.5f * (a + b) - low) * 0.3f; // the horn's body takes the edge off
            data[i] = low * SoundMath.Edges(t, duration, 0.012f, 0.04f);
        }
        SoundMath.Normalize(data, 0.7f);
        return AudioClip.Wrap("horn", data, 1, SampleRate);
    }

    /// <summary>How many different backfire pops there are; <see cref="Backfire"/> wraps other numbers round.</summary>
    public const int BackfireVariants = 6;

    /// <summary>An exhaust backfire: a sharp crack over a low thump, then a short crackle.</summary>
    public static AudioClip Backfire(int variant = 0)
    {
        int v = ((variant % BackfireVariants) + BackfireVariants) % BackfireVariants;
        var rng = new Rng(7100 + v);
        const float length = 0.35f;
        int n = (int)(length * SampleRate);
        var data = new float[n];
        float thumpFrom = rng.Range(95f, 140f), thumpTo = rng.Range(38f, 55f);
        float crackDecay = rng.Range(0.004f, 0.008f);
        double phase = 0;
        float previous = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float hz = thumpTo + (thumpFrom - thumpTo) * MathF.Exp(-t / 0.02f);
            phase += hz / SampleRate;
            float thump = MathF.Sin((float)(phase * SoundMath.TwoPi)) * MathF.Exp(-t / 0.045f);
            float noise = rng.Range(-1f, 1f);
            float crack = (noise - previous) * MathF.Exp(-t / crackDecay); // differenced noise: bright
            previous = noise;
            data[i] = 0.9f * thump + 0.8f * crack;
        }
        // The crackle: a scatter of tiny pops fading over the first quarter second.
        int pops = rng.Range(8, 16);
        for (int p = 0; p < pops; p++)
        {
            float at = rng.Range(0.02f, 0.25f);
            float level = 0.5f * MathF.Exp(-at / 0.09f) * rng.Range(0.4f, 1f);
            int from = (int)(at * SampleRate), len = rng.Range(30, 90);
            for (int i = 0; i < len && from + i < n; i++)
                data[from + i] += level * rng.Range(-1f, 1f) * (1f - i / (float)len);
        }
        for (int i = 0; i < n; i++) data[i] *= SoundMath.Edges(i / (float)SampleRate, length, 0.0003f, 0.03f);
        SoundMath.Normalize(data, 0.9f);
        return AudioClip.Wrap($"backfire {v + 1}", data, 1, SampleRate);
    }

    /// <summary>A loop of tyre squeal for skids: a wavering squeal over rough rubber noise. Loops seamlessly.</summary>
    public static AudioClip SkidNoise(float length = 2f)
    {
        length = Checked(length, 2f, 0.5f, 30f, "skid loop length");
        int frames = (int)(length * SampleRate), fade = SampleRate / 5;
        var rng = new Rng(4242);
        var raw = new float[frames + fade];
        // Waver rates that fit the loop a whole number of times, so the squeal's pitch joins up too.
        float wobble1 = MathF.Round(length * 3.1f) / length, wobble2 = MathF.Round(length * 7.3f) / length;
        double squealPhase = 0;
        float high = 0f, low = 0f, lastNoise = 0f, rough = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            float hz = 980f + 60f * MathF.Sin(SoundMath.TwoPi * wobble1 * t) + 25f * MathF.Sin(SoundMath.TwoPi * wobble2 * t + 1f);
            squealPhase += hz / SampleRate;
            float ph = (float)(squealPhase % 1.0) * SoundMath.TwoPi;
            float squeal = MathF.Sin(ph) + 0.35f * MathF.Sin(2f * ph) + 0.12f * MathF.Sin(3f * ph);
            float amp = 0.75f + 0.25f * MathF.Sin(SoundMath.TwoPi * wobble2 * t);
            float noise = rng.Range(-1f, 1f);
            high = 0.93f * (high + noise - lastNoise); // high-pass near 500 Hz
            lastNoise = noise;
            low += (high - low) * 0.45f;                // low-pass near 4 kHz
            rough += (MathF.Abs(rng.Range(-1f, 1f)) - rough) * 0.002f;
            raw[i] = 0.45f * amp * squeal + 0.55f * low * (0.7f + 0.6f * rough);
        }
        var loop = SoundMath.CrossfadeLoop(raw, frames, fade, 1);
        SoundMath.Normalize(loop, 0.7f);
        return AudioClip.Wrap("skid", loop, 1, SampleRate);
    }

    private static readonly Lazy<Task<AudioClip>> SharedAmbience = new(() => Task.Run(() => CityAmbience()));

    /// <summary>The city's ambience loop of the default length, made once for the whole process on another thread and
    /// shared by every ride (it is never changed after it is made). The first call starts making it.</summary>
    public static Task<AudioClip> CityAmbienceLoopAsync() => SharedAmbience.Value;

    /// <summary>A loop of the city around you: a low traffic rumble, wind rising and falling in gusts, cars passing
    /// from side to side, now and then a far-off horn. Stereo; loops seamlessly.</summary>
    public static AudioClip CityAmbience(float length = 24f)
    {
        length = Checked(length, 24f, 4f, 120f, "ambience loop length");
        int frames = (int)(length * SampleRate), fade = SampleRate;
        int total = frames + fade;
        var raw = new float[total * 2];    // the steady bed, cross-faded into a loop
        var events = new float[frames * 2]; // cars and horns, their ends folded onto the start
        var rng = new Rng(1402);

        // The rumble: brown noise, the same in both ears with a little difference.
        float brownL = 0f, brownR = 0f;
        for (int i = 0; i < total; i++)
        {
            float common = rng.Range(-1f, 1f);
            brownL = 0.995f * brownL + 0.02f * (common + 0.3f * rng.Range(-1f, 1f));
            brownR = 0.995f * brownR + 0.02f * (common + 0.3f * rng.Range(-1f, 1f));
            raw[2 * i] += 0.5f * brownL;
            raw[2 * i + 1] += 0.5f * brownR;
        }

        // Wind: noise between about 250 Hz and 1 kHz, each ear its own, swelling in slow gusts of a few seconds.
        float gust = 0.5f, gustTarget = 0.5f, hpL = 0f, hpR = 0f, lpL = 0f, lpR = 0f, lastL = 0f, lastR = 0f;
        int gustEvery = SampleRate * 3;
        for (int i = 0; i < total; i++)
        {
            if (i % gustEvery == 0) gustTarget = rng.Range(0.15f, 1f);
            gust += (gustTarget - gust) * 0.00002f;
            float nL = rng.Range(-1f, 1f), nR = rng.Range(-1f, 1f);
            hpL = 0.965f * (hpL + nL - lastL);
            hpR = 0.965f * (hpR + nR - lastR);
            lastL = nL;
            lastR = nR;
            lpL += (hpL - lpL) * 0.13f;
            lpR += (hpR - lpR) * 0.13f;
            raw[2 * i] += 0.22f * gust * lpL;
            raw[2 * i + 1] += 0.22f * gust * lpR;
        }

        // Passing cars: swells of band-limited noise that sweep across.
        int cars = (int)(length / 2.5f);
        for (int c = 0; c < cars; c++)
        {
            float at = rng.Range(0f, length), dur = rng.Range(2.5f, 5.5f), level = rng.Range(0.15f, 0.35f);
            bool leftToRight = rng.value < 0.5f;
            float hp = 0f, lp = 0f, last = 0f;
            int from = (int)(at * SampleRate), len = (int)(dur * SampleRate);
            for (int i = 0; i < len; i++)
            {
                int f = (from + i) % frames;
                float x = i / (float)len;
                float swell = MathF.Pow(MathF.Sin(MathF.PI * x), 2f);
                float noise = rng.Range(-1f, 1f);
                hp = 0.97f * (hp + noise - last);
                last = noise;
                lp += (hp - lp) * (0.05f + 0.08f * swell); // brighter as it comes close
                float pan = leftToRight ? x : 1f - x;
                float s = level * swell * lp * 3f;
                events[2 * f] += s * MathF.Cos(pan * MathF.PI * 0.5f);
                events[2 * f + 1] += s * MathF.Sin(pan * MathF.PI * 0.5f);
            }
        }

        // Far-off horns, soft and dull.
        int horns = Math.Max(1, (int)(length / 9f));
        for (int h = 0; h < horns; h++)
        {
            float at = rng.Range(0f, length), dur = rng.Range(0.15f, 0.45f), level = rng.Range(0.04f, 0.08f);
            float hz = rng.Range(380f, 520f), pan = rng.value;
            int times = rng.value < 0.4f ? 2 : 1;
            for (int k = 0; k < times; k++)
            {
                int from = (int)((at + k * (dur + 0.12f)) * SampleRate), len = (int)(dur * SampleRate);
                float lp = 0f;
                for (int i = 0; i < len; i++)
                {
                    int f = (from + i) % frames;
                    float t = i / (float)SampleRate;
                    float tone = MathF.Tanh(2f * MathF.Sin(SoundMath.TwoPi * hz * t)) + 0.6f * MathF.Sin(SoundMath.TwoPi * hz * 1.26f * t);
                    lp += (tone - lp) * 0.08f;
                    float s = level * lp * SoundMath.Edges(t, dur, 0.02f, 0.05f);
                    events[2 * f] += s * (1f - pan);
                    events[2 * f + 1] += s * pan;
                }
            }
        }

        var loop = SoundMath.CrossfadeLoop(raw, frames, fade, 2);
        for (int i = 0; i < loop.Length; i++) loop[i] += events[i];
        // a bed under the music and the car: at full volume it peaks well below either
        SoundMath.Normalize(loop, 0.35f);
        return AudioClip.Wrap("city ambience", loop, 2, SampleRate);
    }

    private static float Checked(float value, float fallback, float min, float max, string what)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"a {what} of {value} is not a number; using {fallback}");
            return fallback;
        }
        if (value < min || value > max)
        {
            float clamped = Math.Clamp(value, min, max);
            Log.Warning($"a {what} of {value} is outside {min} .. {max}; using {clamped}");
            return clamped;
        }
        return value;
    }
}
