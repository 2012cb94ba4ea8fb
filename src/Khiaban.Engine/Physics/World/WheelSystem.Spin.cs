namespace Khiaban.Engine.Physics;

internal sealed partial class WheelSystem
{
    /// <summary>
    /// The wheel's spin at the end of the step and the tyre's force along the ground, solved
    /// together: ω = ω₀ − F(ω)·r·dt/I, with F the curve's force at slip (ωr − v)/vDen. Solving it
    /// implicitly keeps a light wheel on a grippy tyre stable at any step length.
    /// </summary>
    internal static float SolveSpin(float omega0, float vLong, float r, float vDen, float k, in WheelFrictionCurve curve, float a, out float fx)
    {
        fx = 0f;
        if (k <= 0f) return omega0;
        float omegaRoll = vLong / r;
        float diff = omega0 - omegaRoll;
        if (MathF.Abs(diff) < 1e-9f) return omega0;
        float sign = MathF.Sign(diff);
        float es = MathF.Max(curve.extremumSlip, 1e-4f);
        float ev = MathF.Max(curve.extremumValue, 0f);
        float asl = MathF.Max(curve.asymptoteSlip, es);
        float av = MathF.Max(curve.asymptoteValue, 0f);

        // on the straight part of the curve
        float beta = a * k * ev / (es * vDen);
        float w1 = (omega0 + beta * vLong) / (1f + beta * r);
        float s1 = (w1 * r - vLong) / vDen;
        if (MathF.Abs(s1) <= es)
        {
            fx = k * ev * s1 / es;
            return w1;
        }
        // on the flat end of the curve
        float w2 = omega0 - a * sign * k * av;
        float s2 = (w2 * r - vLong) / vDen;
        if (sign * s2 >= asl)
        {
            fx = sign * k * av;
            return w2;
        }
        // in between: bisection between rolling and the free spin
        float lo = omegaRoll, hi = omega0;
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (lo + hi);
            float s = (mid * r - vLong) / vDen;
            float g = mid - omega0 + a * MathF.Sign(s) * k * curve.Evaluate(s);
            if (MathF.Sign(g) == sign) hi = mid;
            else lo = mid;
        }
        float wm = 0.5f * (lo + hi);
        float sm = (wm * r - vLong) / vDen;
        fx = MathF.Sign(sm) * k * curve.Evaluate(sm);
        return wm;
    }
}
