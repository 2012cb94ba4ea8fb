using System.Runtime.CompilerServices;

namespace Khiaban.Engine.Audio;

/// <summary>A small room: four damped comb filters and two all-pass filters per ear (the classic
/// Schroeder layout), the right ear's delays a little longer than the left's for width. Each filter
/// runs over the whole signal in one tight loop.</summary>
public static class Reverb
{
    private static readonly int[] CombDelays = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllPassDelays = { 556, 441 };
    private const int Spread = 23;
    private const float Feedback = 0.82f, Damping = 0.25f, AllPassGain = 0.5f;

    /// <summary>The room's answer to the stereo loop <paramref name="send"/> as heard while the loop
    /// repeats: the room is first filled with the loop's last seconds (its echoes die away well within
    /// that), then the loop itself is played through it and kept.</summary>
    public static float[] ProcessLoop(float[] send, int sampleRate)
    {
        int frames = send.Length / 2;
        int prime = Math.Min(frames, 3 * sampleRate);
        var wet = new float[send.Length];
        float scale = sampleRate / 44100f;
        for (int ear = 0; ear < 2; ear++)
        {
            var input = new float[prime + frames];
            for (int i = 0; i < input.Length; i++)
            {
                int f = i < prime ? frames - prime + i : i - prime;
                input[i] = 0.5f * (send[2 * f] + send[2 * f + 1]) + 0.2f * send[2 * f + ear];
            }
            var output = new float[input.Length];
            int Delay(int d) => Math.Max(1, (int)((d + ear * Spread) * scale));
            Combs(input, output, Delay(CombDelays[0]), Delay(CombDelays[1]), Delay(CombDelays[2]), Delay(CombDelays[3]));
            foreach (var d in AllPassDelays) AllPass(output, Delay(d));
            for (int i = 0; i < frames; i++) wet[2 * i + ear] = output[prime + i];
        }
        return wet;
    }

    /// <summary>The four combs side by side in one loop (their feedback chains run in parallel).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Combs(float[] input, float[] output, int d0, int d1, int d2, int d3)
    {
        float[] l0 = new float[d0], l1 = new float[d1], l2 = new float[d2], l3 = new float[d3];
        float w0 = 0f, w1 = 0f, w2 = 0f, w3 = 0f;
        int a0 = 0, a1 = 0, a2 = 0, a3 = 0;
        for (int i = 0; i < input.Length; i++)
        {
            float x = input[i];
            float y0 = l0[a0], y1 = l1[a1], y2 = l2[a2], y3 = l3[a3];
            w0 = y0 + (w0 - y0) * Damping;
            w1 = y1 + (w1 - y1) * Damping;
            w2 = y2 + (w2 - y2) * Damping;
            w3 = y3 + (w3 - y3) * Damping;
            l0[a0] = x + w0 * Feedback;
            l1[a1] = x + w1 * Feedback;
            l2[a2] = x + w2 * Feedback;
            l3[a3] = x + w3 * Feedback;
            if (++a0 == d0) a0 = 0;
            if (++a1 == d1) a1 = 0;
            if (++a2 == d2) a2 = 0;
            if (++a3 == d3) a3 = 0;
            output[i] = y0 + y1 + y2 + y3;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AllPass(float[] signal, int delay)
    {
        var line = new float[delay];
        int at = 0;
        for (int i = 0; i < signal.Length; i++)
        {
            float delayed = line[at];
            float x = signal[i];
            line[at] = x + delayed * AllPassGain;
            signal[i] = delayed - x;
            if (++at == delay) at = 0;
        }
    }
}
