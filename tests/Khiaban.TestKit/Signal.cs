namespace Khiaban.TestKit;

/// <summary>Measurements on recorded sound: loudness, the strength of one frequency, pitch by zero
/// crossings, and the loudness envelope.</summary>
public static class Signal
{
    public const int Rate = 44100;

    /// <summary>One channel of interleaved stereo.</summary>
    public static float[] Channel(float[] stereo, int channel)
    {
        var mono = new float[stereo.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = stereo[2 * i + channel];
        return mono;
    }

    /// <summary>Left and right averaged.</summary>
    public static float[] Mono(float[] stereo)
    {
        var mono = new float[stereo.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return mono;
    }

    /// <summary>The last <paramref name="seconds"/> of a mono signal.</summary>
    public static float[] Last(float[] mono, float seconds) => mono[^Math.Min(mono.Length, (int)(seconds * Rate))..];

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += (double)v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float peak = 0f;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>The power of one frequency (Goertzel), windowed so that nearby strong tones do not leak in.</summary>
    public static double Power(float[] x, double hz)
    {
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            double s = x[i] * hann + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / ((double)x.Length * x.Length);
    }

    /// <summary>The power at the first <paramref name="count"/> harmonics of <paramref name="hz"/>.</summary>
    public static double HarmonicPower(float[] x, double hz, int count = 6)
    {
        double sum = 0;
        for (int k = 1; k <= count; k++) sum += Power(x, k * hz);
        return sum;
    }

    /// <summary>The power-weighted mean frequency from 50 Hz to 6 kHz (higher = brighter).</summary>
    public static double Brightness(float[] x)
    {
        double weighted = 0, total = 0;
        for (double f = 50; f <= 6000; f += 25)
        {
            double p = Power(x, f);
            weighted += p * f;
            total += p;
        }
        return weighted / total;
    }

    /// <summary>The frequency of a clean tone, from its upward zero crossings.</summary>
    public static double ZeroCrossingHz(float[] x)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                if (first < 0) first = i;
                else count++;
                last = i;
            }
        }
        return count == 0 ? 0 : count * (double)Rate / (last - first);
    }

    /// <summary>RMS in windows of <paramref name="ms"/> milliseconds.</summary>
    public static double[] Envelope(float[] x, double ms)
    {
        int w = (int)(Rate * ms / 1000);
        var env = new double[x.Length / w];
        for (int i = 0; i < env.Length; i++) env[i] = Rms(x.AsSpan(i * w, w));
        return env;
    }

    /// <summary>The value below which <paramref name="p"/> of the values lie.</summary>
    public static double Percentile(double[] values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>A sine clip for playing through sources.</summary>
    public static Khiaban.Engine.Audio.AudioClip Sine(double hz, double seconds, int rate = Rate, float amplitude = 0.5f)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return Khiaban.Engine.Audio.AudioClip.Create($"sine {hz}", data, 1, rate);
    }
}
