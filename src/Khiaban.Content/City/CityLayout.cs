using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Content.City;

/// <summary>
/// The plan of the city of "FreeRide_Offline", about 800 m × 800 m round the origin: a grid of blocks
/// between streets with two lanes each way, three wider avenues, a fast ring road round it all, kerbs,
/// sidewalks and intersections, two gentle hills, buildings, parks and street furniture; and, from the same
/// roads so they always line up, the lanes for traffic, the waypoints for respawning, the walks of the
/// pedestrians, speed cameras, story levels, taxi stops, the fuel station and the cars' spawn points.
/// <para>
/// <see cref="Generate"/> is deterministic: the same seed gives the same city on every run. The seed moves
/// the streets a few metres, and chooses the buildings, parks, trees, fuel station and story levels.
/// Everything is plain data; <see cref="CityGeometry"/> turns it into meshes and collision boxes.
/// </para>
/// </summary>
public sealed partial class CityLayout
{
    /// <summary>The ground reaches ±HalfSize on X and Z; a low wall stands at its edge.</summary>
    public const float HalfSize = 400f;
    /// <summary>The ring road's centre line is a square of this half size with rounded corners.</summary>
    public const float RingHalfSize = 370f;
    public const float RingCornerRadius = 70f;
    public const float LaneWidth = 3.5f;
    public const float KerbHeight = 0.15f;
    public const float SidewalkWidth = 3f;
    /// <summary>The radius of the kerb round every corner of an intersection.</summary>
    public const float CornerRadius = 8f;
    public const float WaypointSpacing = 25f;
    /// <summary>The navigation nodes along the roads are never farther apart than this, so a graph that joins
    /// nodes within 10 m follows the roads.</summary>
    public const float NavigationSpacing = 8f;
    /// <summary>The streets in each direction.</summary>
    public const int StreetLines = 7;
    /// <summary>Blocks in each direction (between the streets and the ring).</summary>
    public const int BlockLines = StreetLines + 1;

    public int seed;
    /// <summary>The x of the streets that run along Z, west to east.</summary>
    public float[] columns = new float[StreetLines];
    /// <summary>The z of the streets that run along X, south to north.</summary>
    public float[] rows = new float[StreetLines];
    public List<Hill> hills = new();
    public List<Intersection> intersections = new();
    public List<RoadSegment> roads = new();
    public List<Lane> lanes = new();
    /// <summary>The road waypoints: every lane of every road, a node every ~25 m from end to end.</summary>
    public List<RoadNode> waypoints = new();
    /// <summary>Points along the middle of every road and through every intersection, never more than
    /// <see cref="NavigationSpacing"/> apart and always more than 10 m from points of a road they do not join.</summary>
    public List<Vector3> navigationNodes = new();
    public List<Block> blocks = new();
    /// <summary>The outer kerb of the ring road, anticlockwise (the sidewalk lies outside it).</summary>
    public Vector2[] outerKerb = Array.Empty<Vector2>();
    /// <summary>The outer edge of the sidewalk outside the ring, point for point with <see cref="outerKerb"/>.</summary>
    public Vector2[] outerSidewalkEdge = Array.Empty<Vector2>();
    public List<BuildingLot> buildings = new();
    public List<PropInstance> props = new();
    public List<Crosswalk> crosswalks = new();
    public List<PedestrianPath> pedestrianPaths = new();
    public List<SpeedCameraSpot> speedCameras = new();
    public List<StoryLevelSite> storyLevels = new();
    /// <summary>One per block, on the sidewalk by the kerb, facing the traffic in the lane beside it.</summary>
    public List<Spot> taxiStops = new();
    public FuelStation fuelStation = new();
    /// <summary>Where cars are put at the start of a ride, on lanes, far apart.</summary>
    public List<Spot> carSpawnPoints = new();

    private CityLayout(int seed) => this.seed = seed;

    public static CityLayout Generate(int seed)
    {
        var city = new CityLayout(seed);
        city.RaiseHills();
        city.LayStreets(city.Stream(1));
        city.BuildNetwork();
        city.FrameBlocks();
        city.ChooseParks(city.Stream(2));
        city.ChooseFuelSite(city.Stream(3));
        city.CutStations();
        city.OutlineIntersections();
        city.DrawBlocks();
        city.DrawOuterKerb();
        city.BuildLanes();
        city.PlaceWaypoints();
        city.PlaceNavigationNodes();
        city.LayCrosswalksAndPaths();
        city.PlaceSpots(city.Stream(4));
        city.PlaceBuildings(city.Stream(5));
        city.PlaceFurniture(city.Stream(6));
        return city;
    }

    /// <summary>A random stream of its own for each stage, so a change in one stage leaves the others alone.</summary>
    private Rng Stream(int stage) => new(unchecked(seed * 1_000_003 + stage * 7919));

    /// <summary>The ground (and road surface) height at a point.</summary>
    public float GroundHeight(float x, float z)
    {
        float h = 0f;
        foreach (var hill in hills) h += hill.HeightAt(x, z);
        return h;
    }

    /// <summary>(∂height/∂x, ∂height/∂z) of the ground.</summary>
    public Vector2 GroundSlope(float x, float z)
    {
        var slope = Vector2.Zero;
        foreach (var hill in hills) slope += hill.SlopeAt(x, z);
        return slope;
    }

    public Vector3 GroundNormal(float x, float z)
    {
        var slope = GroundSlope(x, z);
        return Vector3.Normalize(new Vector3(-slope.X, 1f, -slope.Y));
    }

    /// <summary>The height of a sidewalk's surface <paramref name="fromKerb"/> metres in from a kerb of height <paramref name="kerb"/>.</summary>
    public float SidewalkHeight(Vector2 p, float fromKerb, float kerb = KerbHeight) =>
        GroundHeight(p.X, p.Y) + kerb + (KerbHeight - kerb) * Math.Clamp(fromKerb / SidewalkWidth, 0f, 1f);

    internal Vector3 OnGround(Vector2 p, float lift = 0f) => new(p.X, GroundHeight(p.X, p.Y) + lift, p.Y);

    /// <summary>A heading on the ground plane tilted with the ground's grade at a point.</summary>
    internal Vector3 Forward(Vector2 at, Vector2 heading)
    {
        float rise = Vector2.Dot(GroundSlope(at.X, at.Y), heading);
        return Vector3.Normalize(new Vector3(heading.X, rise, heading.Y));
    }

    /// <summary>Whether the ground is level everywhere within <paramref name="radius"/> of a point.</summary>
    internal bool LevelAround(Vector2 point, float radius) => !NearHill(point, radius);

    private bool NearHill(Vector2 point, float distance)
    {
        foreach (var hill in hills)
            if (hill.Reaches(point, distance)) return true;
        return false;
    }

    /// <summary>The road lanes, which traffic is put on (junction lanes only link them).</summary>
    public IEnumerable<Lane> roadLanes
    {
        get
        {
            foreach (var lane in lanes)
                if (lane.kind == LaneKind.Road) yield return lane;
        }
    }
}
