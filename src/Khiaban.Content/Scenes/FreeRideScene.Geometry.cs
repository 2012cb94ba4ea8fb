using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Scenes;

// The city's static geometry on screen: road, sidewalks, ground, markings and buildings, each merged into
// meshes cut in tiles with one vertex-coloured material per group; the markings stop where they grow too thin to see.
public static partial class FreeRideScene
{
    /// <summary>The side of a square tile of merged geometry, in metres (the city is cut into 8 × 8 of them), small
    /// enough that the camera's view and the minimap's leave most of the city out.</summary>
    public const float TileSize = 100f;

    /// <summary>Street furniture is cut finer, so its far look starts close to where it is needed.</summary>
    public const float FurnitureTileSize = 50f;

    /// <summary>Metres from the camera to a tile of land beyond which it is drawn in its coarser rings.</summary>
    public const float GroundDetailDistance = 120f;

    /// <summary>Metres beyond which road markings are left out: thinner than a pixel there, and in the haze.</summary>
    public const float MarkingsDistance = 260f;

    private static void BuildSurfaces(GameObject cityRoot, CityGeometry shapes, int groundLayer)
    {
        Group(cityRoot, "Road", shapes.road, groundLayer);
        Group(cityRoot, "Sidewalks", shapes.sidewalks, groundLayer);
        // the land in 5 m rings near the camera and in coarser ones from GroundDetailDistance on
        var ground = Group(cityRoot, "Ground", shapes.ground, groundLayer);
        foreach (var r in ground.GetComponentsInChildren<MeshRenderer>()) r.maxDrawDistance = GroundDetailDistance;
        Tiles(ground, "Ground (far)", shapes.groundFar, groundLayer, ground.GetComponentsInChildren<MeshRenderer>()[0].material!, TileSize);
        foreach (var r in ground.GetComponentsInChildren<MeshRenderer>())
            if (r.maxDrawDistance == float.PositiveInfinity) r.minDrawDistance = GroundDetailDistance;
        foreach (var r in Group(cityRoot, "Markings", shapes.markings, 0).GetComponentsInChildren<MeshRenderer>())
        {
            r.maxDrawDistance = MarkingsDistance;
            r.drawDistanceFollowsQuality = false; // a matter of their width on screen, whatever the level
        }
        BuildRoadMarks(cityRoot, shapes);
        AddGroundCollider(cityRoot, groundLayer);
    }

    private static void BuildBuildings(GameObject cityRoot, CityLayout city, CityGeometry shapes, int buildingLayer)
    {
        var buildings = Group(cityRoot, "Buildings", shapes.buildings, buildingLayer);
        AddBoxes(buildings, "Building", shapes.buildingBoxes, buildingLayer, city);
    }

    /// <summary>An object for one group of the city's geometry with its tiles as children.</summary>
    private static GameObject Group(GameObject parent, string name, List<MeshData> pieces, int layer)
    {
        var group = parent.AddChild(name);
        group.layer = layer;
        var device = Device.Current;
        var material = device.GetAsset($"{Name}/{name} material", () => new Material(Color.white, name));
        Tiles(group, name, pieces, layer, material, TileSize);
        return group;
    }

    /// <summary>The pieces cut in tiles of <paramref name="size"/> metres, each a child of <paramref name="group"/>.</summary>
    private static void Tiles(GameObject group, string name, List<MeshData> pieces, int layer, Material material, float size)
    {
        var tiles = Device.Current.GetAsset($"{Name}/{name} tiles", () => CityTiles.Cut(pieces, name, size));
        foreach (var mesh in tiles)
        {
            var tile = group.AddChild(mesh.name);
            tile.layer = layer;
            MeshRenderer.Add(tile, mesh, material).isStatic = true;
        }
    }
}
