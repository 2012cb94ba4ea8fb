namespace Khiaban.Engine.Physics;

/// <summary>
/// A tyre's grip as a function of slip: it rises in a straight line from 0 to
/// (<see cref="extremumSlip"/>, <see cref="extremumValue"/>), moves smoothly to
/// (<see cref="asymptoteSlip"/>, <see cref="asymptoteValue"/>) and stays there. The grip times
/// <see cref="stiffness"/> times the wheel's load is the tyre force.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>The grip (before stiffness) at the given slip; the sign of the slip does not matter.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = extremumSlip > 1e-4f ? extremumSlip : 1e-4f;
        float ev = extremumValue > 0f ? extremumValue : 0f;
        float av = asymptoteValue > 0f ? asymptoteValue : 0f;
        if (s <= es) return ev * s / es;
        float asl = asymptoteSlip > es ? asymptoteSlip : es;
        if (s >= asl) return av;
        float t = (s - es) / (asl - es);
        return ev + (av - ev) * (t * t * (3f - 2f * t));
    }

    /// <summary>The highest grip anywhere on the curve (before stiffness).</summary>
    public readonly float peak => MathF.Max(MathF.Max(extremumValue, asymptoteValue), 0f);

    /// <summary>True when every value is a finite number and none is negative.</summary>
    internal readonly bool IsValid =>
        float.IsFinite(extremumSlip) && float.IsFinite(extremumValue) && float.IsFinite(asymptoteSlip) &&
        float.IsFinite(asymptoteValue) && float.IsFinite(stiffness) &&
        extremumSlip >= 0f && extremumValue >= 0f && asymptoteSlip >= 0f && asymptoteValue >= 0f && stiffness >= 0f;

    public override readonly string ToString() =>
        $"({extremumSlip}, {extremumValue}) → ({asymptoteSlip}, {asymptoteValue}) × {stiffness}";
}
