using System.Numerics;

namespace Khiaban.Engine.Physics;

internal enum PrimitiveKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's convex shape in its object's frame, scale applied: a box of half extents,
/// a sphere, or a capsule along its rotation's Y axis.</summary>
internal struct ColliderPrimitive
{
    public PrimitiveKind kind;
    public Vector3 center;
    public Quaternion rotation;
    public Vector3 half;
    public float radius;
    public float halfLength;

    public readonly float volume => kind switch
    {
        PrimitiveKind.Box => 8f * half.X * half.Y * half.Z,
        PrimitiveKind.Sphere => 4f / 3f * MathF.PI * radius * radius * radius,
        _ => MathF.PI * radius * radius * (2f * halfLength) + 4f / 3f * MathF.PI * radius * radius * radius,
    };
}
