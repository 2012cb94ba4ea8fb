namespace Khiaban.Engine.Rendering;

/// <summary>A number within a range; an override outside the range is kept at its edge, and one that
/// is not a number is refused, each with a warning.</summary>
public sealed class FloatParameter : ParameterOverride<float>
{
    public readonly float min;
    public readonly float max;

    public FloatParameter(float value, float min = float.MinValue, float max = float.MaxValue) : base(value)
    {
        this.min = min;
        this.max = max;
    }

    public override void Override(float x)
    {
        if (float.IsNaN(x))
        {
            Log.Warning($"post-processing: a value that is not a number was ignored; it stays {value}");
            return;
        }
        if (x < min || x > max)
        {
            float kept = Math.Clamp(x, min, max);
            Log.Warning($"post-processing: {x} is outside {min} .. {max}; {kept} is used");
            x = kept;
        }
        base.Override(x);
    }

    /// <summary>The value kept within the range (for a value written straight into <see cref="ParameterOverride{T}.value"/>).</summary>
    public float safe => float.IsNaN(value) ? Math.Clamp(0f, min, max) : Math.Clamp(value, min, max);
}
