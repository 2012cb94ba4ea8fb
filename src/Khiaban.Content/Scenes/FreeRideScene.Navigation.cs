using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Navigation;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// Finding the way: the drivable area of the city as a navigation graph (the route arrow's agent plans on it), the
// waypoint graph over the navigation nodes along the roads, and the tool that lays out a level's way from the
// road waypoints.
public static partial class FreeRideScene
{
    public const string NavigationAreaName = "Navigation Area";
    public const string LevelWaysRoot = "Level Ways";

    private static readonly Lazy<NavGraph> CityGraph = new(() => CityNavigation.Build(layout), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The city's navigation graph (built once per process from the plan; read-only, shared by every device).</summary>
    public static NavGraph navigationGraph => CityGraph.Value;

    private static void BuildWayFinding()
    {
        new GameObject(NavigationAreaName).AddComponent<NavigationArea>().graph = navigationGraph;

        // the waypoint graph: every navigation node a waypoint, joined to those within 10 m (along its road)
        var nodes = GameObject.Find(NavigationRoot);
        if (nodes is not null)
        {
            for (int i = 0; i < nodes.transform.childCount; i++) nodes.transform.GetChild(i).gameObject.AddComponent<Waypoint>();
            var manager = nodes.AddComponent<WaypointManager>();
            manager.neighborRadius = 10f;
            manager.AssignNeighbors();
            // a development aid: switched on by hand, it finds and draws a route between two far nodes
            var search = nodes.AddComponent<AStarPathfinding>();
            search.enabled = false;
            if (manager.allWaypoints.Length > 1)
            {
                search.startPoint = manager.allWaypoints[0];
                search.endPoint = manager.allWaypoints[^1];
            }
        }

        var levelWays = new GameObject(LevelWaysRoot);
        var dwc = levelWays.AddComponent<DWC>();
        dwc.levelWayParent = levelWays.transform;
        dwc.distanceBetweenTwoPoints = new System.Numerics.Vector2(50f, 200f);
        dwc.CollectAllWaypoints();
    }

    public const string RouteArrowName = "Route Arrow";

    /// <summary>Metres: a corner of the route this close to the arrow counts as taken (about a junction's half width).</summary>
    public const float RouteArrowCornerRadius = 8f;

    /// <summary>Where the route arrow's holder sits before the main camera: low in the view, over the car.</summary>
    public static readonly System.Numerics.Vector3 RouteArrowHolderOffset = new(0f, -0.55f, 2.2f);

    /// <summary>
    /// The route arrow: held before the main camera, so it floats over the car the camera chases, and hidden until
    /// something sets its destination. Its agent plans on the city's navigation area; the arrow points at the next
    /// corner of the route.
    /// </summary>
    private static Navigator? BuildRouteArrow()
    {
        var camera = GameObject.FindWithTag(Camera.MainCameraTag);
        if (camera is null)
        {
            Log.Warning($"{Name}: there is no main camera to hold the route arrow");
            return null;
        }
        var holder = camera.AddChild(RouteArrowName + " Holder");
        holder.transform.localPosition = RouteArrowHolderOffset;
        var go = holder.AddChild(RouteArrowName);
        go.transform.localPosition = Navigator.LocalPosition;
        var agent = go.AddComponent<NavAgent>();
        agent.area = GameObject.FindObjectOfType<NavigationArea>();
        // the arrow rides behind the car: it points on to the next turn once the car is into this one
        agent.cornerRadius = RouteArrowCornerRadius;
        var navigator = go.AddComponent<Navigator>();
        var arrow = go.AddChild("Arrow");
        var device = Device.Current;
        var material = device.GetAsset($"{Name}/Route arrow material",
            () => new Material(Shader.unlit, "Route arrow") { color = new Color(1f, 0.78f, 0.1f) });
        MeshRenderer.Add(arrow, device.GetAsset($"{Name}/Route arrow mesh", ArrowMesh), material);
        arrow.SetActive(false);
        navigator.navigatorArrow = arrow;
        return navigator;
    }

    /// <summary>A flat arrow pointing along +Z: a shaft and a head, 0.5 m long.</summary>
    private static Mesh ArrowMesh()
    {
        var shaft = Primitives.Box(new System.Numerics.Vector3(0.07f, 0.025f, 0.3f), "Route arrow shaft");
        var head = Primitives.Box(new System.Numerics.Vector3(0.18f, 0.025f, 0.12f), "Route arrow head");
        var combiner = new MeshCombiner();
        combiner.Add(shaft, System.Numerics.Matrix4x4.CreateTranslation(0f, 0f, -0.05f));
        combiner.Add(head, System.Numerics.Matrix4x4.CreateRotationY(MathF.PI / 4f) * System.Numerics.Matrix4x4.CreateTranslation(0f, 0f, 0.12f));
        return combiner.Build("Route arrow")[0];
    }
}
