/*
 * Runs a host and its clients as separate devices on one thread, so that tests can step a whole
 * network game by hand. Singletons such as FR_NetworkManager.singleton resolve against the current
 * device, so access goes through On, which makes the wanted device current first. The constructor
 * leaves each device in the lobby; a test then calls Host before Join, because Join needs the
 * host's listening port. Time advances through Round, which RunUntil and Rounds repeat.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Network;

/// <summary>
/// Devices of one network game in one process, each its own headless device on loopback, ticked in turn.
/// Each has the game's manager with a small placeholder and two car models ("Alpha", "Beta"), a lobby with
/// its controller and list, and a small online city whose HUD holds the given number of spawn points. The
/// host listens on a port the system picks; discovery uses a port of the 47000s chosen per session.
/// </summary>
public sealed class LobbySession : IDisposable
{
    public const string Lobby = "Test Lobby", City = "Test City", Garage = SceneNames.Garage;
    public static readonly string[] Models = { "Alpha", "Beta" };

    /// <summary>
    /// CarSelection is what tells a placeholder from a car: Placeholders filters on it, while
    /// PlayerCar looks for CarParts. Keep the two components on separate templates.
    /// </summary>
    public static readonly Template Placeholder = new("Placeholder", root =>
    {
        root.AddComponent<NetworkIdentity>().syncPose = false;
        root.AddComponent<CarSelection>();
    });

    public static readonly Template[] Cars = Models.Select(m => new Template("Car " + m, root =>
    {
        root.AddComponent<NetworkIdentity>();
        // the model's name is all the host reads of it here
        var parts = root.AddComponent<CarParts>();
        parts.carName = m;
        parts.enabled = false;
    })).ToArray();

    public static readonly Template TrafficCar = new("Traffic", root => root.AddComponent<NetworkIdentity>());

    /// <summary>
    /// The label must stay the first child, since the lobby tests read an entry's text from child
    /// 0.
    /// </summary>
    public static readonly Template Entry = new("Entry", root =>
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<Image>();
        root.AddComponent<Button>();
        root.AddComponent<DiscoveredNetButton>();
        UiFactory.Label(root.transform, "Label", "", 20f);
    });

    /// <summary>
    /// Static, so that sessions in the same process draw from one sequence; the random even start
    /// makes a clash with another test process less likely.
    /// </summary>
    private static int _nextPort = 47000 + Random.Shared.Next(0, 400) * 2;

    public readonly List<TestDevice> devices = new();
    public readonly int discoveryPort;
    private readonly int _spawnPoints;

    public LobbySession(int devices = 3, int spawnPoints = 4, Func<TestDevice, int, string?>? activeCar = null)
    {
        // Interlocked gives sessions created in parallel different values. Past 47990 the number
        // is folded back into 47000 to 47989: 47992 % 990 is 472, which gives 47472.
        discoveryPort = Interlocked.Add(ref _nextPort, 2);
        if (discoveryPort > 47990) discoveryPort = 47000 + discoveryPort % 990;
        _spawnPoints = spawnPoints;
        for (int i = 0; i < devices; i++)
        {
            var d = new TestDevice(name: i == 0 ? "host" : $"client{i}");
            // The saved car and the scene registrations below go to whichever device is current,
            // so this has to come first.
            d.device.MakeCurrent();
            // Without a callback the models alternate: Alpha for the host, Beta for client1, Alpha
            // for client2. A callback that returns null leaves the device with no saved car.
            string? car = activeCar is null ? Models[i % Models.Length] : activeCar(d, i);
            if (car is not null) SavedStateStore.SetString(SaveKeys.ActiveCar, car);
            SceneManager.Register(City, BuildCity);
            SceneManager.Register(Garage, _ => new GameObject("Garage Marker"));
            d.Load(Lobby, BuildLobby);
            FR_NetworkManager.singleton!.discovery.searchInterval = 0.05f;
            this.devices.Add(d);
        }
    }

    public TestDevice host => devices[0];
    public IEnumerable<TestDevice> clients => devices.Skip(1);

    private void BuildLobby(Scene scene)
    {
        // This builder runs again whenever a device returns to the lobby, while PlayerData and the
        // manager can outlive the scene. They are created only when missing; a second manager
        // would lose the running spawn index.
        if (PlayerData.self is null) new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        var manager = FR_NetworkManager.singleton;
        if (manager is null)
        {
            manager = new GameObject(ObjectNames.NetworkManager).AddComponent<FR_NetworkManager>();
            manager.port = 0;
            manager.discoveryPort = discoveryPort;
            manager.onlineScene = City;
            manager.offlineScene = Lobby;
            manager.playerPrefab = Placeholder;
            manager.carPrefabs = Cars.ToList();
            manager.trafficCarPrefabs = new List<Template> { TrafficCar };
            manager.RegisterSpawnables();
        }
        // The connector belongs to the scene and is made anew on each load, then tied to the
        // surviving manager.
        var connector = new GameObject("NetworkConnector").AddComponent<NetworkConnector>();
        connector.networkManager = manager;
        connector.serverJoinButton_Prefab = Entry;
        var canvas = UiFactory.CreateCanvas("Lobby UI");
        connector.serverLists_Parent = UiFactory.CreateRect(canvas.transform, "List").transform;
    }

    private void BuildCity(Scene scene)
    {
        var volume = new GameObject("Post-processing").AddComponent<Engine.Rendering.PostProcessVolume>();
        volume.sharedProfile = new Engine.Rendering.PostProcessProfile("city");
        var hud = new GameObject("HUD");
        var gum = hud.AddComponent<GUM>();
        gum.ppv = volume;
        // Each point gets its own place and heading, so a car's pose shows which one it used:
        // point 3 lies at (30, 0, 5), turned 1.5 radians about Y.
        gum.CSPs = Enumerable.Range(0, _spawnPoints).Select(i =>
        {
            var p = new GameObject($"CSP_{i}");
            p.transform.SetPositionAndRotation(new Vector3(i * 10f, 0f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.5f));
            return p.transform;
        }).ToArray();
        var traffic = new GameObject("Traffic");
        traffic.AddComponent<NetworkIdentity>().syncPose = false;
        traffic.AddComponent<TrafficCarSpawner>().IaCars = new[] { TrafficCar };
    }

    public static FR_NetworkManager Manager(TestDevice d) => On(d, () => FR_NetworkManager.singleton!);

    public static NetworkConnector Connector(TestDevice d) => On(d, () => NetworkConnector.singeton!);

    /// <summary>
    /// The device stays current after the call; nothing restores the previous one. Code that then
    /// touches a singleton directly gets this device's.
    /// </summary>
    public static T On<T>(TestDevice d, Func<T> f)
    {
        d.device.MakeCurrent();
        return f();
    }

    public static void On(TestDevice d, Action f)
    {
        d.device.MakeCurrent();
        f();
    }

    public static string SceneOf(TestDevice d) => On(d, () => SceneManager.GetActiveScene().name);

    /// <summary>
    /// Devices tick once each in list order, host first. Game time moves by dt whatever the clock
    /// says; the sleep gives the loopback sockets a little real time to deliver.
    /// </summary>
    public void Round(float dt = 0.02f)
    {
        foreach (var d in devices) d.Tick(1, dt);
        Thread.Sleep(1);
    }

    /// <summary>
    /// The condition is tested before each round and once more after the last, so one that already
    /// holds costs no round. The default limit is 400 * 0.02 = 8 seconds of game time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxRounds = 400)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            if (condition()) return true;
            Round();
        }
        return condition();
    }

    public void Rounds(int n)
    {
        for (int i = 0; i < n; i++) Round();
    }

    /// <summary>Hosts on the first device and waits until its own car is there.</summary>
    public void Host()
    {
        On(host, () => Connector(host).MakeLanConnection());
        Assert.True(RunUntil(() => PlayerCar(host) is not null), "the host never got its car");
    }

    /// <summary>Joins the host by address; with <paramref name="waitForCar"/>, until the device's car is there.</summary>
    public void Join(TestDevice d, bool waitForCar = true)
    {
        // Read before entering On for the joining device: Manager(host) makes the host current,
        // and doing that inside the lambda would switch devices halfway through the join.
        int port = Manager(host).listenPort;
        On(d, () =>
        {
            var c = Connector(d);
            c.serverUrl = $"127.0.0.1:{port}";
            c.JoinOnlineServer();
        });
        if (waitForCar) Assert.True(RunUntil(() => PlayerCar(d) is not null), $"{d.device.options.name} never got its car");
    }

    /// <summary>This device's own car (its local player, once it is a car).</summary>
    public static NetworkIdentity? PlayerCar(TestDevice d) => On(d, () =>
        FR_NetworkManager.singleton?.spawned.Values.FirstOrDefault(i => i && i.isLocalPlayer && i.GetComponent<CarParts>() is not null));

    /// <summary>
    /// ToList finishes the query while this device is current and takes a snapshot, so callers can
    /// keep the result while later rounds add or remove objects.
    /// </summary>
    public static IEnumerable<NetworkIdentity> Spawned(TestDevice d) => On(d, () =>
        FR_NetworkManager.singleton?.spawned.Values.Where(i => i).ToList() ?? new List<NetworkIdentity>());

    public static IEnumerable<NetworkIdentity> Placeholders(TestDevice d) => Spawned(d).Where(i => i.GetComponent<CarSelection>() is not null);

    public void Dispose()
    {
        // Clients go before the host. AsEnumerable selects the LINQ Reverse; the one on List would
        // reverse the list in place and return nothing to loop over.
        foreach (var d in devices.AsEnumerable().Reverse()) d.Dispose();
    }
}
