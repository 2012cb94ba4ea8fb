using System.Numerics;

namespace Khiaban.Engine.Networking;

/// <summary>
/// A rotation in 32 bits for the pose packets ("smallest three"): 2 bits name the largest of the unit
/// quaternion's four components (made positive), and the other three, each within ±1/√2, take 10 bits each.
/// The largest is found again from the unit length. The error is under 0.2° about any axis, where the four
/// floats would take 16 bytes.
/// </summary>
internal static class PackedRotation
{
    private const float Range = 0.70710677f; // 1/√2: no component but the largest is bigger
    private const int Steps = 1023;

    public static uint Pack(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) q = Quaternion.Identity;
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1 : 1; // q and -q are the same rotation
        uint bits = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Math.Clamp(c[i] * sign / Range, -1f, 1f);
            bits |= (uint)MathF.Round((v * 0.5f + 0.5f) * Steps) << shift;
            shift -= 10;
        }
        return bits;
    }

    /// <summary>False for bits no rotation packs to (the three small components longer than a unit).</summary>
    public static bool TryUnpack(uint bits, out Quaternion q)
    {
        int largest = (int)(bits >> 30);
        Span<float> c = stackalloc float[4];
        float sum = 0;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = (((bits >> shift) & Steps) / (float)Steps * 2 - 1) * Range;
            c[i] = v;
            sum += v * v;
            shift -= 10;
        }
        q = Quaternion.Identity;
        if (sum > 1.0001f) return false;
        c[largest] = MathF.Sqrt(MathF.Max(0, 1 - sum));
        q = Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
        return true;
    }
}
