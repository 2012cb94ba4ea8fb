using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>What a ray cast or a sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space (for a sweep: the first touching point).</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit, facing back along the ray.</summary>
    public Vector3 normal;

    /// <summary>Distance from the query's start along its direction.</summary>
    public float distance;

    public Collider? collider;

    /// <summary>The rigidbody the collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public readonly Transform? transform => collider is null ? null : collider.transform;
}
