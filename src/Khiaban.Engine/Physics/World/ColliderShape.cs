using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// A collider's convex shape on a Jitter2 body: a primitive placed at an offset and rotation in the
/// body's frame (the body's origin is its centre of mass), with exact ray casts and mass properties
/// instead of the library's generic ones. It knows its collider, so hits map back to the game.
/// </summary>
internal abstract class ColliderShape : RigidBodyShape
{
    public readonly Collider collider;

    /// <summary>Placement in the body's frame.</summary>
    public readonly Vector3 offset;
    public readonly Quaternion rotation;
    protected readonly bool rotated;

    protected ColliderShape(Collider collider, Vector3 offset, Quaternion rotation)
    {
        this.collider = collider;
        this.offset = offset;
        this.rotation = Quaternion.Normalize(rotation);
        rotated = MathF.Abs(this.rotation.W) < 0.999999f;
    }

    /// <summary>The primitive's own support point (no offset, no rotation).</summary>
    protected abstract Vector3 LocalSupport(Vector3 direction);

    /// <summary>Ray cast in the primitive's own frame; origins inside do not hit.</summary>
    protected abstract bool PrimitiveRayCast(Vector3 origin, Vector3 direction, out Vector3 normal, out float lambda);

    /// <summary>Mass (at density 1) and inertia about the primitive's own centre.</summary>
    protected abstract void PrimitiveMass(out float mass, out Vector3 inertiaDiagonal);

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        if (rotated)
        {
            d = Vector3.Transform(d, Quaternion.Conjugate(rotation));
            result = Vector3.Transform(LocalSupport(d), rotation) + offset;
        }
        else
        {
            result = LocalSupport(d) + offset;
        }
    }

    public override void GetCenter(out JVector point) => point = offset;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        Vector3 o = (Vector3)origin - offset;
        Vector3 d = direction;
        if (rotated)
        {
            var inv = Quaternion.Conjugate(rotation);
            o = Vector3.Transform(o, inv);
            d = Vector3.Transform(d, inv);
        }
        bool hit = PrimitiveRayCast(o, d, out var n, out lambda);
        normal = rotated ? Vector3.Transform(n, rotation) : n;
        return hit;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        PrimitiveMass(out mass, out var diag);
        // Rotate the principal inertia into the body frame, then move it to the body origin.
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        float[,] m = new float[3, 3];
        var axes = new[] { new Vector3(r.M11, r.M12, r.M13), new Vector3(r.M21, r.M22, r.M23), new Vector3(r.M31, r.M32, r.M33) };
        var d = new[] { diag.X, diag.Y, diag.Z };
        for (int k = 0; k < 3; k++)
        {
            var a = axes[k];
            var c = new[] { a.X, a.Y, a.Z };
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    m[i, j] += d[k] * c[i] * c[j];
        }
        var t = offset;
        float tt = t.LengthSquared();
        var tv = new[] { t.X, t.Y, t.Z };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i, j] += mass * ((i == j ? tt : 0f) - tv[i] * tv[j]);
        inertia = new JSymmetricMatrix(m[0, 0], m[0, 1], m[0, 2], m[1, 1], m[1, 2], m[2, 2]);
        com = offset;
    }

    /// <summary>World-space centre and rotation of the primitive, from its body's pose.</summary>
    public void WorldPose(out Vector3 center, out Quaternion orientation)
    {
        var body = RigidBody;
        Quaternion q = body.Orientation;
        Vector3 p = body.Position;
        center = p + Vector3.Transform(offset, q);
        orientation = rotated ? Quaternion.Normalize(q * rotation) : q;
    }
}
