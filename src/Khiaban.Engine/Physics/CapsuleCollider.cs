/*
 * Keeps a capsule's settings in local space and turns them into a scaled convex primitive on
 * request. A rejected value is logged and the old one stays. An accepted one is stored before
 * SettingsChanged, since that rebuilds a live collider at once.
 */
using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>A capsule collider: total <see cref="height"/> (end to end) and <see cref="radius"/>
/// around <see cref="center"/>, along the object's local Y axis (or X/Z with <see cref="direction"/>).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center
    {
        get => _center;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"CapsuleCollider on '{name}': center {value} is not a number; kept {_center}"); return; }
            _center = value;
            SettingsChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"CapsuleCollider on '{name}': radius {value} is not valid; kept {_radius}"); return; }
            _radius = value;
            SettingsChanged();
        }
    }

    /// <summary>End-to-end length including both caps; below 2 × radius the capsule is a sphere.</summary>
    public float height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"CapsuleCollider on '{name}': height {value} is not valid; kept {_height}"); return; }
            _height = value;
            SettingsChanged();
        }
    }

    /// <summary>The axis: 0 = X, 1 = Y (the default), 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            // GetPrimitive relies on this range: any other number would be scaled as Z but rotated
            // as Y.
            if (value is < 0 or > 2) { Log.Warning($"CapsuleCollider on '{name}': direction {value} is not 0, 1 or 2; kept {_direction}"); return; }
            _direction = value;
            SettingsChanged();
        }
    }

    internal override bool GetPrimitive(Vector3 scale, out ColliderPrimitive p)
    {
        var s = Vector3.Abs(scale);
        float along = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        // The cross-section stays round under uneven scale by taking the larger of the two scales
        // across the axis.
        float across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = _radius * across;
        float h = _height * along;
        // The unrotated capsule lies along Y, so a quarter turn carries Y onto X or Z. halfLength
        // leaves out the caps: the defaults at scale one give 2 * 0.5 - 0.5 = 0.5. At scale (3, 1,
        // 1) the radius grows to 1.5, 1 - 1.5 is clamped to 0, and a sphere remains.
        p = new ColliderPrimitive
        {
            kind = PrimitiveKind.Capsule,
            center = _center * scale,
            rotation = _direction switch
            {
                0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
                2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                _ => Quaternion.Identity,
            },
            radius = r,
            halfLength = MathF.Max(0f, h * 0.5f - r),
        };
        return true;
    }
}
