namespace Khiaban.Engine.Mathematics;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the curve's slope
/// arriving at it (<see cref="inTangent"/>) and leaving it (<see cref="outTangent"/>), in value
/// units per time unit. An infinite tangent makes the segment a step.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}
