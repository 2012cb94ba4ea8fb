using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The registry of the city's people, which also scatters coins when the ride starts: at random points of a box
// laid over the eastern half of the middle avenue, kerb to kerb and over both its pavements. That stretch is
// flat, straight and free of buildings, so every coin floats at the same height over the road or a pavement,
// where the car can drive into it.
public static partial class FreeRideScene
{
    public const string CasualitiesName = "Casualities";

    /// <summary>Coins scattered at the start of a ride.</summary>
    public const int ScatteredCoins = 40;

    /// <summary>How high over the road a scattered coin floats (as the rows' coins do).</summary>
    public const float ScatteredCoinHeight = 0.9f;

    /// <summary>The avenue the coins are scattered over: the middle one of the plan's east-west streets, from the
    /// crossing at the middle of the city to the ring.</summary>
    public const int CoinAvenueRow = CityLayout.StreetLines / 2;

    /// <summary>Metres kept clear of the crossings at the box's two ends, and of the back of the pavements.</summary>
    private const float CoinBoxEndMargin = 5f, CoinBoxSideMargin = 0.5f;

    /// <summary>The box's corners over the avenue: the first and the last of its straight stretches east of the
    /// city's middle, their whole width with both pavements; one height, over the road's level there.</summary>
    public static (Vector3 from, Vector3 to) CoinBox(CityLayout city)
    {
        float z = city.rows[CoinAvenueRow];
        float middle = city.columns[CityLayout.StreetLines / 2];
        var stretches = city.roads
            .Where(r => r.kind != RoadKind.Ring && r.isStraight && MathF.Abs(r.PointAt(0f, 0f).Y - z) < 0.5f
                && MathF.Abs(r.PointAt(r.length, 0f).Y - z) < 0.5f && MathF.Min(r.PointAt(0f, 0f).X, r.PointAt(r.length, 0f).X) > middle)
            .ToList();
        if (stretches.Count == 0)
        {
            Log.Warning($"the city has no straight avenue along z = {z} to scatter coins over; they go round the first spawn point");
            var spot = city.carSpawnPoints.Count > 0 ? city.carSpawnPoints[0].position : Vector3.Zero;
            var lift = new Vector3(0f, ScatteredCoinHeight, 0f);
            return (spot - new Vector3(2f, 0f, 2f) + lift, spot + new Vector3(2f, 0f, 2f) + lift);
        }
        float west = stretches.Min(r => MathF.Min(r.PointAt(0f, 0f).X, r.PointAt(r.length, 0f).X)) + CoinBoxEndMargin;
        float east = stretches.Max(r => MathF.Max(r.PointAt(0f, 0f).X, r.PointAt(r.length, 0f).X)) - CoinBoxEndMargin;
        var widest = stretches[0];
        float half = widest.halfWidth + widest.sidewalkWidth - CoinBoxSideMargin;
        float y = city.GroundHeight((west + east) * 0.5f, z) + ScatteredCoinHeight;
        return (new Vector3(west, y, z - half), new Vector3(east, y, z + half));
    }

    private static Casualities BuildCasualities(CityLayout city)
    {
        var casualities = new GameObject(CasualitiesName).AddComponent<Casualities>();
        casualities.coins = CoinTemplates;
        casualities.counts = ScatteredCoins;
        (casualities.fromThisPosRange, casualities.toThisPosRange) = CoinBox(city);
        // the discs spin on their own: the coins stand as they were made
        casualities.makeRandomOrientation = false;
        casualities.XfromThisRotRange = Vector3.Zero;
        casualities.XtoThisRotRange = new Vector3(0f, 360f, 0f);
        return casualities;
    }
}
