using System.Net;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The lobby of "OfflineScene": host a game, search the network for hosts and list each one that answers
/// (once, by its server id), join a listed host or an address typed in, switch where searches go (this
/// machine or the local network; saved), and leave for the garage.
/// </summary>
public sealed class NetworkConnector : Behaviour
{
    private static readonly DeviceSlot<NetworkConnector> SingletonSlot = new();

    /// <summary>The lobby controller, read by the list's entries.</summary>
    public static NetworkConnector? singeton => SingletonSlot.value;

    public const string Loopback = "loopback", Lan = "lan";

    /// <summary>The manager that hosts and joins (the scene's, or the one that lives on from an earlier visit).</summary>
    public FR_NetworkManager? networkManager;

    /// <summary>The manager's discovery: advertises a host, searches, reports each answer.</summary>
    public NetworkDiscovery? networkDiscovery;

    /// <summary>The address <see cref="JoinOnlineServer"/> joins ("address" or "address:port").</summary>
    public string serverUrl = "127.0.0.1";

    /// <summary>One list entry: a <see cref="DiscoveredNetButton"/>, a button, and a label as its first child.</summary>
    public Template? serverJoinButton_Prefab;

    /// <summary>The container of the list's entries (the scroll view's content).</summary>
    public Transform? serverLists_Parent;

    /// <summary>The hosts found by the current search, by server id, in the order first heard.</summary>
    public readonly Dictionary<long, DiscoveryAnswer> discoveredServers = new();

    /// <summary>Shows where searches go; set by the scene.</summary>
    public Text? discoveryLabel;

    /// <summary>Shows what the lobby is doing; set by the scene.</summary>
    public Text? statusLabel;

    /// <summary>When set, the first host that answers is joined (the command line's search).</summary>
    public bool joinFirstFound;

    protected override void Awake() => SingletonSlot.value = this;

