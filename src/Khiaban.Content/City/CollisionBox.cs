using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>A static box collider: its middle, its size in its own frame (x, y, z) and its turn about +Y in degrees.</summary>
public struct CollisionBox
{
    public Vector3 centre;
    public Vector3 size;
    public float yaw;

    public CollisionBox(Vector3 centre, Vector3 size, float yaw)
    {
        this.centre = centre;
        this.size = size;
        this.yaw = yaw;
    }
}
