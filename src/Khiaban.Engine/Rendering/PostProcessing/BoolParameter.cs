/*
 * Holds an on/off setting whose overrideState starts false, whatever value is given.
 */
namespace Khiaban.Engine.Rendering;

public sealed class BoolParameter : ParameterOverride<bool>
{
    public BoolParameter(bool value) : base(value) { }
}
