using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Content.Scenes;

// What a car drives on and bumps into: the road, sidewalks, kerb faces and the land behind them as one one-sided
// static triangle mesh on "Ground", and static boxes on "Building" for the buildings and the street furniture.
public static partial class FreeRideScene
{
    /// <summary>The name of the object whose static collision mesh, on "Ground", holds the road, the sidewalks and
    /// kerbs and the land (see <see cref="SurfaceCollision"/>); it is not drawn itself.</summary>
    public const string GroundColliderName = "Ground Collider";

    // The ground's collision mesh, worked out on a worker from the moment the plan's road and sidewalks are done
    // (or the plan's failure).
    private static readonly TaskCompletionSource<CollisionMesh> SurfaceShapeSource = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static void StartSurfaceShape(CityLayout city, CityGeometry surfaces) => Task.Run(() =>
    {
        try
        {
            var (vertices, indices) = SurfaceCollision.Build(city, CityGeometry.CollisionRoad(city), CityGeometry.CollisionSidewalks(city));
            SurfaceShapeSource.TrySetResult(new CollisionMesh(vertices, indices));
        }
        catch (Exception e)
        {
            SurfaceShapeSource.TrySetException(e);
        }
    });

    /// <summary>The ground's collision mesh; makes the plan here if nothing has begun it yet.</summary>
    private static CollisionMesh SurfaceShape()
    {
        if (!Volatile.Read(ref _planStarted)) _ = Plan.Value;
        return SurfaceShapeSource.Task.GetAwaiter().GetResult();
    }

    /// <summary>The ground's collision object under the city's root; made once, so the scene's build can put it in
    /// first (its triangles then go into the physics on a worker while the rest of the city is built).</summary>
    private static MeshCollider AddGroundCollider(GameObject cityRoot, int groundLayer)
    {
        if (cityRoot.transform.Find(GroundColliderName)?.GetComponent<MeshCollider>() is { } made) return made;
        var go = cityRoot.AddChild(GroundColliderName);
        go.layer = groundLayer;
        var collider = go.AddComponent<MeshCollider>();
        collider.SetMesh(SurfaceShape());
        return collider;
    }

    /// <summary>How far above the land a box that stands on it begins: nothing gets under so small a gap, and the
    /// physics does not pair boxes with the triangles they would otherwise touch.</summary>
    public const float BoxClearance = 0.05f;

    /// <summary>One static box object per collision box, named with a running number, each standing on the land.</summary>
    private static void AddBoxes(GameObject parent, string prefix, List<CollisionBox> boxes, int layer, CityLayout city)
    {
        for (int i = 0; i < boxes.Count; i++) AddBox(parent, $"{prefix} {i}", StandOnLand(boxes[i], city), layer);
    }

    /// <summary>
    /// A box whose foot is sunk into the land (a building's, so no gap shows under it on the drawn side) begins
    /// <see cref="BoxClearance"/> above it instead, where the land under its footprint is level; on a slope it keeps
    /// its sunk foot. Boxes that begin higher up (a tower on a building) are left as they are.
    /// </summary>
    private static CollisionBox StandOnLand(CollisionBox box, CityLayout city)
    {
        float bottom = box.centre.Y - box.size.Y * 0.5f;
        var corners = Flat.Corners(Flat.Of(box.centre), box.size.X, box.size.Z, box.yaw);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in corners.Append(Flat.Of(box.centre)))
        {
            float h = city.GroundHeight(p.X, p.Y) + CityLayout.KerbHeight;
            low = MathF.Min(low, h);
            high = MathF.Max(high, h);
        }
        if (high - low > 0.01f || bottom > high + BoxClearance) return box;
        float top = box.centre.Y + box.size.Y * 0.5f, start = high + BoxClearance;
        return new CollisionBox(new Vector3(box.centre.X, (start + top) * 0.5f, box.centre.Z), new Vector3(box.size.X, top - start, box.size.Z), box.yaw);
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
