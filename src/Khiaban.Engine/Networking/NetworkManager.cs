using System.Net;
using Khiaban.Engine.Scenes;
using LiteNetLib;

namespace Khiaban.Engine.Networking;

/// <summary>
/// The device's multiplayer manager over LiteNetLib: host (server and this device's own client), client
/// or dedicated server; the online and offline scenes it switches between; the registry of templates the
/// host may spawn, by a stable id; the player template made for every ready connection unless the game
/// handles <see cref="serverReady"/> itself. It survives scene switches. Messages are read at the start of
/// each frame (after them, clients place remote objects at their drawn pose) and state and poses are sent
/// after the frame's updates. Reliable-ordered for everything but poses, which go unreliable-sequenced.
/// </summary>
public partial class NetworkManager : Behaviour
{
    private static readonly DeviceSlot<NetworkManager> singletonSlot = new();

    /// <summary>This device's manager, if one exists.</summary>
    public static NetworkManager? singleton { get => singletonSlot.value; private set => singletonSlot.value = value; }

    /// <summary>A given device's manager, whichever device is current.</summary>
    internal static NetworkManager? singletonSlotOn(Device device) => singletonSlot.On(device);

    // Settings (scene values or set by the game before starting).
    public int port = 7777;
    public int discoveryPort = 47777;
    public string connectKey = "khiaban";
    /// <summary>The host a client joins by default ("address" or "address:port"); a host sets its own.</summary>
    public string networkAddress = "localhost";
    /// <summary>The address the sockets bind to; loopback unless the game hosts on a real network.</summary>
    public IPAddress bindAddress = IPAddress.Loopback;
    public string? onlineScene;
    public string? offlineScene;
    public int maxConnections = 16;
    public float poseRate = 20f;
    public float stateRate = 20f;
    /// <summary>Malformed packets from one peer within <see cref="garbageWindow"/> seconds before it is disconnected.</summary>
    public int garbageLimit = 10;
    public double garbageWindow = 5;
    /// <summary>A peer heard from in none of this many milliseconds is dropped.</summary>
    public int disconnectTimeoutMs = 5000;

    /// <summary>Spawned for every ready connection and made its player, when set and the game does not handle <see cref="serverReady"/>.</summary>
    public int playerTemplateId = -1;

    private readonly Dictionary<int, Template> _templates = new();
    private readonly Dictionary<int, NetworkIdentity> _spawned = new();

    public NetworkMode mode { get; private set; } = NetworkMode.Offline;
    public bool isServerActive => mode is NetworkMode.Host or NetworkMode.DedicatedServer;
    public bool isClientConnected => mode == NetworkMode.Host || mode == NetworkMode.Client && _toHost is not null;
    public bool isClientActive => mode is NetworkMode.Host or NetworkMode.Client;

    /// <summary>Chosen at each start of a server: what discovery answers carry.</summary>
    public long serverId { get; private set; }

    /// <summary>The address clients join ("khiaban://127.0.0.1:7777").</summary>
    public string serverUri => $"khiaban://{bindAddress}:{_server?.LocalPort ?? port}";

    /// <summary>The port the server listens on (the setting, or the one the system chose for port 0).</summary>
    public int listenPort => _server?.LocalPort ?? 0;

    // Events, all on the main thread.
    public event Action<NetworkConnection>? serverConnected;
    public event Action<NetworkConnection>? serverDisconnected;
    /// <summary>A connection has loaded the online scene; the game adds its player here.</summary>
    public event Action<NetworkConnection>? serverReady;
    public event Action? clientConnected;
    public event Action? clientDisconnected;
    public event Action<NetworkIdentity>? localPlayerStarted;

    public IReadOnlyDictionary<int, NetworkIdentity> spawned => _spawned;

    /// <summary>On the host: every connection, the local one included.</summary>
    public IReadOnlyCollection<NetworkConnection> connections => _connections.Values;

    /// <summary>On a client, or the host's own client: this device's connection.</summary>
    public NetworkConnection? localConnection => mode == NetworkMode.Host ? _local : mode == NetworkMode.Client ? _toHost : null;

    /// <summary>Real seconds since the network last started (0 when it is stopped).</summary>
    public double secondsRunning => mode == NetworkMode.Offline ? 0 : gameObject.device.time.realtimeSinceStartup - _startedAt;

    internal double _startedAt;

    public long bytesSent => (_server?.Statistics.BytesSent ?? 0) + (_client?.Statistics.BytesSent ?? 0);
    public long bytesReceived => (_server?.Statistics.BytesReceived ?? 0) + (_client?.Statistics.BytesReceived ?? 0);

