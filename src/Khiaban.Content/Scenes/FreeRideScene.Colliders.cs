using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Content.Scenes;

// What a car drives on and bumps into: the road, sidewalks (with their kerb faces) and ground as one-sided
// static triangle meshes, and static boxes for the buildings and the street furniture.
public static partial class FreeRideScene
{
    private static MeshCollider AddSurfaceCollider(GameObject group, List<MeshData> pieces)
    {
        var (vertices, indices) = CityTiles.Join(pieces);
        var collider = group.AddComponent<MeshCollider>();
        collider.SetMesh(vertices, indices);
        return collider;
    }

    /// <summary>One static box object per collision box, named with a running number.</summary>
    private static void AddBoxes(GameObject parent, string prefix, List<CollisionBox> boxes, int layer)
    {
        for (int i = 0; i < boxes.Count; i++) AddBox(parent, $"{prefix} {i}", boxes[i], layer);
    }

    private static GameObject AddBox(GameObject parent, string name, CollisionBox box, int layer)
    {
        var go = parent.AddChild(name);
        go.layer = layer;
        go.transform.SetPositionAndRotation(box.centre, Quat.Euler(0f, box.yaw, 0f));
        go.AddComponent<BoxCollider>().size = box.size;
        return go;
    }
}
