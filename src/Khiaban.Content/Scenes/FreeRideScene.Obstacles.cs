using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// Something to do on foot: in the park nearest the first spawn point, a low wall to climb over and two crates with
// a gap between them to jump; T beside each starts its traversal.
public static partial class FreeRideScene
{
    public const string ObstacleCourseName = "Obstacle Course";

    /// <summary>The wall's height and the crates' (metres) and the gap between the crates.</summary>
    public const float WallHeight = 1.1f, CrateHeight = 1.2f, CrateGap = 2f;

    private static GameObject? BuildObstacleCourse(CityLayout city)
    {
        var park = NearestPark(city);
        if (park is null) return null;
        float ground = park.kerbHeights.Length > 0 ? park.kerbHeights.Average() : 0f;
        var root = new GameObject(ObstacleCourseName);
        root.transform.position = new Vector3(park.centre.X, ground, park.centre.Y);
        int layer = LayerMask.NameToLayer(Layers.Props);
        var stone = Device.Current.GetAsset("obstacle stone", () => new Material(new Color(0.62f, 0.58f, 0.52f), "obstacle stone"));
        var wood = Device.Current.GetAsset("obstacle wood", () => new Material(new Color(0.55f, 0.38f, 0.2f), "obstacle wood"));

        // the wall, across the path: over it from either side
        Solid(root, "Low Wall", new Vector3(4f, WallHeight, 0.35f), new Vector3(0f, WallHeight * 0.5f, 0f), stone, layer);
        Traversal(root, "Climb Wall North", new Vector3(0f, 1f, -1f), new Vector3(0f, 0f, 1f), WallHeight + 0.25f, 1.1f, 0f);
        Traversal(root, "Climb Wall South", new Vector3(0f, 1f, 1f), new Vector3(0f, 0f, -1f), WallHeight + 0.25f, 1.1f, 180f);

        // the crates, a little way off: up onto the first, across the gap, down from the second
        var a = new Vector3(6f, 0f, 0f);
        var b = a + new Vector3(0f, 0f, 1.6f + CrateGap);
        Solid(root, "Crate A", new Vector3(1.6f, CrateHeight, 1.6f), a + new Vector3(0f, CrateHeight * 0.5f, 0f), wood, layer);
        Solid(root, "Crate B", new Vector3(1.6f, CrateHeight, 1.6f), b + new Vector3(0f, CrateHeight * 0.5f, 0f), wood, layer);
        Traversal(root, "Climb Crate", a + new Vector3(0f, 1f, -1.3f), a + new Vector3(0f, CrateHeight, 0f), 0.3f, 0.9f, 0f);
        Traversal(root, "Jump Gap", a + new Vector3(0f, CrateHeight + 1f, 0.2f), b + new Vector3(0f, CrateHeight, 0f), 0.8f, 0.8f, 0f,
            new Vector3(1.2f, 2f, 1.2f));
        Traversal(root, "Down From Crate", b + new Vector3(0f, CrateHeight + 1f, 0.2f), b + new Vector3(0f, 0f, 1.5f), 0.3f, 0.7f, 0f,
            new Vector3(1.2f, 2f, 1.2f));
        return root;
    }

    private static Block? NearestPark(CityLayout city)
    {
        var from = city.carSpawnPoints.Count > 0 ? city.carSpawnPoints[0].position : Vector3.Zero;
        Block? best = null;
        float bestD = float.MaxValue;
        foreach (var block in city.blocks)
        {
            if (block.kind != BlockKind.Park) continue;
            float d = Vector2.Distance(block.centre, new Vector2(from.X, from.Z));
            if (d < bestD) (best, bestD) = (block, d);
        }
        return best;
    }

    private static GameObject Solid(GameObject root, string name, Vector3 size, Vector3 centre, Material material, int layer)
    {
        var go = root.AddChild(name);
        go.layer = layer;
        go.transform.localPosition = centre;
        MeshRenderer.Add(go, Device.Current.GetAsset($"obstacle box {size}", () => Primitives.Box(size, name)), material);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A traversal started by T in its trigger: from where the character stands to the destination, lifted
    /// by <paramref name="lift"/> half-way, in <paramref name="seconds"/>, facing <paramref name="yaw"/>.</summary>
    private static Obstacle Traversal(GameObject root, string name, Vector3 trigger, Vector3 destination, float lift, float seconds,
        float yaw, Vector3? triggerSize = null)
    {
        var go = root.AddChild(name);
        go.transform.localPosition = trigger;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = triggerSize ?? new Vector3(3.5f, 2f, 1.2f);
        var to = root.AddChild(name + " End");
        to.transform.localPosition = destination;
        var way = go.AddComponent<Obstacle>();
        way.triggerWithTag = CHDriver.Tag;
        way.targetDestination = to.transform;
        way.transitionTime = seconds;
        way.timeCurve = AnimationCurve.EaseInOut(0f, 0f, seconds, 1f);
        way.offsetCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        way.lerpOffset = new Vector3(0f, lift * 2f, 0f);
        way.isOverridingRotation = true;
        way.direction = new Vector3(0f, root.transform.eulerAngles.Y + yaw, 0f);
        way.exitCharacterState = CharacterStates.Normal;
        way.activateActions = new[]
        {
            new ActionList(0f, () =>
            {
                // once, and only from the street
                if (way.isActivate || way.player?.GetComponent<CHDriver>() is not { defaultState: CharacterStates.Normal }) return;
                way.Activate();
            }) { behaviour = way },
        };
        return way;
    }
}
