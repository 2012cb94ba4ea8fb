/*
 * Gives a body a sphere whose support points, bounding box, ray hits and mass all come from one
 * fixed radius, with the offset turning with the body.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>A sphere on a body.</summary>
internal sealed class SphereColliderShape : ColliderShape
{
    public readonly float radius;

    public SphereColliderShape(Collider collider, float radius, Vector3 offset) : base(collider, offset, Quaternion.Identity)
    {
        // Zero or negative radii become 0.0001, and the box is updated only afterwards because it
        // is built from the radius.
        this.radius = MathF.Max(radius, 1e-4f);
        UpdateWorldBoundingBox();
    }

    protected override Vector3 LocalSupport(Vector3 d)
    {
        float l = d.Length();
        // d need not be unit length; a near-zero one gets the +X point instead of a division by
        // zero.
        return l > 1e-20f ? d * (radius / l) : new Vector3(radius, 0, 0);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Vector3 c = (Vector3)position + Vector3.Transform(offset, (Quaternion)orientation);
        var r = new Vector3(radius);
        box = new JBoundingBox(c - r, c + r);
    }

    protected override bool PrimitiveRayCast(Vector3 o, Vector3 d, out Vector3 normal, out float lambda) =>
        ShapeMath.RaySphere(o, d, Vector3.Zero, radius, out normal, out lambda);

    protected override void PrimitiveMass(out float mass, out Vector3 inertia)
    {
        mass = 4f / 3f * MathF.PI * radius * radius * radius;
        // Density is 1: radius 0.5 gives mass about 0.524 and inertia 0.052 on each axis.
        inertia = new Vector3(0.4f * mass * radius * radius);
    }
}
