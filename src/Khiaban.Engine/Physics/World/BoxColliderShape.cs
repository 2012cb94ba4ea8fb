/*
 * Answers collision queries for a box (support point, world bounds, ray hit, volume mass) from one
 * set of half extents, with offset and rotation held by the base class.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>A box of half extents <see cref="half"/> on a body.</summary>
internal sealed class BoxColliderShape : ColliderShape
{
    public readonly Vector3 half;

    public BoxColliderShape(Collider collider, Vector3 half, Vector3 offset, Quaternion rotation) : base(collider, offset, rotation)
    {
        // Clamped to at least 0.0001 per axis so a flat box keeps some volume; set before the
        // bounds update, which needs it.
        this.half = Vector3.Max(half, new Vector3(1e-4f));
        UpdateWorldBoundingBox();
    }

    protected override Vector3 LocalSupport(Vector3 d) =>
        new(d.X >= 0f ? half.X : -half.X, d.Y >= 0f ? half.Y : -half.Y, d.Z >= 0f ? half.Z : -half.Z);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quaternion q = orientation;
        if (rotated) q = q * rotation;
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Rows of m are the box's axes in world space, so each extent sums their absolute shares:
        // half (1, 1, 1) turned 45° about Y gives X = 0.707 + 0.707 = 1.414.
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        Vector3 c = (Vector3)position + Vector3.Transform(offset, (Quaternion)orientation);
        box = new JBoundingBox(c - ext, c + ext);
    }

    protected override bool PrimitiveRayCast(Vector3 o, Vector3 d, out Vector3 normal, out float lambda) =>
        BoxRay.Cast(o, d, half, out normal, out lambda);

    protected override void PrimitiveMass(out float mass, out Vector3 inertia)
    {
        var s = half * 2f;
        // Mass is volume at density 1: half (1, 0.5, 0.5) gives 2.
        mass = s.X * s.Y * s.Z;
        inertia = mass / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
    }
}
