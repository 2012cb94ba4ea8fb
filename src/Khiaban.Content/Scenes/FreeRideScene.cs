using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>
/// "FreeRide_Offline", the single-player city: the city of <see cref="CityLayout"/> built into scene objects.
/// Its static geometry is merged into a few meshes per tile; the road, sidewalks, kerbs and land are one static
/// triangle mesh on "Ground"; buildings and street furniture stand as static boxes on "Building". The lanes, road
/// waypoints, pedestrian walks and the places with a purpose (spawn points, speed cameras, story levels, taxi
/// stops, the fuel pump) are objects laid out from the same plan, so they always line up with the roads. A
/// <see cref="StoryGC"/> runs the ride: the demo ride on a fresh installation, the active car afterwards, with the
/// driving tutorial once.
/// </summary>
public static partial class FreeRideScene
{
    public const string Name = "FreeRide_Offline";

    /// <summary>The seed of the game's one city: the same streets on every run.</summary>
    public const int Seed = 1;

    /// <summary>The names of the scene's top-level objects that other parts of the game look up.</summary>
    public const string CityRoot = "City";
    public const string WaypointsRoot = "Waypoints";
    public const string LanesRoot = "Traffic Lanes";
    public const string NavigationRoot = "Navigation";
    public const string PedestrianPathsRoot = "Pedestrian Paths";
    public const string SpeedCamerasRoot = "Speed Cameras";
    public const string StoryLevelsRoot = "Story Levels";
    public const string TaxiStopsRoot = "Taxi Stops";
    public const string FuelStationRoot = "Fuel Station";
    public const string SpawnPointsRoot = "Car Spawn Points";
    public const string RideUiRoot = "Ride UI";

    public const string WaypointTag = Tags.Waypoint;
    public const string LevelTriggerTag = Tags.LevelTrigger;
    public const string FuelPumpTag = Tags.FuelPump;

    /// <summary>Spawn points sit this far above the road, so a car put there settles onto its wheels.</summary>
    public const float SpawnLift = 0.5f;

    private static readonly Lazy<(CityLayout layout, CityGeometry geometry)> Plan = new(() =>
    {
        Volatile.Write(ref _planStarted, true);
        try
        {
            var layout = CityLayout.Generate(Seed);
            return (layout, CityGeometry.Build(layout, surfaces => StartSurfaceShape(layout, surfaces)));
        }
        catch (Exception e)
        {
            SurfaceShapeSource.TrySetException(e);
            throw;
        }
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static bool _planStarted;

    /// <summary>The city's plan (generated once per process; plain data, shared by every device).</summary>
    public static CityLayout layout => Plan.Value.layout;

    public static CityGeometry geometry => Plan.Value.geometry;

    public static void Register()
    {
        SceneManager.Register(Name, Build, Prepare);
        // The plan and the ground's collision shape are plain data: they are worked out on workers
        // from here on (the shape from the moment the plan's road and sidewalks are done), while the
        // rest of the game starts; the scene's build waits for them if it comes first (and meets any
        // failure there).
        if (!Plan.IsValueCreated) _ = Task.Run(() =>
        {
            try { _ = Plan.Value; }
            catch (Exception) { }
        });
    }

    /// <summary>What a background load does before the switch: the plan is generated then, not in the switch.</summary>
    private static IEnumerable<float> Prepare()
    {
        yield return 0f;
        _ = Plan.Value;
        yield return 1f;
    }

    /// <summary>The city itself, as every ride scene has it: ground, roads, buildings, street furniture and the
    /// waypoints.</summary>
    private static CityLayout BuildStreets()
    {
        int ground = LayerMask.NameToLayer(Layers.Ground);
        int building = LayerMask.NameToLayer(Layers.Building);
        var cityRoot = new GameObject(CityRoot);
        // first, and as soon as the plan's road and sidewalks are done: its triangles go into the physics
        // on a worker while the rest of the plan and of the city are built
        AddGroundCollider(cityRoot, ground);
        var (city, shapes) = Plan.Value;
        BuildSurfaces(cityRoot, shapes, ground);
        BuildBuildings(cityRoot, city, shapes, building);
        BuildFurniture(cityRoot, city, shapes, building);
        BuildWaypoints(city);
        return city;
    }

    public static void Build(Scene scene)
    {
        var city = BuildStreets();
        BuildPeople(BuildTraffic(city, BuildLanes(city)));
        BuildNavigation(city);
        BuildWayFinding();
        BuildPedestrianPaths(city);
        var cameras = BuildSpeedCameras(city);
        var levelsRoot = BuildStoryLevels(city, out var levels);
        var taxiStops = BuildTaxiStops(city);
        BuildFuelStation(city);
        BuildCoins(city);
        BuildCasualities(city);
        var spawnPoints = BuildSpawnPoints(city);

        BuildSky();
        BuildSkidmarks();
        BuildCamera(city);
        var character = BuildPlayerCharacter();
        var railRide = BuildRailRide(city);
        BuildObstacleCourse(city);
        BuildRouteArrow();
        BuildPlayerHud(character, BuildHud());
        SavingNotice.Ensure();
        var ui = BuildRideUi();

        if (PlayerData.self is null) new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        AddLevelData(city, levels);
        // the fuel pump's ads (the ad manager of an earlier scene stays; this copy then goes)
        new GameObject(ObjectNames.Adman).AddComponent<Adman>();

        var gc = new GameObject("StoryGC").AddComponent<StoryGC>();
        gc.levels = levels;
        gc.cars = new List<Template>(CarCatalog.cars ?? Array.Empty<Template>());
        gc.CSPs = spawnPoints;
        gc.isOnline = false;
        gc.demoCar = CarCatalog.demoCar;
        gc.demoStuffs = ui.demoBanner;
        // The demo ride is for driving only: no missions to start, no cameras to pay, no fares to take.
        gc.demoDeactivateObjects = new[] { levelsRoot, cameras, taxiStops, railRide };
        gc.drivingTutorial = ui.tutorial;
    }
}
