using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The game's random numbers: xoshiro128** seeded through splitmix64, so a seed gives the same
/// sequence on every run, machine and .NET version (the integer and 0 .. 1 outputs bit for bit; the
/// directions and rotations up to the last digit of the platform's sine and square root).
/// Each device has its own; <see cref="current"/> is the current device's.
/// </summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(int seed) => Reseed(seed);

    /// <summary>The current device's generator.</summary>
    public static Rng current => Device.Current.rng;

    /// <summary>Starts the sequence of <paramref name="seed"/> over.</summary>
    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // An all-zero state would give zeros for ever.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 0x9E3779B9u;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including
    /// <paramref name="maxExclusive"/>, every one equally likely; <paramref name="minInclusive"/> when
    /// the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        float span = max - min;
        if (!float.IsFinite(span)) return min;
        float v = min + span * value;
        return Math.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>A number from 0 to 1, both included (2^24 evenly spaced steps).</summary>
    public float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A point in or on the circle of radius 1, evenly spread over its area.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                float x = Signed(), y = Signed();
                if (x * x + y * y <= 1f) return new Vector2(x, y);
            }
        }
    }

    /// <summary>A point in or on the sphere of radius 1, evenly spread over its volume.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                float x = Signed(), y = Signed(), z = Signed();
                if (x * x + y * y + z * z <= 1f) return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>A direction, evenly spread over the sphere.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            float z = Signed();
            float angle = Unit01Exclusive() * MathF.Tau;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return Vector3.Normalize(new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z));
        }
    }

    /// <summary>A rotation, evenly spread over all rotations.</summary>
    public Quaternion rotation
    {
        get
        {
            // Shoemake's method: three uniform numbers to a uniform unit quaternion.
            float u1 = value, a = Unit01Exclusive() * MathF.Tau, b = Unit01Exclusive() * MathF.Tau;
            float s1 = MathF.Sqrt(1f - u1), s2 = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(s1 * MathF.Sin(a), s1 * MathF.Cos(a), s2 * MathF.Sin(b), s2 * MathF.Cos(b)));
        }
    }

    private float Signed() => value * 2f - 1f;

    private float Unit01Exclusive() => (NextUInt() >> 8) * (1f / 16777216f);

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }
}
