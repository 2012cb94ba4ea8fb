/*
 * Holds an RGBA colour as a mutable value of four floats, with ready-made colours, blending and
 * equality. Nothing here clamps or checks the channels, so values outside 0 .. 1 and NaN pass
 * through; Lerp limits only its factor. Both operators and the object overload go through the
 * typed Equals, which compares the same four channels that GetHashCode combines.
 */
using System.Globalization;

namespace Khiaban.Engine.Mathematics;

/// <summary>A colour with red, green, blue and alpha channels, each normally 0 .. 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>Transparent black.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Full green, which ColorText calls lime; its green is the darker 008000.
    /// </summary>
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 1f, 0f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color gray => grey;

    /// <summary>From <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1), t clamped to 0 .. 1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Mathf.Clamp01(t);
        // Red to blue at t = 0.25 gives (0.75, 0, 0.25, 1).
        return new Color(
            from.r + (to.r - from.r) * t,
            from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t,
            from.a + (to.a - from.a) * t);
    }

    /// <summary>
    /// Uses float.Equals rather than ==, so NaN matches NaN and a colour with a NaN channel still
    /// equals itself, as hashed lookups need.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
