namespace Khiaban.Engine.Mathematics;

/// <summary>
/// Smooth gradient noise for things that should wander without repeating too plainly: the
/// terrain's height, a road's wear, the wind, a camera's shake. Same inputs, same output, on every
/// run; the pattern repeats every 256 units in x and y.
/// </summary>
public static class Noise
{
    /// <summary>The pattern repeats after this many units in x and in y.</summary>
    public const int Period = 256;

    // The gradient noise runs −1 .. 1 with these gradients (1 only where all four corners point
    // at a cell's middle); halved, it runs 0 .. 1.
    private const float Scale = 0.5f;

    private static readonly byte[] Permutation = MakePermutation();

    /// <summary>Noise at (x, y), in 0 .. 1; 0.5 on whole-number points; 0.5 for coordinates that
    /// are not numbers.</summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        x = Wrap(x);
        y = Wrap(y);

        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        int x0 = xi & 255, y0 = yi & 255;
        int x1 = (x0 + 1) & 255, y1 = (y0 + 1) & 255;

        var p = Permutation;
        float n00 = Gradient(p[p[x0] + y0], fx, fy);
        float n10 = Gradient(p[p[x1] + y0], fx - 1f, fy);
        float n01 = Gradient(p[p[x0] + y1], fx, fy - 1f);
        float n11 = Gradient(p[p[x1] + y1], fx - 1f, fy - 1f);

        float u = Fade(fx), v = Fade(fy);
        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        float n = nx0 + v * (nx1 - nx0);
        return Mathf.Clamp01(0.5f + n * Scale);
    }

    /// <summary>Brings a coordinate into 0 .. 256, where the float keeps its finest steps.</summary>
    private static float Wrap(float v)
    {
        float w = v - MathF.Floor(v / Period) * Period;
        return w >= Period || w < 0f ? 0f : w;
    }

    // 6t⁵ − 15t⁴ + 10t³: flat value, slope and bend at the lattice, so the noise has no creases.
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    // Eight directions: the four diagonals and the four axes.
    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    /// <summary>A fixed shuffle of 0 .. 255 (a small linear congruential shuffle, so it never
    /// changes), twice over so that lookups need no wrapping.</summary>
    private static byte[] MakePermutation()
    {
        var order = new byte[Period];
        for (int i = 0; i < Period; i++) order[i] = (byte)i;
        uint state = 0x4B48_4942; // "KHIB"
        for (int i = Period - 1; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)((state >> 8) % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        var doubled = new byte[Period * 2 + 1];
        for (int i = 0; i < doubled.Length; i++) doubled[i] = order[i & 255];
        return doubled;
    }
}
