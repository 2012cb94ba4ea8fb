using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>
/// A host and clients, each its own device, in one process over loopback, ticked in turn. Every device has
/// a network manager with the same registered templates (0 the test car, 1 a prop) and the same online and
/// offline scenes; the host listens on a port the system picks.
/// </summary>
public sealed class NetSession : IDisposable
{
    public const string Online = "NetCity", Offline = "NetLobby";
    public static readonly Template Car = TestCar.MakeTemplate();
    public static readonly Template Prop = TestCar.MakeProp();

    public readonly TestDevice host;
    public readonly List<TestDevice> clients = new();
    private readonly int _discoveryPort;

    public NetSession(int clientCount = 2, bool playerTemplate = true, int discoveryPort = 0)
    {
        _discoveryPort = discoveryPort == 0 ? 40000 + Random.Shared.Next(20000) : discoveryPort;
        host = MakeDevice("host", playerTemplate);
        for (int i = 0; i < clientCount; i++) clients.Add(MakeDevice($"client{i + 1}", playerTemplate));
    }

    public IEnumerable<TestDevice> all => clients.Prepend(host);

    private TestDevice MakeDevice(string name, bool playerTemplate)
    {
        var d = new TestDevice(name: name);
        d.device.MakeCurrent();
        SceneManager.Register(Online, _ => { });
        d.Load(Offline, scene =>
        {
            var go = new GameObject("NetworkManager");
            var m = go.AddComponent<NetworkManager>();
            m.port = 0;
            m.discoveryPort = _discoveryPort;
            m.onlineScene = Online;
            m.offlineScene = Offline;
            m.RegisterTemplate(0, Car);
            m.RegisterTemplate(1, Prop);
            if (playerTemplate) m.playerTemplateId = 0;
        });
        return d;
    }

    public static NetworkManager Manager(TestDevice d) => NetworkManager.singletonSlotOn(d.device)!;

    public T On<T>(TestDevice d, Func<NetworkManager, T> f)
    {
        d.device.MakeCurrent();
        return f(Manager(d));
    }

    public void On(TestDevice d, Action<NetworkManager> f)
    {
        d.device.MakeCurrent();
        f(Manager(d));
    }

    public void StartHost() => Assert.True(On(host, m => m.StartHost()));

    public void Join(TestDevice client)
    {
        int port = Manager(host).listenPort;
        Assert.True(On(client, m => m.StartClient($"127.0.0.1:{port}")));
        Assert.True(RunUntil(() => Manager(client).localConnection?.playerObject is not null || Manager(client).spawned.Values.Any(i => i.isLocalPlayer)
                                   || !Manager(client).isClientActive, 400), $"{client.device.options.name} never got its player");
    }

    /// <summary>One round: every device ticks once, with a moment for the sockets in between.</summary>
    public void Round(float dt = 0.02f)
    {
        foreach (var d in all) { d.Tick(1, dt); }
        Thread.Sleep(1);
    }

    public bool RunUntil(Func<bool> condition, int maxRounds = 300)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            if (condition()) return true;
            Round();
        }
        return condition();
    }

    /// <summary>Rounds for the messages in flight to arrive and be read.</summary>
    public void Settle(int rounds = 8)
    {
        for (int i = 0; i < rounds; i++) Round();
    }

    public static TestCar CarOf(TestDevice d, int netId) => Manager(d).Find(netId)!.GetComponent<TestCar>()!;

    public static NetworkIdentity PlayerOf(TestDevice d) => Manager(d).spawned.Values.Single(i => i.isLocalPlayer);

    public void Dispose()
    {
        foreach (var d in clients) d.Dispose();
        host.Dispose();
    }
}
