using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Network;

/// <summary>The game's own lobby and network city on two devices in one process: one hosts, one joins by
/// address, and they drive.</summary>
public class NetworkCityTests
{
    private static TestDevice Device(string name, string car, int discoveryPort)
    {
        var t = new TestDevice(name: name);
        t.device.MakeCurrent();
        SavedStateStore.SetString(SaveKeys.ActiveCar, car);
        GameContent.Register(t.device);
        t.device.LoadSceneNow(OfflineScene.Name);
        var m = FR_NetworkManager.singleton!;
        m.port = 0;
        m.discoveryPort = discoveryPort;
        t.Tick();
        return t;
    }

    private static void Rounds(int n, params TestDevice[] devices)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (var d in devices) d.Tick();
            Thread.Sleep(1);
        }
    }

    private static bool Until(Func<bool> condition, int rounds, params TestDevice[] devices)
    {
        for (int i = 0; i < rounds && !condition(); i++) Rounds(1, devices);
        return condition();
    }

    private static T On<T>(TestDevice d, Func<T> f)
    {
        d.device.MakeCurrent();
        return f();
    }

    private static List<NetworkIdentity> Cars(TestDevice d) => On(d, () =>
        FR_NetworkManager.singleton!.spawned.Values.Where(i => i && i.GetComponent<ClientManager>() is not null).OrderBy(i => i.netId).ToList());

    private static int TrafficCars(TestDevice d) => On(d, () =>
        FR_NetworkManager.singleton!.spawned.Values.Count(i => i && i.GetComponent<NetworkTrafficCar>() is not null));

    [Fact]
    public void A_joined_player_drives_its_car_on_the_host_by_its_input_and_both_devices_see_both_cars_and_the_host_s_traffic()
    {
        int discovery = 47600 + Random.Shared.Next(0, 190) * 2;
        using var host = Device("host", CarNames.Sahand, discovery);
        using var client = Device("client", CarNames.Pars, discovery);
        On(host, () => { NetworkConnector.singeton!.MakeLanConnection(); return 0; });
        Assert.True(Until(() => Cars(host).Count == 1, 200, host, client), "the host never got its car");
        Assert.Equal(SceneNames.Online, On(host, () => SceneManager.GetActiveScene().name));
        int port = On(host, () => FR_NetworkManager.singleton!.listenPort);
        On(client, () =>
        {
            var c = NetworkConnector.singeton!;
            c.serverUrl = $"127.0.0.1:{port}";
            c.JoinOnlineServer();
            return 0;
        });
        Assert.True(Until(() => Cars(client).Count == 2 && Cars(host).Count == 2, 400, host, client), "the client's car was never made");
        int traffic = TrafficCars(host);
        Assert.InRange(traffic, 10, 200);
        Assert.True(Until(() => TrafficCars(client) == traffic, 100, host, client));
        // the client's traffic system asked its spawner once, was refused, and left the lanes' first cars to the host
        Assert.Single(client.log, e => e.text.Contains("SpawnCar refused"));

        // the host simulates every car; on the client they are copies the host's poses move
        var hostCopy = Cars(host)[1];
        var clientCopy = Cars(client)[1];
        Assert.Equal(CarNames.Pars, hostCopy.GetComponent<CarParts>()!.carName);
        Assert.True(clientCopy.isLocalPlayer);
        Assert.False(hostCopy.GetComponent<Rigidbody>()!.isKinematic);
        Assert.All(Cars(client), c => Assert.True(c.GetComponent<Rigidbody>()!.isKinematic));
        // the profile's car on the host is the car made last
        Assert.Same(hostCopy.gameObject, On(host, () => PlayerData.self!.car));
        Assert.Null(clientCopy.GetComponent<ICM>());
        Assert.Null(hostCopy.GetComponent<ICM>());

        // let both cars settle, then the client holds the throttle
        Rounds(50, host, client);
        var start = hostCopy.transform.position;
        var hostCarStart = Cars(host)[0].transform.position;
        client.device.input.SetAxisOverride("Vertical", 1f);
        Rounds(200, host, client);
        var driver = hostCopy.GetComponent<ClientManager>()!;
        Assert.True(driver.inputsReceived > 0);
        Assert.Equal(1f, hostCopy.GetComponent<CarPhysics>()!.motorInput);
        var moved = hostCopy.transform.position - start;
        Assert.True(Vector3.Dot(moved, hostCopy.transform.forward) > 8f, $"the joined player's car moved {moved} on the host");
        // the host's own car, without input, stays where it stood
        Assert.True(Vector3.Distance(hostCarStart, Cars(host)[0].transform.position) < 1f);
        // the client draws its car where the host has it, a pose or two behind
        float behind = Vector3.Distance(hostCopy.transform.position, clientCopy.transform.position);
        Assert.True(behind < 4f, $"the client's copy is {behind} m from the host's car");
        Assert.True(Vector3.Distance(start, clientCopy.transform.position) > 6f);
    }
}
