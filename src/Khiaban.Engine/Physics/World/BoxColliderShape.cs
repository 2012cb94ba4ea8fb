using System.Numerics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>A box of half extents <see cref="half"/> on a body.</summary>
internal sealed class BoxColliderShape : ColliderShape
{
    public readonly Vector3 half;

    public BoxColliderShape(Collider collider, Vector3 half, Vector3 offset, Quaternion rotation) : base(collider, offset, rotation)
    {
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
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        Vector3 c = (Vector3)position + Vector3.Transform(offset, (Quaternion)orientation);
        box = new JBoundingBox(c - ext, c + ext);
    }

    protected override bool PrimitiveRayCast(Vector3 o, Vector3 d, out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero;
        lambda = 0f;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (-hi - oi) * inv, t1 = (hi - oi) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; axis = i; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter <= 0f || exit < enter) return false; // starts inside, or behind
        lambda = enter;
        float sign = (axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) > 0f ? -1f : 1f;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    protected override void PrimitiveMass(out float mass, out Vector3 inertia)
    {
        var s = half * 2f;
        mass = s.X * s.Y * s.Z;
        inertia = mass / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
    }
}
