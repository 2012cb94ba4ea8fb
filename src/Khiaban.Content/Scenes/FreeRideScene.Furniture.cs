using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// Street furniture: lamp posts, trees, the speed cameras' posts, the fuel pump and the taxi-stop signs. Every
// piece is a static box collider of its own on "Building"; their models are merged per tile into one mesh. The trees'
// crowns are balls of the furniture's CameraObstacles, which only the chase camera keeps out of.
public static partial class FreeRideScene
{
    private const float TaxiSignAhead = 1.2f;

    /// <summary>Metres from the camera to a furniture tile where each look starts: the full look, the far look with
    /// fewer sides, the trees' crowns alone.</summary>
    public static readonly float[] FurnitureDistances = { 0f, 90f, 220f, float.PositiveInfinity };

    private static void BuildFurniture(GameObject cityRoot, CityLayout city, CityGeometry shapes, int buildingLayer)
    {
        var root = cityRoot.AddChild("Furniture");
        root.layer = buildingLayer;
        var counts = new Dictionary<PropKind, int>();
        var crowns = root.AddComponent<CameraObstacles>();
        for (int i = 0; i < shapes.props.Count; i++)
        {
            var prop = shapes.props[i];
            var kind = prop.kind;
            counts[kind] = counts.TryGetValue(kind, out int n) ? n + 1 : 1;
            AddBox(root, $"{PropName(kind)} {counts[kind]}", StandOnLand(shapes.propBoxes[i], city), buildingLayer);
            if (kind == PropKind.Tree)
            {
                // the crown as drawn (the trees take the models' variants in turn), for the chase camera alone
                var (centre, radius) = StreetFurnitureModels.TreeCrown(counts[kind] - 1);
                crowns.AddBall(prop.position + centre * prop.scale, radius * prop.scale);
            }
        }
        for (int i = 0; i < city.taxiStops.Count; i++)
        {
            var (foot, yaw) = TaxiSign(city.taxiStops[i]);
            AddBox(root, $"Taxi Sign {i + 1}", StandOnLand(new CollisionBox(foot + new Vector3(0f, 1.3f, 0f), new Vector3(0.12f, 2.6f, 0.12f), yaw), city), buildingLayer);
        }

        // near tiles in full detail; from FurnitureDetailDistance on, the same pieces with fewer sides
        var device = Device.Current;
        var material = device.GetAsset($"{Name}/Furniture material", () => new Material(Color.white, "Furniture"));
        for (int detail = 0; detail < FurnitureDistances.Length - 1; detail++)
        {
            int d = detail;
            var tiles = device.GetAsset($"{Name}/Furniture tiles {d}", () => FurnitureTiles(city, shapes, d));
            foreach (var mesh in tiles)
            {
                var tile = root.AddChild(mesh.name);
                tile.layer = buildingLayer;
                var r = MeshRenderer.Add(tile, mesh, material);
                r.isStatic = true;
                r.minDrawDistance = FurnitureDistances[d];
                r.maxDrawDistance = FurnitureDistances[d + 1];
            }
        }
    }

    private static string PropName(PropKind kind) => kind switch
    {
        PropKind.LampPost => "Lamp Post",
        PropKind.Tree => "Tree",
        PropKind.FuelPump => "Fuel Pump",
        PropKind.SpeedCamera => "Speed Camera Post",
        _ => kind.ToString(),
    };

    /// <summary>The sign stands just ahead of the stop, on the same line in from the kerb, turned to face the road.</summary>
    private static (Vector3 foot, float yaw) TaxiSign(Spot stop)
    {
        var ahead = Vector3.Normalize(new Vector3(stop.forward.X, 0f, stop.forward.Z));
        return (stop.position + ahead * TaxiSignAhead, stop.yaw);
    }

    /// <summary>Every piece's model (in the look of <paramref name="detail"/>), placed, scaled and merged with the
    /// others of its tile.</summary>
    private static List<Mesh> FurnitureTiles(CityLayout city, CityGeometry shapes, int detail)
    {
        var lamp = StreetFurnitureModels.LampPost(detail > 0);
        var trees = Enumerable.Range(0, StreetFurnitureModels.TreeVariants).Select(v => StreetFurnitureModels.Tree(v, detail)).ToArray();
        var camera = StreetFurnitureModels.SpeedCamera();
        var pump = StreetFurnitureModels.FuelPump();
        var sign = StreetFurnitureModels.TaxiSign();

        var tiles = new SortedDictionary<(int x, int z), MeshCombiner>();
        void Place(Mesh model, Vector3 foot, float yaw, float scale)
        {
            var key = ((int)MathF.Floor(foot.X / FurnitureTileSize), (int)MathF.Floor(foot.Z / FurnitureTileSize));
            if (!tiles.TryGetValue(key, out var combiner)) tiles[key] = combiner = new MeshCombiner();
            var placement = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(foot);
            combiner.Add(model, placement);
        }

        int treeCount = 0;
        foreach (var prop in shapes.props)
        {
            var model = prop.kind switch
            {
                PropKind.LampPost => lamp,
                PropKind.Tree => trees[treeCount++ % trees.Length],
                PropKind.SpeedCamera => camera,
                _ => pump,
            };
            Place(model, prop.position, prop.yaw, prop.scale);
        }
        foreach (var stop in city.taxiStops)
        {
            var (foot, yaw) = TaxiSign(stop);
            Place(sign, foot, yaw, 1f);
        }

        var meshes = new List<Mesh>();
        foreach (var ((x, z), combiner) in tiles) meshes.AddRange(combiner.Build(detail == 0 ? $"Furniture {x},{z}" : $"Furniture ({detail}) {x},{z}"));
        return meshes;
    }
}