    protected override void OnDestroy()
    {
        if (networkDiscovery is not null) networkDiscovery.found -= OnDiscoveredServer;
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Start()
    {
        Log.Info(Application.isBatchMode ? "=== Server Build ===" : "=== Client Build ===");
        // a manager from an earlier visit lives on; the scene's own copy has then removed itself
        networkManager = FR_NetworkManager.singleton ?? networkManager;
        if (networkManager is null)
        {
            Log.Error("the lobby has no network manager: nothing can be hosted or joined");
            return;
        }
        networkDiscovery = networkManager.discovery;
        networkDiscovery.found += OnDiscoveredServer;
        var launch = NetworkLaunch.pending;
        NetworkLaunch.pending = null;
        if (launch?.discovery is { } given) SetDiscovery(given);
        else ApplyDiscovery(SavedDiscovery());
        if (launch is not null) Launch(launch);
        ShowStatus(networkManager.isClientActive ? "" : "آماده");
    }

    /// <summary>Where searches go, from the saved setting (this machine when none or an unknown one is saved).</summary>
    public static DiscoveryTargets SavedDiscovery()
    {
        string saved = SavedStateStore.HasKey(SaveKeys.Discovery) ? SavedStateStore.GetString(SaveKeys.Discovery) : Loopback;
        if (saved == Lan) return DiscoveryTargets.Lan;
        if (saved != Loopback) Log.Warning($"the saved discovery setting '{saved}' is neither {Loopback} nor {Lan}; searching this machine");
        return DiscoveryTargets.Loopback;
    }

    /// <summary>Chooses where searches go and saves it. On the local network a host listens on every interface.</summary>
    public void SetDiscovery(DiscoveryTargets targets)
    {
        SavedStateStore.SetString(SaveKeys.Discovery, targets == DiscoveryTargets.Lan ? Lan : Loopback);
        ApplyDiscovery(targets);
    }

    /// <summary>The lobby's switch: this machine, then the local network, then this machine again.</summary>
    public void ToggleDiscovery()
    {
        if (networkDiscovery is null) return;
        SetDiscovery(networkDiscovery.targets == DiscoveryTargets.Lan ? DiscoveryTargets.Loopback : DiscoveryTargets.Lan);
    }

    private void ApplyDiscovery(DiscoveryTargets targets)
    {
        if (networkManager is null || networkDiscovery is null) return;
        bool restart = networkDiscovery.isSearching;
        if (restart) networkDiscovery.StopSearch();
        networkDiscovery.targets = targets;
        if (!networkManager.isServerActive && !networkManager.isClientActive)
            networkManager.bindAddress = targets == DiscoveryTargets.Lan ? IPAddress.Any : IPAddress.Loopback;
        if (restart) networkDiscovery.StartSearch();
        if (discoveryLabel is not null)
            discoveryLabel.text = targets == DiscoveryTargets.Lan ? "جستجو: شبکهٔ محلی" : "جستجو: همین دستگاه";
    }

    private void Launch(NetworkLaunch launch)
    {
        if (networkManager is null) return;
        if (launch.port is { } port)
        {
            networkManager.port = port;
            networkManager.discoveryPort = port + 1;
        }
        switch (launch.action)
        {
            case NetworkLaunchAction.Host: MakeLanConnection(); break;
            case NetworkLaunchAction.Dedicated: StartDedicatedServer(); break;
            case NetworkLaunchAction.Join:
                serverUrl = launch.address ?? serverUrl;
                JoinOnlineServer();
                break;
            case NetworkLaunchAction.Search:
                joinFirstFound = true;
                FindLanHosts();
                break;
        }
    }

    /// <summary>Hosts a game on this device: the server, this device's own client, and the answers to searches.</summary>
    public void MakeLanConnection()
    {
        if (networkManager is null) return;
        networkManager.networkAddress = "localhost";
        if (networkManager.StartHost()) ShowStatus("میزبان بازی هستی");
    }

    /// <summary>A server with no player of its own (a headless host); it tells where it can be joined.</summary>
    public void StartDedicatedServer()
    {
        if (networkManager is null || !networkManager.StartServer()) return;
        var where = networkManager.bindAddress.Equals(IPAddress.Any)
            ? string.Join(", ", NetworkAddresses().Select(a => $"{a}:{networkManager.listenPort}"))
            : $"{networkManager.bindAddress}:{networkManager.listenPort}";
        Console.WriteLine($"Khiaban server at {where} (server id {networkManager.serverId})");
        Log.Info($"dedicated server: join at {where}");
    }

    /// <summary>This machine's up IPv4 addresses (loopback last).</summary>
    private static IEnumerable<IPAddress> NetworkAddresses()
    {
        var all = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            .OrderBy(a => IPAddress.IsLoopback(a))
            .ToList();
        return all.Count > 0 ? all : new[] { IPAddress.Loopback };
    }

    /// <summary>Starts a new search. The list on screen stays until the first answer to it arrives.</summary>
    public void FindLanHosts()
    {
        if (networkDiscovery is null) return;
        discoveredServers.Clear();
        networkDiscovery.StartSearch();
        ShowStatus("در جستجوی میزبان...");
    }

    /// <summary>One answer: kept under its server id (a host answering again replaces its entry), then the list is rebuilt.</summary>
    public void OnDiscoveredServer(DiscoveryAnswer answer)
    {
        bool first = discoveredServers.Count == 0;
        discoveredServers[answer.serverId] = answer;
        MakeListOfServers();
        if (joinFirstFound && first && networkManager is { isClientActive: false, isServerActive: false })
        {
            Log.Info($"joining the first host found, {answer.source.Address} (server id {answer.serverId})");
            Connect(answer);
        }
    }

    /// <summary>The visible list from <see cref="discoveredServers"/>, one entry per host.</summary>
    public void MakeListOfServers()
    {
        if (serverLists_Parent is null || serverJoinButton_Prefab is null) return;
        for (int i = serverLists_Parent.childCount - 1; i >= 0; i--)
        {
            var old = serverLists_Parent.GetChild(i).gameObject;
            // out of the list at once; gone at the end of the frame
            old.SetActive(false);
            old.transform.SetParent(null, false);
            Destroy(old);
        }
        foreach (var answer in discoveredServers.Values)
        {
            var entry = Instantiate(serverJoinButton_Prefab, serverLists_Parent);
            entry.GetComponent<DiscoveredNetButton>()?.SerDiscovery(answer);
        }
    }

    /// <summary>Joins the host of an answer: the search stops first.</summary>
    public void Connect(DiscoveryAnswer answer)
    {
        networkDiscovery?.StopSearch();
        if (networkManager is null) return;
        if (!networkManager.StartClient(answer.uri)) return;
        networkManager.joinedServerId = answer.serverId;
        ShowStatus($"پیوستن به {answer.source.Address}...");
    }

    /// <summary>Joins the server at <see cref="serverUrl"/>.</summary>
    public void JoinOnlineServer()
    {
        if (networkManager is null) return;
        networkDiscovery?.StopSearch();
        networkManager.networkAddress = serverUrl;
        if (networkManager.StartClient()) ShowStatus($"پیوستن به {serverUrl}...");
    }

    /// <summary>Leaves whatever game runs, ends the manager (the next lobby starts afresh) and opens the garage.</summary>
    public void DisconnectAndBackToGarage()
    {
        if (networkManager is not null)
        {
            if (networkManager.isServerActive || networkManager.isClientConnected || networkManager.isClientActive)
                networkManager.Stop(switchScene: false);
            Destroy(networkManager.gameObject);
        }
        SceneManager.LoadScene(SceneNames.Garage);
    }

    private void ShowStatus(string text)
    {
        if (statusLabel is not null) statusLabel.text = text;
    }
}
