/*
 * Keeps a box's local centre and size and turns them into a convex primitive on request. Each
 * setter stores an accepted value before calling SettingsChanged, because a live collider is
 * rebuilt at once and must see it.
 */
using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>A box collider: <see cref="size"/> (full lengths) around <see cref="center"/>, both in
/// the object's local space and scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"BoxCollider on '{name}': center {value} is not a number; kept {_center}"); return; }
            _center = value;
            SettingsChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            if (!ShapeMath.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                Log.Warning($"BoxCollider on '{name}': size {value} is not a valid size; kept {_size}");
                return;
            }
            _size = value;
            SettingsChanged();
        }
    }

    internal override bool GetPrimitive(Vector3 scale, out ColliderPrimitive p)
    {
        // Abs keeps the half extents non-negative under a mirroring scale, while the centre keeps
        // its sign: size (2, 1, 1) at scale (-3, 1, 1) gives half (3, 0.5, 0.5).
        p = new ColliderPrimitive
        {
            kind = PrimitiveKind.Box,
            center = _center * scale,
            rotation = Quaternion.Identity,
            half = Vector3.Abs(_size * scale) * 0.5f,
        };
        return true;
    }
}
