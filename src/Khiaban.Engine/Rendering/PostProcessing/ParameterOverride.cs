namespace Khiaban.Engine.Rendering;

/// <summary>
/// One value of an effect with a flag that says it was set on purpose. <see cref="Override"/> sets
/// both; reading the parameter reads <see cref="value"/>.
/// </summary>
public class ParameterOverride<T> : ICopyableParameter
{
    public T value;
    public bool overrideState;

    public ParameterOverride(T value, bool overrideState = false)
    {
        this.value = value;
        this.overrideState = overrideState;
    }

    public virtual void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    public static implicit operator T(ParameterOverride<T> p) => p.value;

    object ICopyableParameter.Copy() => MemberwiseClone();

    public override string ToString() => $"{value}{(overrideState ? " (set)" : "")}";
}

