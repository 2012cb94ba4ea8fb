using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>
/// The city's static geometry as plain CPU data, built from a <see cref="CityLayout"/>: merged triangle meshes
/// split into pieces of at most 65,535 vertices, the collision boxes of buildings and street furniture, and the
/// furniture to place. Every mesh follows the layout's ground height; every walkable or drivable triangle faces up.
/// </summary>
public sealed partial class CityGeometry
{
    /// <summary>The road surface: every road and intersection, no gaps between them; meant as the one-sided
    /// static collision mesh on the layer "Ground".</summary>
    public List<MeshData> road = new();
    /// <summary>The sidewalks' tops and the kerbs' faces, round every block and outside the ring.</summary>
    public List<MeshData> sidewalks = new();
    /// <summary>The land inside the blocks and outside the ring, at sidewalk height.</summary>
    public List<MeshData> ground = new();
    /// <summary>The same land in coarser rings, for the distance (drawn only).</summary>
    public List<MeshData> groundFar = new();
    /// <summary>Lane lines, stop lines, zebras and the fuel station's forecourt, 2 cm above what they are painted on.</summary>
    public List<MeshData> markings = new();
    /// <summary>The paint that says which way the lanes run (stop lines and lane arrows), for traffic on the right
    /// as the city's lanes drive; and the same for traffic on the left, mirrored across each road's middle.</summary>
    public List<MeshData> directionMarkings = new();
    public List<MeshData> reversedDirectionMarkings = new();
    /// <summary>Buildings with their windows, the fuel station's canopy and the wall round the map.</summary>
    public List<MeshData> buildings = new();
    public List<CollisionBox> buildingBoxes = new();
    public List<CollisionBox> propBoxes = new();
    public List<PropInstance> props = new();

    /// <summary>The spacing of the rings of <see cref="groundFar"/>, in metres.</summary>
    public const float FarGroundStep = 20f;

    /// <summary>Markings float this far above the surface under them.</summary>
    public const float MarkingLift = 0.02f;
    private const float WindowOffset = 0.04f;

    internal static readonly Color Asphalt = new(0.23f, 0.23f, 0.25f);
    internal static readonly Color RingAsphalt = new(0.20f, 0.20f, 0.22f);
    internal static readonly Color Paving = new(0.63f, 0.61f, 0.57f);
    internal static readonly Color Kerb = new(0.76f, 0.76f, 0.73f);
    internal static readonly Color Grass = new(0.27f, 0.47f, 0.21f);
    internal static readonly Color Plaza = new(0.56f, 0.53f, 0.48f);
    internal static readonly Color Painted = new(0.94f, 0.94f, 0.92f);
    internal static readonly Color Yellow = new(0.95f, 0.78f, 0.18f);
    internal static readonly Color ForecourtPaving = new(0.30f, 0.30f, 0.32f);
    internal static readonly Color Stone = new(0.58f, 0.55f, 0.50f);

    private readonly CityLayout _city;

    private CityGeometry(CityLayout city) => _city = city;

    /// <summary>The city's geometry; <paramref name="surfacesBuilt"/>, if given, is called as soon as the road and
    /// the sidewalks are done (they do not change afterwards), so work on them can begin while the rest is built.</summary>
    public static CityGeometry Build(CityLayout city, Action<CityGeometry>? surfacesBuilt = null)
    {
        var geometry = new CityGeometry(city);
        geometry.BuildRoad();
        geometry.BuildSidewalks();
        surfacesBuilt?.Invoke(geometry);
        geometry.BuildGround(geometry.ground, 5f);
        geometry.BuildGround(geometry.groundFar, FarGroundStep);
        geometry.BuildMarkings();
        geometry.BuildBuildings();
        geometry.BuildProps();
        return geometry;
    }

    private Vector3 Surface(Vector2 p, float lift = 0f) => _city.OnGround(p, lift);

    private Vector3 Normal(Vector2 p) => _city.GroundNormal(p.X, p.Y);

    /// <summary>
    /// Fills a region that every straight line from <paramref name="centre"/> leaves only once, with rings of
    /// quads shrunk toward the centre; the outermost ring is the boundary's own points.
    /// </summary>
    private void FillFromCentre(MeshBuilder mesh, Vector2 centre, IReadOnlyList<Vector2> boundary, float lift, Color color, float step)
    {
        int n = boundary.Count;
        float reach = 0f;
        foreach (var p in boundary) reach = MathF.Max(reach, Vector2.Distance(p, centre));
        int rings = _city.LevelAround(centre, reach + 1f) ? 1 : Math.Max(1, (int)MathF.Ceiling(reach / step));
        mesh.Begin(1 + rings * n);
        int middle = mesh.Vertex(Surface(centre, lift), Normal(centre), color);
        var ids = new int[rings, n];
        for (int k = 1; k <= rings; k++)
            for (int i = 0; i < n; i++)
            {
                var p = k == rings ? boundary[i] : centre + (boundary[i] - centre) * ((float)k / rings);
                ids[k - 1, i] = mesh.Vertex(Surface(p, lift), Normal(p), color);
            }
        for (int i = 0; i < n; i++) mesh.TriangleUp(middle, ids[0, i], ids[0, (i + 1) % n]);
        for (int k = 1; k < rings; k++)
            for (int i = 0; i < n; i++)
                mesh.QuadUp(ids[k - 1, i], ids[k - 1, (i + 1) % n], ids[k, (i + 1) % n], ids[k, i]);
    }
}
