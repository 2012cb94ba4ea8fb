using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// A trigger collider's volume. Triggers are kept out of the solver (they push nothing) in a tree
/// of their own, placed from their transforms, and tested each step against what moved with an
/// exact overlap test.
/// </summary>
internal sealed class TriggerVolume : IDynamicTreeProxy, IRayCastable
{
    public readonly Collider collider;
    public ColliderPrimitive primitive;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    private JBoundingBox _box;   // tight, for tests
    private JBoundingBox _fat;   // what the tree holds: the tight box grown a little
    private int _version = int.MinValue;
    private const float FatMargin = 0.5f;

    public TriggerVolume(Collider collider)
    {
        this.collider = collider;
    }

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    /// <summary>The box kept in the trigger tree (a little larger than the volume, so that small
    /// moves need no tree update); tests use <see cref="bounds"/>.</summary>
    public JBoundingBox WorldBoundingBox => _fat;

    /// <summary>The volume's own bounding box.</summary>
    public JBoundingBox bounds => _box;

    /// <summary>True when the volume has left the box the tree holds: the tree must be updated.</summary>
    public bool outgrown { get; private set; }

    /// <summary>Re-reads the pose from the transform if it changed; true when it did.</summary>
    public bool Refresh(bool force = false)
    {
        var t = collider.transform;
        if (!force && t.version == _version) return false;
        _version = t.version;
        collider.GetPrimitive(t.lossyScale, out primitive);
        var rot = t.rotation;
        position = t.position + Vector3.Transform(primitive.center, rot);
        rotation = Quaternion.Normalize(rot * primitive.rotation);
        Vector3 ext;
        switch (primitive.kind)
        {
            case PrimitiveKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(rotation);
                var h = primitive.half;
                ext = new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                break;
            }
            case PrimitiveKind.Sphere:
                ext = new Vector3(primitive.radius);
                break;
            default:
                ext = Vector3.Abs(Vector3.Transform(new Vector3(0, primitive.halfLength, 0), rotation)) + new Vector3(primitive.radius);
                break;
        }
        _box = new JBoundingBox(position - ext, position + ext);
        outgrown = force || !Inside(_box, _fat);
        if (outgrown) _fat = new JBoundingBox((Vector3)_box.Min - new Vector3(FatMargin), (Vector3)_box.Max + new Vector3(FatMargin));
        return true;
    }

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var inv = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform((Vector3)origin - position, inv);
        var d = Vector3.Transform((Vector3)direction, inv);
        bool hit;
        Vector3 n;
        switch (primitive.kind)
        {
            case PrimitiveKind.Box:
                hit = BoxRay.Cast(o, d, primitive.half, out n, out lambda);
                break;
            case PrimitiveKind.Sphere:
                hit = ShapeMath.RaySphere(o, d, Vector3.Zero, primitive.radius, out n, out lambda);
                break;
            default:
                hit = ShapeMath.RayCapsule(o, d, new Vector3(0, -primitive.halfLength, 0), new Vector3(0, primitive.halfLength, 0),
                    primitive.radius, out n, out lambda);
                break;
        }
        normal = Vector3.Transform(n, rotation);
        return hit;
    }

    /// <summary>Exact overlap with a solid shape on a body.</summary>
    public bool Overlaps(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        JQuaternion qa = rotation, qb = body.Orientation;
        JVector pa = position, pb = body.Position;
        switch (primitive.kind)
        {
            case PrimitiveKind.Box:
                return NarrowPhase.Overlap(SupportPrimitives.CreateBox(primitive.half), shape, qa, qb, pa, pb);
            case PrimitiveKind.Sphere:
                return NarrowPhase.Overlap(SupportPrimitives.CreateSphere(primitive.radius), shape, qa, qb, pa, pb);
            default:
                return NarrowPhase.Overlap(SupportPrimitives.CreateCapsule(primitive.radius, primitive.halfLength), shape, qa, qb, pa, pb);
        }
    }

    /// <summary>Exact overlap with another trigger volume.</summary>
    public bool Overlaps(TriggerVolume other)
    {
        switch (primitive.kind)
        {
            case PrimitiveKind.Box: return other.OverlapsWith(SupportPrimitives.CreateBox(primitive.half), rotation, position);
            case PrimitiveKind.Sphere: return other.OverlapsWith(SupportPrimitives.CreateSphere(primitive.radius), rotation, position);
            default: return other.OverlapsWith(SupportPrimitives.CreateCapsule(primitive.radius, primitive.halfLength), rotation, position);
        }
    }

    private bool OverlapsWith<T>(in T support, Quaternion rot, Vector3 pos) where T : struct, ISupportMappable
    {
        JQuaternion qa = rot, qb = rotation;
        JVector pa = pos, pb = position;
        switch (primitive.kind)
        {
            case PrimitiveKind.Box: return NarrowPhase.Overlap(support, SupportPrimitives.CreateBox(primitive.half), qa, qb, pa, pb);
            case PrimitiveKind.Sphere: return NarrowPhase.Overlap(support, SupportPrimitives.CreateSphere(primitive.radius), qa, qb, pa, pb);
            default: return NarrowPhase.Overlap(support, SupportPrimitives.CreateCapsule(primitive.radius, primitive.halfLength), qa, qb, pa, pb);
        }
    }

    /// <summary>Exact overlap with a sphere (for overlap queries).</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var s = SupportPrimitives.CreateSphere(radius);
        return OverlapsWith(s, Quaternion.Identity, center);
    }
}
