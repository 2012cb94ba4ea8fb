using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Physics;

/// <summary>Receives the line segments of <see cref="Physics.DrawDebug"/>; a renderer shows them.</summary>
public interface IPhysicsDebugDrawer
{
    void DrawLine(Vector3 from, Vector3 to, Color color);
}