    public NetworkDiscovery discovery { get; private set; } = null!;

    /// <summary>Number of connections on the host (its own local one included); 1 on a connected client, else 0.</summary>
    public int connectedPlayers => isServerActive ? _connections.Count : isClientConnected ? 1 : 0;

    protected override void Awake()
    {
        if (singleton is not null && singleton != this)
        {
            Log.Warning("a second network manager removes itself");
            Destroy(gameObject);
            return;
        }
        singleton = this;
        DontDestroyOnLoad(gameObject);
        discovery = new NetworkDiscovery(this);
        gameObject.device.networkReceive += Receive;
        gameObject.device.networkSend += SendUpdates;
        gameObject.device.scenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (singleton != this) return;
        Stop(switchScene: false);
        discovery.Dispose();
        gameObject.device.networkReceive -= Receive;
        gameObject.device.networkSend -= SendUpdates;
        gameObject.device.scenes.sceneLoaded -= OnSceneLoaded;
        singleton = null;
    }

    /// <summary>Registers a template the host may spawn; the id is the same on every device.</summary>
    public void RegisterTemplate(int templateId, Template template)
    {
        if (template.prototype.GetComponent<NetworkIdentity>() is null)
            throw new ArgumentException($"{template} has no NetworkIdentity");
        _templates[templateId] = template;
    }

    public Template? GetTemplate(int templateId) => _templates.GetValueOrDefault(templateId);

    public NetworkIdentity? Find(int netId) => _spawned.GetValueOrDefault(netId);

    private NetManager MakeSocket(EventBasedNetListener listener) => new(listener)
    {
        IPv6Enabled = false,
        AutoRecycle = true,
        UnconnectedMessagesEnabled = true,
        EnableStatistics = true,
        DisconnectTimeout = disconnectTimeoutMs,
    };

    /// <summary>For measurements on one machine: a client holds every packet from its host, and every command
    /// to it, this many milliseconds (0: none), as a slow link would.</summary>
    internal int simulatedLatencyMs;

    private readonly Queue<(double due, byte[] bytes)> _heldIn = new(), _heldOut = new();

    private static double Now => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void ReleaseHeld()
    {
        double now = Now;
        while (_heldIn.Count > 0 && _heldIn.Peek().due <= now) { var b = _heldIn.Dequeue().bytes; HandleClientPacket(b, 0, b.Length); }
        while (_heldOut.Count > 0 && _heldOut.Peek().due <= now)
        {
            var b = _heldOut.Dequeue().bytes;
            _toHost?.peer?.Send(b, LiteNetLib.DeliveryMethod.ReliableOrdered);
        }
    }

    /// <summary>Stops whatever runs; back to the offline scene when asked and one is set.</summary>
    public void Stop(bool switchScene = true)
    {
        _heldIn.Clear();
        _heldOut.Clear();
        var was = mode;
        if (was == NetworkMode.Offline) return;
        discovery.StopAnswering();
        mode = NetworkMode.Offline;
        _server?.Stop(true);
        _server = null;
        _client?.Stop(true);
        _client = null;
        bool hadClient = _toHost is not null || was == NetworkMode.Host;
        _toHost = null;
        _local = null;
        _connections.Clear();
        foreach (var identity in _spawned.Values.ToArray())
            if (identity) Destroy(identity.gameObject);
        _spawned.Clear();
        Log.Info($"network stopped ({was})");
        if (hadClient) clientDisconnected?.Invoke();
        if (switchScene && offlineScene is not null) SceneManager.LoadScene(offlineScene);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.name != onlineScene) return;
        if (mode == NetworkMode.Host && _local is not null && !_local.isReady) ServerSetReady(_local);
        else if (mode == NetworkMode.Client && _toHost is not null && !_toHost.isReady) ClientSendReady();
    }

    private bool OnlineSceneActive => onlineScene is null || SceneManager.GetActiveScene().name == onlineScene;

    /// <summary>Reads what arrived without the rest of the frame (tests waiting for a packet).</summary>
    internal void PollSockets()
    {
        _server?.PollEvents();
        _client?.PollEvents();
    }

    private void Receive()
    {
        _server?.PollEvents();
        _client?.PollEvents();
        if (simulatedLatencyMs > 0) ReleaseHeld();
        discovery.Poll();
        if (mode is NetworkMode.Client or NetworkMode.Host) ApplyPoses(gameObject.device.time.deltaTime);
    }
}
