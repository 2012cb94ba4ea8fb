/*
 * Keeps a sphere's local centre and radius, refusing non-finite values and a negative radius with
 * a warning, and hands them out as a scaled primitive from which the body's shape is made.
 */
using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>A sphere collider around <see cref="center"/>; the radius scales with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"SphereCollider on '{name}': center {value} is not a number; kept {_center}"); return; }
            _center = value;
            SettingsChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"SphereCollider on '{name}': radius {value} is not valid; kept {_radius}"); return; }
            _radius = value;
            SettingsChanged();
        }
    }

    internal override bool GetPrimitive(Vector3 scale, out ColliderPrimitive p)
    {
        // Mirroring gives negative scale, which must not yield a negative radius: radius 0.5 at
        // scale (1, -3, 2) becomes 1.5. The centre keeps the signed scale, so it is mirrored with
        // the object.
        var s = Vector3.Abs(scale);
        p = new ColliderPrimitive
        {
            kind = PrimitiveKind.Sphere,
            center = _center * scale,
            rotation = Quaternion.Identity,
            radius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)),
        };
        return true;
    }
}
