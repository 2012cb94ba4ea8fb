using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Scenes;

// The city's static geometry on screen: road, sidewalks, ground, markings and buildings, each merged into
// meshes cut in tiles with one vertex-coloured material per group.
public static partial class FreeRideScene
{
    /// <summary>The side of a square tile of merged geometry, in metres (the city is cut into 4 × 4 of them).</summary>
    public const float TileSize = 200f;

    private static void BuildSurfaces(GameObject cityRoot, CityGeometry shapes, int groundLayer)
    {
        Group(cityRoot, "Road", shapes.road, groundLayer);
        Group(cityRoot, "Sidewalks", shapes.sidewalks, groundLayer);
        Group(cityRoot, "Ground", shapes.ground, groundLayer);
        Group(cityRoot, "Markings", shapes.markings, 0);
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
        var tiles = device.GetAsset($"{Name}/{name} tiles", () => CityTiles.Cut(pieces, name, TileSize));
        foreach (var mesh in tiles)
        {
            var tile = group.AddChild(mesh.name);
            tile.layer = layer;
            MeshRenderer.Add(tile, mesh, material).isStatic = true;
        }
        return group;
    }
}
