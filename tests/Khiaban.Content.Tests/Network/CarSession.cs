using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Network;

/// <summary>The game's own lobby and network city on several devices in one process (the first hosts, the
/// others join by address), each with its own active car and, when given, its own paint and installed parts.</summary>
public sealed class CarSession : IDisposable
{
    public readonly List<TestDevice> devices = new();
    private static int _nextDiscovery = 48000 + Random.Shared.Next(0, 200) * 2;

    /// <summary>A paint of seven fields (body colour first) for a car of this device.</summary>
    public static string Paint(string color) => $"{color}:FFFFFFFF:0.4:0.6:0.1:0.2:5";

    public CarSession(params (string car, string? paint, bool touch)[] setups)
    {
        int discovery = Interlocked.Add(ref _nextDiscovery, 2);
        if (discovery > 48990) discovery = 48000 + discovery % 900;
        for (int i = 0; i < setups.Length; i++)
        {
            var (car, paint, touch) = setups[i];
            var t = new TestDevice(name: i == 0 ? "host" : $"client{i}", touch: touch);
            t.device.MakeCurrent();
            SavedStateStore.SetString(SaveKeys.ActiveCar, car);
            if (paint is not null)
            {
                SavedStateStore.SetString(SaveKeys.Paint(car), paint);
                // a sticker other than the stock one, so that the paint entry has its sticker
                var parts = Khiaban.Content.Cars.NetworkCars.players.First(p => p.GetPrototypeComponent<CarParts>()!.carName == car).GetPrototypeComponent<CarParts>()!;
                var stickers = parts.GetPartListByName(CarParts.StickerList)!;
                SavedStateStore.SetString(SaveKeys.Equip(car, CarParts.StickerList), stickers.list[^1].name);
            }
            GameContent.Register(t.device);
            t.device.LoadSceneNow(OfflineScene.Name);
            var m = FR_NetworkManager.singleton!;
            m.port = 0;
            m.discoveryPort = discovery;
            t.Tick();
            devices.Add(t);
        }
    }

    public TestDevice host => devices[0];

    public static T On<T>(TestDevice d, Func<T> f)
    {
        d.device.MakeCurrent();
        return f();
    }

    public void Round()
    {
        foreach (var d in devices) d.Tick();
    }

    public void Rounds(int n)
    {
        for (int i = 0; i < n; i++) Round();
    }

    public bool Until(Func<bool> condition, int rounds = 400)
    {
        for (int i = 0; i < rounds && !condition(); i++)
        {
            Round();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Hosts on the first device, then joins every other, each once the one before has its car.</summary>
    public void Start()
    {
        On(host, () => { NetworkConnector.singeton!.MakeLanConnection(); return 0; });
        Assert.True(Until(() => Own(host) is not null), "the host never got its car");
        int port = On(host, () => FR_NetworkManager.singleton!.listenPort);
        foreach (var d in devices.Skip(1))
        {
            On(d, () =>
            {
                var c = NetworkConnector.singeton!;
                c.serverUrl = $"127.0.0.1:{port}";
                c.JoinOnlineServer();
                return 0;
            });
            Assert.True(Until(() => Own(d) is not null), $"{d.device.options.name} never got its car");
        }
        int n = devices.Count;
        Assert.True(Until(() => devices.All(d => Cars(d).Count == n)), "not every device has every car");
    }

    /// <summary>The networked player cars of a device, by net id.</summary>
    public static List<ClientManager> Cars(TestDevice d) => On(d, () =>
        FR_NetworkManager.singleton?.spawned.Values.Where(i => i).Select(i => i.GetComponent<ClientManager>())
            .Where(c => c is not null).Select(c => c!).OrderBy(c => c.netId).ToList() ?? new List<ClientManager>());

    public static ClientManager? Own(TestDevice d) => Cars(d).FirstOrDefault(c => c.isLocalPlayer);

    /// <summary>The copy of the car with this net id on a device.</summary>
    public static ClientManager Copy(TestDevice d, int netId) => Cars(d).Single(c => c.netId == netId);

    public void Dispose()
    {
        foreach (var d in devices.AsEnumerable().Reverse()) d.Dispose();
    }
}
