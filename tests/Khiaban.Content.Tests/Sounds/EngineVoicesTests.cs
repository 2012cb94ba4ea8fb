/*
 * Records each engine voice through a headless device and compares the recordings by tone, leaving
 * loudness out. Hear plays one voice at fixed revs and gas and returns mono samples, Colour turns
 * them into band levels in decibels with the help of Fft, and Distance reduces two such lists to
 * one number. The test does this for each preset at idle and on the gas, then requires every pair
 * to differ clearly in at least one of the two.
 */
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Sounds;

/// <summary>The engine voices the garage sells, heard through a headless device: each must sound
/// unlike the others.</summary>
public class EngineVoicesTests
{
    private readonly ITestOutputHelper _out;

    public EngineVoicesTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// An array gives the voices a fixed order, so one index serves for the names here and for the
    /// colours in the test.
    /// </summary>
    private static readonly (string name, EngineVoice voice)[] Presets =
        EngineVoices.Named.Select(v => (v.Key, v.Value)).ToArray();

    /// <summary>What the listener hears of an engine with <paramref name="voice"/> held at
    /// <paramref name="rpm"/> and <paramref name="gas"/> for a second.</summary>
    public static float[] Hear(EngineVoice voice, float rpm, float gas, float seconds = 1f)
    {
        using var t = new TestDevice();
        t.Load("road", _ =>
        {
            new GameObject("camera").AddComponent<AudioListener>();
            var car = new GameObject("car");
            car.transform.position = new System.Numerics.Vector3(0, 0, 3);
            var engine = car.AddComponent<EngineSound>();
            engine.voice = voice;
            // Written again on each update, so the revs and gas stay at the wanted values for the
            // whole recording.
            car.AddComponent<Probe>().onUpdate = _ =>
            {
                engine.rpm = rpm;
                engine.gasPedal = gas;
            };
        });
        // Lets the engine run for 25 ticks before the capture starts, which keeps its start-up out
        // of the measurement.
        t.Tick(25);
        var mixer = AudioMixer.For(t.device);
        mixer.StartCapture();
        t.Tick((int)MathF.Round(seconds / 0.02f));
        return Signal.Mono(mixer.StopCapture().GetData());
    }

    /// <summary>The sound's colour: its power in third-octave bands from 40 Hz to 6 kHz (by an FFT of
    /// its first 32768 samples, Hann-windowed), in decibels against its total, so loudness does not count.</summary>
    private static double[] Colour(float[] sound)
    {
        // A power of two, as Fft needs. The sound must have at least this many samples, or the
        // loop below runs past its end.
        const int n = 1 << 15;
        var re = new double[n];
        var im = new double[n];
        // The window fades both ends to zero; a hard cut would smear energy across the bands.
        for (int i = 0; i < n; i++) re[i] = sound[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        Fft(re, im);
        var bands = new List<double>();
        // 1.26 is about the cube root of two, a third of an octave.
        for (double centre = 40; centre <= 6000; centre *= 1.26)
        {
            double sum = 0;
            // Bin k stands for k * Rate / n Hz. Edges at a factor of 1.12 make neighbouring bands
            // meet: the 40 Hz band ends at 44.8 and the next, at 50.4, starts at 45.
            for (int k = (int)(centre / 1.12 * n / Signal.Rate); k < centre * 1.12 * n / Signal.Rate; k++) sum += re[k] * re[k] + im[k] * im[k];
            bands.Add(sum);
        }
        double total = bands.Sum();
        // The small term keeps an empty band at -120 dB instead of minus infinity.
        return bands.Select(p => 10 * Math.Log10(p / total + 1e-12)).ToArray();
    }

    /// <summary>An in-place radix-2 FFT.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the samples in bit-reversed order, with j counting as i does but from the top bit
        // down. For n = 8, index 1 (001) trades places with 4 (100); the i < j test stops a pair
        // from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old value at a, which the
                    // lines after it change.
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
        }
    }

    /// <summary>
    /// The root mean square of the band differences, so the result is in decibels too.
    /// </summary>
    private static double Distance(double[] a, double[] b) =>
        Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Average());

    [Fact]
    public void Every_engine_voice_sounds_unlike_every_other_at_idle_and_on_the_gas()
    {
        // at idle, and pulling hard through the middle of the rev range
        var points = new (float rpm, float gas)[] { (900f, 0f), (4000f, 1f) };
        var colours = Presets.Select(p => points.Select(q => Colour(Hear(p.voice, q.rpm, q.gas))).ToArray()).ToArray();
        var pairs = new List<(int a, int b, double idle, double pulling)>();
        for (int a = 0; a < Presets.Length; a++)
        for (int b = a + 1; b < Presets.Length; b++)
        {
            pairs.Add((a, b, Distance(colours[a][0], colours[b][0]), Distance(colours[a][1], colours[b][1])));
            _out.WriteLine($"{Presets[a].name} / {Presets[b].name}: {pairs[^1].idle:0.0} dB apart at idle, {pairs[^1].pulling:0.0} dB on the gas");
        }
        // A separate loop, so that all distances are in the output before an assertion can stop
        // the test. The larger distance counts: 2 dB at idle and 5 dB on the gas passes.
        foreach (var (a, b, idle, pulling) in pairs)
            Assert.True(Math.Max(idle, pulling) > 4, $"{Presets[a].name} and {Presets[b].name} sound alike: {idle:0.0} dB apart at idle, {pulling:0.0} dB on the gas");
    }
}
