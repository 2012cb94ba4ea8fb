/*
 * Answers the same kinds of collision query for a capsule by treating it as a segment on local Y
 * thickened by a radius, with offset and rotation held by the base class.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>A capsule along its own Y axis: a segment of ±<see cref="halfLength"/> swept by <see cref="radius"/>.</summary>
internal sealed class CapsuleColliderShape : ColliderShape
{
    public readonly float radius;
    public readonly float halfLength;

    public CapsuleColliderShape(Collider collider, float radius, float halfLength, Vector3 offset, Quaternion rotation)
        : base(collider, offset, rotation)
    {
        this.radius = MathF.Max(radius, 1e-4f);
        // Zero is allowed and leaves a sphere; a negative length becomes zero.
        this.halfLength = MathF.Max(halfLength, 0f);
        UpdateWorldBoundingBox();
    }

    protected override Vector3 LocalSupport(Vector3 d)
    {
        float l = d.Length();
        // A sphere's support point, then moved to the segment end that d leans toward; a near-zero
        // d can't be normalised, so +X is used.
        var s = l > 1e-20f ? d * (radius / l) : new Vector3(radius, 0, 0);
        s.Y += d.Y >= 0f ? halfLength : -halfLength;
        return s;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quaternion q = orientation;
        if (rotated) q = q * rotation;
        var axis = Vector3.Transform(new Vector3(0, halfLength, 0), q);
        Vector3 c = (Vector3)position + Vector3.Transform(offset, (Quaternion)orientation);
        // Both segment ends lie at ±axis, so the radius is added once per side: radius 0.5 and
        // half length 1 lying along X give (1.5, 0.5, 0.5).
        var ext = Vector3.Abs(axis) + new Vector3(radius);
        box = new JBoundingBox(c - ext, c + ext);
    }

    protected override bool PrimitiveRayCast(Vector3 o, Vector3 d, out Vector3 normal, out float lambda) =>
        ShapeMath.RayCapsule(o, d, new Vector3(0, -halfLength, 0), new Vector3(0, halfLength, 0), radius, out normal, out lambda);

    protected override void PrimitiveMass(out float mass, out Vector3 inertia)
    {
        float r = radius, h = 2f * halfLength;
        float mc = MathF.PI * r * r * h;
        float mh = 4f / 3f * MathF.PI * r * r * r;
        mass = mc + mh;
        float iy = mc * r * r / 2f + mh * 2f * r * r / 5f;
        // The two caps are shifted from the centre by the parallel axis rule, hence the h terms;
        // with h = 0 this equals iy, as for a sphere.
        float ix = mc * (3f * r * r + h * h) / 12f + mh * (2f * r * r / 5f + h * h / 4f + 3f * h * r / 8f);
        inertia = new Vector3(ix, iy, ix);
    }
}
