/*
 * Fills the blocks meant for buildings with lots and the lots with buildings, after setting aside
 * ground for the fuel station's kiosk. PlaceBuildings places the kiosk first, because Build checks
 * lots against _fuelReserve. It then takes the bounding rectangle of a block's inner edge, has
 * Split cut it up and hands each lot to Build. Build either adds a building made by NewBuilding or
 * notes the lot in _plazas, which the furniture step reads later, so buildings must be placed
 * before furniture.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

// Buildings: every block that is not a park is cut into lots, most of which get a building.
public sealed partial class CityLayout
{
    /// <summary>How far buildings stand back from the inner edge of the sidewalk.</summary>
    public const float BuildingSetback = 2f;
    private const float MinLot = 10f;
    private const float MinFootprint = 6f;
    /// <summary>From the ground floor's floor to the first floor's.</summary>
    public const float GroundFloorHeight = 4.2f;
    public const float FloorHeight = 3.2f;
    private const float GapChance = 0.12f;

    /// <summary>Lots left empty: small plazas that get a tree or two.</summary>
    private readonly List<(int block, Vector2 centre)> _plazas = new();

    private static readonly Color[] WallColors =
    {
        new(0.82f, 0.76f, 0.64f), new(0.70f, 0.42f, 0.32f), new(0.88f, 0.86f, 0.82f), new(0.55f, 0.57f, 0.60f),
        new(0.76f, 0.64f, 0.50f), new(0.60f, 0.68f, 0.72f), new(0.78f, 0.70f, 0.58f), new(0.66f, 0.52f, 0.42f),
        new(0.72f, 0.74f, 0.66f), new(0.85f, 0.80f, 0.70f),
    };

    /// <summary>
    /// Empty until PlaceKiosk fills it; Build skips the overlap test while it is empty.
    /// </summary>
    private Vector2[] _fuelReserve = Array.Empty<Vector2>();

    private void PlaceBuildings(Rng rng)
    {
        PlaceKiosk();
        foreach (var block in blocks)
        {
            if (block.kind != BlockKind.Buildings) continue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in block.inner)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            min += new Vector2(BuildingSetback);
            max -= new Vector2(BuildingSetback);
            var lots = new List<(Vector2 min, Vector2 max)>();
            // The size limit is drawn once per block, so the lots within a block are of a similar
            // scale.
            Split(rng, min, max, rng.Range(20f, 32f), lots);
            foreach (var (lotMin, lotMax) in lots) Build(rng, block, lotMin, lotMax);
        }
    }

    private static void Split(Rng rng, Vector2 min, Vector2 max, float maxLot, List<(Vector2, Vector2)> lots)
    {
        var size = max - min;
        bool alongX = size.X >= size.Y;
        float span = alongX ? size.X : size.Y;
        // Stops when both sides are within maxLot, or when the longer one is too short to give two
        // lots of MinLot. The second test also keeps the clamp below valid, as its lower bound
        // can't exceed its upper one.
        if ((size.X <= maxLot && size.Y <= maxLot) || span < 2f * MinLot)
        {
            lots.Add((min, max));
            return;
        }
        // For a span of 24 m the random cut falls between 8.4 and 15.6 m and is clamped to 10 to
        // 14 m, leaving both parts at least MinLot long.
        float cut = Math.Clamp(span * rng.Range(0.35f, 0.65f), MinLot, span - MinLot);
        if (alongX)
        {
            Split(rng, min, new Vector2(min.X + cut, max.Y), maxLot, lots);
            Split(rng, new Vector2(min.X + cut, min.Y), max, maxLot, lots);
        }
        else
        {
            Split(rng, min, new Vector2(max.X, min.Y + cut), maxLot, lots);
            Split(rng, new Vector2(min.X, min.Y + cut), max, maxLot, lots);
        }
    }

    private static Vector2[] Rectangle(Vector2 min, Vector2 max) =>
        new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };

    private void Build(Rng rng, Block block, Vector2 lotMin, Vector2 lotMax)
    {
        // Lots on the station's ground are dropped outright, not listed as plazas, so no tree is
        // planted there.
        if (_fuelReserve.Length > 0 && Flat.Overlap(Rectangle(lotMin, lotMax), _fuelReserve)) return;
        var lotCentre = (lotMin + lotMax) * 0.5f;
        if (rng.value < GapChance)
        {
            _plazas.Add((block.index, lotCentre));
            return;
        }
        // Separate margins on the four sides leave 1 to 4 m between buildings on adjoining lots.
        var min = lotMin + new Vector2(rng.Range(0.5f, 2f), rng.Range(0.5f, 2f));
        var max = lotMax - new Vector2(rng.Range(0.5f, 2f), rng.Range(0.5f, 2f));
        // A lot at a rounded corner of the block shrinks until it clears the sidewalk.
        for (int attempt = 0; attempt < 6 && !Fits(block, min, max); attempt++)
        {
            var c = (min + max) * 0.5f;
            min = c + (min - c) * 0.9f;
            max = c + (max - c) * 0.9f;
        }
        var size = max - min;
        // Tested again because six shrinks may not be enough; they take a 20 m side down to about
        // 10.6 m.
        if (!Fits(block, min, max) || size.X < MinFootprint || size.Y < MinFootprint)
        {
            _plazas.Add((block.index, lotCentre));
            return;
        }

        var centre = (min + max) * 0.5f;
        // 1 at the city's origin, falling to 0 at 360 m. Halfway, at 180 m, it is 0.5, which gives
        // maxFloors = 4 + 3 = 7; squaring it keeps tall buildings near the middle.
        float downtown = 1f - Math.Clamp(centre.Length() / 360f, 0f, 1f);
        int maxFloors = 4 + (int)MathF.Round(13f * downtown * downtown);
        int floors = rng.Range(2, maxFloors + 1);
        // Within about 162 m of the origin, some buildings ignore maxFloors and get 16 to 26
        // floors.
        if (downtown > 0.55f && rng.value < 0.12f) floors = rng.Range(16, 27);
        var wall = Vary(rng, WallColors[rng.Range(0, WallColors.Length)], 0.04f);
        var building = NewBuilding(block.index, centre, new Vector2(size.X, size.Y), 0f, floors, wall, rng);
        if (floors >= 10 && rng.value < 0.5f && MathF.Min(size.X, size.Y) >= 14f)
        {
            building.towerInset = rng.Range(2f, 3.5f);
            building.towerHeight = rng.Range(2, 6) * FloorHeight;
        }
        buildings.Add(building);
    }

    /// <summary>
    /// Testing the four corners is enough only because block.inner is taken to be convex.
    /// </summary>
    private bool Fits(Block block, Vector2 min, Vector2 max)
    {
        foreach (var corner in Rectangle(min, max))
            if (!Flat.InsideConvex(block.inner, corner, BuildingSetback)) return false;
        return true;
    }

    /// <summary>
    /// Levels a building on sloping ground: the ground floor sits at the highest of five sampled
    /// points and the foot goes 0.6 m below the lowest, so no gap opens downhill. With samples from
    /// 10 to 10.5 m and three floors, height is 11.4, foot 9.4 and the full size 12.5 m. A null rng
    /// gives a fixed window colour.
    /// </summary>
    private BuildingLot NewBuilding(int block, Vector2 centre, Vector2 footprint, float yaw, int floors, Color wall, Rng? rng)
    {
        float low = float.MaxValue, high = float.MinValue;
        var corners = Flat.Corners(centre, footprint.X, footprint.Y, yaw);
        foreach (var p in corners.Append(centre))
        {
            float h = GroundHeight(p.X, p.Y) + KerbHeight;
            low = MathF.Min(low, h);
            high = MathF.Max(high, h);
        }
        float foot = low - 0.6f;
        float height = GroundFloorHeight + (floors - 1) * FloorHeight + 0.8f;
        var glass = rng is null ? new Color(0.2f, 0.26f, 0.32f) : Vary(rng, rng.value < 0.25f ? new Color(0.42f, 0.56f, 0.66f) : new Color(0.17f, 0.22f, 0.29f), 0.04f);
        return new BuildingLot
        {
            block = block,
            foot = Flat.At(centre, foot),
            size = new Vector3(footprint.X, high + height - foot, footprint.Y),
            yaw = yaw,
            floors = floors,
            groundFloor = high,
            wallColor = wall,
            roofColor = new Color(wall.r * 0.55f, wall.g * 0.55f, wall.b * 0.55f),
            windowColor = glass,
        };
    }

    /// <summary>
    /// Each channel shifts on its own, so the hue varies a little as well as the brightness.
    /// </summary>
    private static Color Vary(Rng rng, Color c, float amount) => new(
        Math.Clamp(c.r + rng.Range(-amount, amount), 0f, 1f),
        Math.Clamp(c.g + rng.Range(-amount, amount), 0f, 1f),
        Math.Clamp(c.b + rng.Range(-amount, amount), 0f, 1f));

    /// <summary>The fuel station's kiosk, and the ground it keeps free of other buildings.</summary>
    private void PlaceKiosk()
    {
        var side = _fuelSide ?? throw new InvalidOperationException("the fuel station has no site");
        var road = roads[side.road];
        float back = road.halfWidth + SidewalkWidth;
        float reserveDepth = FuelDepth + KioskDepth + 2f;
        // Reaches from the sidewalk's inner edge to 2 m behind the kiosk, and 1 m past the
        // frontage at either end. It uses fuelStation.yaw, which must be set by then.
        _fuelReserve = Flat.Corners(road.PointAt(_fuelMiddle, side.sign * (back + reserveDepth * 0.5f)), reserveDepth, FuelFrontage + 2f, fuelStation.yaw);
        var kioskCentre = road.PointAt(_fuelMiddle, side.sign * (back + FuelDepth + KioskDepth * 0.5f));
        var kiosk = NewBuilding(side.block, kioskCentre, new Vector2(KioskDepth, 10f), fuelStation.yaw, 1, new Color(0.92f, 0.92f, 0.9f), null);
        // Taken just before the Add, so it is the kiosk's index in buildings.
        fuelStation.kiosk = buildings.Count;
        buildings.Add(kiosk);
    }
}
