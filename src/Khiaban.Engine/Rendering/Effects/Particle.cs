using System.Numerics;

namespace Khiaban.Engine.Rendering;

/// <summary>One live particle (in world space, or in the system's space when it simulates locally).</summary>
internal struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float sizeScale;
}
