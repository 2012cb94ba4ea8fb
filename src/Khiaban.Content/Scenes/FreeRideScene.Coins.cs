using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// Coins to pick up on the streets: short rows down the middle of a lane, spread over the city, each a spinning
// disc in a trigger tagged "Collectables" that the player's car pays one coin for and takes away. More are
// scattered along an avenue when the ride starts (FreeRideScene.Casualities.cs).
public static partial class FreeRideScene
{
    public const string CoinRowsRoot = "Coin Rows";
    public const string CollectableTag = Tags.Collectables;

    /// <summary>Rows of coins and coins a row; a row runs this far between its coins.</summary>
    public const int CoinRows = 10;
    public const int CoinsPerRow = 5;
    public const float CoinSpacing = 7f;

    /// <summary>The coins' looks: a gold one and a silver one, each worth one coin.</summary>
    public static readonly Template[] CoinTemplates =
    {
        new("Coin", root => BuildCoin(root, "gold", new Color(1f, 0.78f, 0.18f, 1f), new Color(0.45f, 0.3f, 0.05f, 1f))),
        new("Coin (silver)", root => BuildCoin(root, "silver", new Color(0.86f, 0.88f, 0.92f, 1f), new Color(0.32f, 0.34f, 0.38f, 1f))),
    };

    /// <summary>Metres from a coin's middle within which the car picks it up.</summary>
    public const float CoinReach = 1.1f;

    /// <summary>The layer of what only the minimap shows (the main camera leaves it out).</summary>
    public const string MinimapOnlyLayer = Layers.MinimapOnly;

    /// <summary>Metres across a coin's dot on the minimap: a few pixels there, where the coin itself is a sliver.</summary>
    public const float CoinDotSize = 3.2f;

    /// <summary>A coin: a trigger tagged "Collectables" round a spinning disc.</summary>
    private static void BuildCoin(GameObject root, string look, Color color, Color glow)
    {
        var device = Device.Current;
        root.tag = CollectableTag;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = CoinReach;
        var mesh = device.GetAsset($"{Name}/Coin mesh", () => Primitives.Cylinder(0.45f, 0.08f, 20, "Coin"));
        var material = device.GetAsset($"{Name}/Coin material {look}", () =>
        {
            var m = new Material(color, $"Coin {look}");
            m.SetColor("_EmissionColor", glow);
            m.EnableKeyword("_EMISSION");
            return m;
        });
        var disc = root.AddChild("Disc");
        MeshRenderer.Add(disc, mesh, material);
        disc.AddComponent<CoinSpin>();

        // seen from above the standing disc is a sliver: the minimap shows a flat dot of the coin's colour instead
        var dot = root.AddChild("Minimap Dot");
        dot.layer = LayerMask.Define(MinimapOnlyLayer);
        dot.transform.localPosition = new Vector3(0f, 1f, 0f);
        var dotMesh = device.GetAsset($"{Name}/Coin dot mesh", () => Primitives.Cylinder(CoinDotSize * 0.5f, 0.05f, 16, "Coin dot"));
        var dotMaterial = device.GetAsset($"{Name}/Coin dot material {look}", () =>
        {
            var m = new Material(color, $"Coin dot {look}");
            m.SetColor("_EmissionColor", color);
            m.EnableKeyword("_EMISSION");
            return m;
        });
        MeshRenderer.Add(dot, dotMesh, dotMaterial);
    }

    private static GameObject BuildCoins(CityLayout city)
    {
        var root = new GameObject(CoinRowsRoot);
        int nodes = city.waypoints.Count;
        if (nodes == 0) return root;
        for (int row = 0; row < CoinRows; row++)
        {
            // rows spread over the whole list of lane waypoints, each starting a little way into its lane
            var start = city.waypoints[(int)((row + 0.5f) / CoinRows * nodes) % nodes];
            var along = Vector3.Normalize(new Vector3(start.forward.X, 0f, start.forward.Z));
            for (int k = 0; k < CoinsPerRow; k++)
            {
                var at = start.position + along * (10f + k * CoinSpacing) + new Vector3(0f, 0.9f, 0f);
                var coin = EngineObject.Instantiate(CoinTemplates[0], at, Quaternion.Identity, root.transform);
                coin.name = $"Coin {row * CoinsPerRow + k}";
            }
        }
        return root;
    }
}
