/*
 * Holds a colour setting; the inherited Override stores it without range checks.
 */
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

public sealed class ColorParameter : ParameterOverride<Color>
{
    public ColorParameter(Color value) : base(value) { }
}
