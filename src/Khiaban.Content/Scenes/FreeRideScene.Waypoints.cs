using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The road waypoints: a node every ~25 m of every lane, tagged "Waypoint", on the road and facing the way the lane
// is driven; and the RoadMan that holds them, which a respawn asks for the place to put the car back on.
public static partial class FreeRideScene
{

    /// <summary>Metres: a respawn takes the first waypoint this close to the car. With a waypoint every ~25 m of
    /// every lane there is nearly always one that close on a road.</summary>
    public const float MinimumRespawnDistance = 15f;

    private static GameObject BuildWaypoints(CityLayout city)
    {
        var root = new GameObject(WaypointsRoot);
        for (int i = 0; i < city.waypoints.Count; i++)
        {
            var node = city.waypoints[i];
            var waypoint = root.AddChild($"Waypoint {i}");
            waypoint.tag = WaypointTag;
            waypoint.transform.SetPositionAndRotation(node.position, Facing(node.forward));
        }
        return root;
    }

    /// <summary>The scene's road-waypoint manager on the HUD's object (the HUD asks it where to respawn the car),
    /// given every waypoint built so far; it sets up the traffic lanes and the pedestrian paths.</summary>
    private static RoadMan BuildRoadMan(GameObject hud)
    {
        var roadMan = hud.AddComponent<RoadMan>();
        roadMan.minimumRespawnDistance = MinimumRespawnDistance;
        roadMan.AssignWaypoints();
        roadMan.InitializeTrafficContainers();
        roadMan.InitializePedestrianContainers();
        return roadMan;
    }
}
