using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>Hue, saturation and value (each 0 .. 1) to and from red, green and blue.</summary>
public static class ColorHsv
{
    public static Color ToRgb(float h, float s, float v, float a = 1f)
    {
        h = Mathf.Repeat(float.IsFinite(h) ? h : 0f, 1f) * 6f;
        s = Mathf.Clamp01(float.IsFinite(s) ? s : 0f);
        v = Mathf.Clamp01(float.IsFinite(v) ? v : 0f);
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>The hue, saturation and value of a colour; grey has no hue (0 is returned) and black no saturation.</summary>
    public static (float h, float s, float v) FromRgb(Color c)
    {
        float r = Mathf.Clamp01(c.r), g = Mathf.Clamp01(c.g), b = Mathf.Clamp01(c.b);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float s = max <= 0f ? 0f : d / max;
        float h = 0f;
        if (d > 0f)
        {
            if (max == r) h = (g - b) / d + (g < b ? 6f : 0f);
            else if (max == g) h = (b - r) / d + 2f;
            else h = (r - g) / d + 4f;
            h /= 6f;
        }
        return (h, s, max);
    }
}
