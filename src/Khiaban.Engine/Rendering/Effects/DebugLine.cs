using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>One line of <see cref="DebugDraw"/>, shown until the game time passes <see cref="until"/>.</summary>
internal struct DebugLine
{
    public Vector3 start;
    public Vector3 end;
    public Color color;
    public double until;
    public bool depthTest;
}
