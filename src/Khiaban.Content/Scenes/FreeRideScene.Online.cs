using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Networking;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// "FreeRide_Online", the city of a network game: the same streets, lanes and junctions as the single-player
// city, its HUD holding the car spawn points the host hands out in turn, and traffic whose first car on each
// lane the host spawns on every device. No story levels, speed cameras, taxi fares or coins: players drive.
public static partial class FreeRideScene
{
    public const string OnlineName = SceneNames.Online;
    public const string LeaveButtonName = "Leave Network Game Button";
    public const string NetworkStatusName = "Network Status";

    public static void RegisterOnline() => SceneManager.Register(OnlineName, BuildOnline, Prepare);

    public static void BuildOnline(Scene scene)
    {
        var city = BuildStreets();
        var traffic = BuildTraffic(city, BuildLanes(city));
        // the host spawns each lane's first car on every device; the networked copies follow the plain list's order
        traffic.gameObject.AddComponent<NetworkIdentity>().syncPose = false;
        traffic.gameObject.AddComponent<TrafficCarSpawner>().IaCars = NetworkCars.traffic.ToArray();
        BuildNavigation(city);
        BuildWayFinding();
        BuildPedestrianPaths(city);
        BuildFuelStation(city);
        BuildCasualities(city);
        var spawnPoints = BuildOnlineSpawnPoints(city);

        BuildSky();
        BuildSkidmarks();
        BuildCamera(city);
        // the chase camera reads the host's velocity of the car: a copy here does not move by its own physics
        if (Camera.main?.GetComponent<CameraSmoothFollow_Child>() is { } chase) chase.isOffline = false;
        var gum = BuildHud();
        gum.CSPs = spawnPoints;
        BuildNetworkHud(gum);
        SavingNotice.Ensure();

        if (PlayerData.self is null) new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        new GameObject(ObjectNames.Adman).AddComponent<Adman>();
    }

    /// <summary>Spawn points the host hands out in turn.</summary>
    public const int OnlineSpawnPoints = 8;

    /// <summary>The players start together: two abreast (the kerb lane and the one beside it) in rows 10 m apart,
    /// behind the city's first spawn point on the ring road, all facing the way the lane is driven.</summary>
    private static Transform[] BuildOnlineSpawnPoints(CityLayout city)
    {
        var root = new GameObject(SpawnPointsRoot);
        var first = city.carSpawnPoints[0];
        var forward = Vector3.Normalize(new Vector3(first.forward.X, 0f, first.forward.Z));
        var left = new Vector3(-forward.Z, 0f, forward.X);
        var points = new Transform[OnlineSpawnPoints];
        for (int i = 0; i < points.Length; i++)
        {
            var point = root.AddChild($"CSP_{i}");
            var at = first.position + left * (i % 2 * CityLayout.LaneWidth) - forward * (i / 2 * 10f);
            point.transform.SetPositionAndRotation(at + new Vector3(0f, SpawnLift, 0f), Facing(first.forward));
            points[i] = point.transform;
        }
        return points;
    }

    /// <summary>A line that says who is playing and under it the leave button, at the top between the
    /// dashboard's row and the coins.</summary>
    private static void BuildNetworkHud(GUM gum)
    {
        var root = gum.transform;
        var leave = UiFactory.Button(root, LeaveButtonName, "خروج از بازی شبکه", gum.Disconnect, 18f);
        leave.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(200, 40), new Vector2(80, -84));
        var status = UiFactory.Label(root, NetworkStatusName, "", 18f, TextAnchor.MiddleCenter);
        status.raycastTarget = false;
        status.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(200, 40), new Vector2(80, -30));
        status.gameObject.AddComponent<NetworkStatusLabel>().label = status;
    }
}
