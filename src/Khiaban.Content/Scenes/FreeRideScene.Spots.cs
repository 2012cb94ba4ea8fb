using System.Globalization;
using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// Places with a purpose, from the same plan as the roads: the pedestrians' walks, the speed cameras' watched
// stretches, the story levels with their entry triggers, the taxi stops, the fuel pump and the car spawn points.
public static partial class FreeRideScene
{
    /// <summary>The name of a walk's first node; the pedestrians find where walks start by it.</summary>
    public const string WalkStartNode = "CHNW-01";

    /// <summary>Each walk is an object at its own place carrying its <see cref="CH_NPCWaypointsContainer"/>, with its
    /// nodes as direct children, in walking order.</summary>
    private static void BuildPedestrianPaths(CityLayout city)
    {
        var root = new GameObject(PedestrianPathsRoot);
        foreach (var path in city.pedestrianPaths)
        {
            var walk = root.AddChild(path.name);
            walk.transform.position = path.position;
            for (int k = 0; k < path.nodes.Count; k++)
                walk.AddChild(WalkNodeName(k)).transform.position = path.nodes[k];
            var container = walk.AddComponent<CH_NPCWaypointsContainer>();
            if (path.kind == PedestrianPathKind.Crossing)
            {
                // over the zebra: from the foot of the near kerb (node 1) to the foot of the far one (node 2)
                container.roadFrom = 1;
                container.roadTo = 2;
            }
        }
    }

    /// <summary>"CHNW-01", "CHNW-02", ...</summary>
    public static string WalkNodeName(int index) => "CHNW-" + (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each level is an object at its start (its <see cref="LevelData"/> comes later, <see cref="AddLevelData"/>), with the entry trigger (tagged
    /// "LevelTrigger") as a direct child, the start, the start grid (entry 0 for the player), the targets in
    /// order and a see-through zone over the trigger in the level's colour.
    /// </summary>
    private static GameObject BuildStoryLevels(CityLayout city, out List<GameObject> levels)
    {
        var root = new GameObject(StoryLevelsRoot);
        levels = new List<GameObject>();
        var zoneMesh = Primitives.Box(Vector3.One, "Level Zone");
        foreach (var site in city.storyLevels)
        {
            var level = root.AddChild(site.name);
            level.transform.SetPositionAndRotation(site.start.position, Facing(site.start.forward));

            var trigger = level.AddChild("Trigger");
            trigger.tag = LevelTriggerTag;
            trigger.transform.SetPositionAndRotation(site.triggerCentre, Quat.Euler(0f, site.triggerYaw, 0f));
            var box = trigger.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = site.triggerSize;

            Mark(level, "StartPos", site.start);
            var grid = level.AddChild("Spawn Points");
            // a little above the lane, so that a car put there settles onto its wheels
            for (int i = 0; i < site.spawnPoints.Length; i++)
                Mark(grid, $"Spawn {i}", site.spawnPoints[i]).transform.position += new Vector3(0f, SpawnLift, 0f);
            var targets = level.AddChild("Targets");
            for (int i = 0; i < site.targets.Length; i++) Mark(targets, $"Target {i}", site.targets[i]);

            var zone = level.AddChild("Level Zone");
            zone.transform.SetPositionAndRotation(site.triggerCentre, Quat.Euler(0f, site.triggerYaw, 0f));
            zone.transform.localScale = site.triggerSize;
            var color = site.color;
            var material = new Material(Shader.unlit, $"{site.name} zone") { color = new Color(color.r, color.g, color.b, 0.28f), blend = MaterialBlend.Transparent };
            MeshRenderer.Add(zone, zoneMesh, material);

            AddLevelExtras(level, site);
            levels.Add(level);
        }
        return root;
    }

    private static GameObject BuildTaxiStops(CityLayout city)
    {
        var root = new GameObject(TaxiStopsRoot);
        foreach (var stop in city.taxiStops) Mark(root, stop.name, stop);
        return root;
    }

    /// <summary>The forecourt: a trigger over it tagged "FuelPump" that opens the fuel-pump dialogue when the player's
    /// car pulls in, and the pump's spot.</summary>
    private static GameObject BuildFuelStation(CityLayout city)
    {
        var fuel = city.fuelStation;
        var root = new GameObject(FuelStationRoot);
        root.transform.SetPositionAndRotation(fuel.pullInCentre, Quat.Euler(0f, fuel.yaw, 0f));
        var trigger = root.AddChild("FuelPump");
        trigger.tag = FuelPumpTag;
        trigger.transform.SetPositionAndRotation(fuel.pullInCentre, Quat.Euler(0f, fuel.yaw, 0f));
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = fuel.pullInSize;
        box.center = new Vector3(0f, fuel.pullInSize.Y * 0.5f, 0f);
        trigger.AddComponent<FuelPumpStation>();
        Mark(root, "Pump", fuel.pump);
        return root;
    }

    /// <summary>The car spawn points, a little above the lanes they stand on and facing along them.</summary>
    private static Transform[] BuildSpawnPoints(CityLayout city)
    {
        var root = new GameObject(SpawnPointsRoot);
        var points = new Transform[city.carSpawnPoints.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var spot = city.carSpawnPoints[i];
            var point = root.AddChild(spot.name);
            point.transform.SetPositionAndRotation(spot.position + new Vector3(0f, SpawnLift, 0f), Facing(spot.forward));
            points[i] = point.transform;
        }
        return points;
    }

    private static GameObject Mark(GameObject parent, string name, Spot spot)
    {
        var mark = parent.AddChild(name);
        mark.transform.SetPositionAndRotation(spot.position, Facing(spot.forward));
        return mark;
    }
}
