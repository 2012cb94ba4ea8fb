/*
 * Holds a vector setting, such as Vignette's center, stored without clamping.
 */
using System.Numerics;

namespace Khiaban.Engine.Rendering;

public sealed class Vector2Parameter : ParameterOverride<Vector2>
{
    public Vector2Parameter(Vector2 value) : base(value) { }
}
