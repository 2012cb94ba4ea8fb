using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// Coins to pick up on the streets: short rows down the middle of a lane, spread over the city, each a spinning
// gold disc in a trigger tagged "Collectables" that the player's car pays one coin for and takes away.
public static partial class FreeRideScene
{
    public const string CoinsRoot = "Coins";
    public const string CollectableTag = Tags.Collectables;

    /// <summary>Rows of coins and coins a row; a row runs this far between its coins.</summary>
    public const int CoinRows = 10;
    public const int CoinsPerRow = 5;
    public const float CoinSpacing = 7f;

    private static readonly Color CoinGold = new(1f, 0.78f, 0.18f, 1f);

    private static GameObject BuildCoins(CityLayout city)
    {
        var root = new GameObject(CoinsRoot);
        var device = Device.Current;
        var mesh = device.GetAsset($"{Name}/Coin mesh", () => Primitives.Cylinder(0.45f, 0.08f, 20, "Coin"));
        var material = device.GetAsset($"{Name}/Coin material", () =>
        {
            var m = new Material(CoinGold, "Coin");
            m.SetColor("_EmissionColor", new Color(0.45f, 0.3f, 0.05f, 1f));
            m.EnableKeyword("_EMISSION");
            return m;
        });
        int nodes = city.waypoints.Count;
        if (nodes == 0) return root;
        for (int row = 0; row < CoinRows; row++)
        {
            // rows spread over the whole list of lane waypoints, each starting a little way into its lane
            var start = city.waypoints[(int)((row + 0.5f) / CoinRows * nodes) % nodes];
            var along = Vector3.Normalize(new Vector3(start.forward.X, 0f, start.forward.Z));
            for (int k = 0; k < CoinsPerRow; k++)
            {
                var coin = root.AddChild($"Coin {row * CoinsPerRow + k}");
                coin.tag = CollectableTag;
                coin.transform.position = start.position + along * (10f + k * CoinSpacing) + new Vector3(0f, 0.9f, 0f);
                var trigger = coin.AddComponent<SphereCollider>();
                trigger.isTrigger = true;
                trigger.radius = 1.1f;
                var disc = coin.AddChild("Disc");
                MeshRenderer.Add(disc, mesh, material);
                disc.AddComponent<CoinSpin>();
            }
        }
        return root;
    }
}
