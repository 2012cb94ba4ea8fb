using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>A piece of street furniture to put in the scene: what it is, where it stands and which way it faces.</summary>
public sealed class PropInstance
{
    public PropKind kind;
    /// <summary>Its foot, on the surface it stands on.</summary>
    public Vector3 position;
    /// <summary>Degrees; lamp posts and cameras face the road with their +Z.</summary>
    public float yaw;
    public float scale = 1f;
}
