using System.Diagnostics;
using System.Globalization;
using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// The game's own network city: a host and N clients (default 8), each its own device in one process over
/// loopback, each through the lobby into "FreeRide_Online" with its own car; the host's traffic (its networked
/// first cars) spawned on every device. Every client steers a little differently each frame, so its input
/// command goes to the host every frame. Prints per-client bytes down and up per second of game time, the
/// host's frame cost, and how far the clients' cars drove on the host.
/// <c>dotnet run -c Release --project bench/Khiaban.Bench -- network-city [clients]</c>
/// </summary>
public static class NetworkCityBench
{
    public static int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        // milliseconds every device holds each packet it receives (so each way), to measure a slow link
        int latency = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        const float dt = 0.02f;
        const int frames = 300;
        int discovery = 47900 + Environment.ProcessId % 40 * 2;
        var dirs = new List<string>();
        string[] models = { "Sahand", "Pars", "Kavir", "Alborz", "Shahab", "Toofan" };
        Device MakeDevice(string name, int i)
        {
            string dir = Path.Combine(Path.GetTempPath(), $"khiaban-netcity-{Environment.ProcessId}-{name}");
            dirs.Add(dir);
            var d = new Device(new DeviceOptions { dataDir = dir, seed = 1 + i, name = name });
            d.MakeCurrent();
            SavedStateStore.SetString(SaveKeys.ActiveCar, models[i % models.Length]);
            GameContent.Register(d);
            d.LoadSceneNow(OfflineScene.Name);
            var m = FR_NetworkManager.singleton!;
            m.port = 0;
            m.discoveryPort = discovery;
            m.simulatedLatencyMs = latency;
            d.Tick(dt);
            return d;
        }
        FR_NetworkManager M(Device d) { d.MakeCurrent(); return FR_NetworkManager.singleton!; }
        void Round(IEnumerable<Device> devices) { foreach (var d in devices) d.Tick(dt); Thread.Sleep(1); }
        int Cars(Device d) { d.MakeCurrent(); return M(d).spawned.Values.Count(i => i && i.GetComponent<ClientManager>() is not null); }

        var build = Stopwatch.StartNew();
        var host = MakeDevice("host", 0);
        host.MakeCurrent();
        NetworkConnector.singeton!.MakeLanConnection();
        var clientDevices = Enumerable.Range(1, clients).Select(i => MakeDevice($"c{i}", i)).ToList();
        var all = clientDevices.Prepend(host).ToList();
        int port = M(host).listenPort;
        foreach (var c in clientDevices)
        {
            c.MakeCurrent();
            NetworkConnector.singeton!.serverUrl = $"127.0.0.1:{port}";
            NetworkConnector.singeton.JoinOnlineServer();
        }
        for (int i = 0; i < 1500 && !all.All(d => Cars(d) == clients + 1); i++) Round(all);
        if (!all.All(d => Cars(d) == clients + 1)) { Console.WriteLine("network-city: not every car reached every device"); return 1; }
        for (int i = 0; i < 50; i++) Round(all);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "network-city: {0} devices in the city in {1:F1} s", all.Count, build.Elapsed.TotalSeconds));

        int spawned = M(host).spawned.Count;
        var hostCars = M(host).spawned.Values.Where(i => i.GetComponent<ClientManager>() is not null).ToList();
        var start = hostCars.ToDictionary(c => c.netId, c => c.transform.position);
        long[] down0 = clientDevices.Select(c => M(c).bytesReceived).ToArray(), up0 = clientDevices.Select(c => M(c).bytesSent).ToArray();
        var hostMs = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            for (int k = 0; k < clientDevices.Count; k++)
            {
                clientDevices[k].input.SetAxisOverride("Vertical", 1f);
                clientDevices[k].input.SetAxisOverride("Horizontal", 0.1f * MathF.Sin(f * 0.3f + k));
            }
            long t0 = Stopwatch.GetTimestamp();
            host.Tick(dt);
            hostMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            foreach (var c in clientDevices) c.Tick(dt);
            Thread.Sleep(1);
        }
        double seconds = frames * dt;
        double down = clientDevices.Select((c, k) => M(c).bytesReceived - down0[k]).Average() / seconds;
        double up = clientDevices.Select((c, k) => M(c).bytesSent - up0[k]).Average() / seconds;
        var driven = hostCars.Where(c => c && !c.isLocalPlayer).Select(c => System.Numerics.Vector3.Distance(start[c.netId], c.transform.position)).ToList();
        hostMs.Sort();
        var inv = CultureInfo.InvariantCulture;
        int trafficCars = M(host).spawned.Values.Count(i => i && i.GetComponent<NetworkTrafficCar>() is not null);
        Console.WriteLine(string.Format(inv, "{0} networked objects on the host ({1} player cars, {2} traffic cars)", spawned, hostCars.Count, trafficCars));
        Console.WriteLine(string.Format(inv, "per client down: {0:F0} B/s ({1:F1} KB/s; goal < 48 KB/s)   up: {2:F0} B/s", down, down / 1024, up));
        Console.WriteLine(string.Format(inv, "host frame: mean {0:F2} ms, median {1:F2} ms, p99 {2:F2} ms", hostMs.Average(), hostMs[frames / 2], hostMs[frames * 99 / 100]));
        Console.WriteLine(string.Format(inv, "clients' cars on the host drove {0:F0}..{1:F0} m in {2} s", driven.Min(), driven.Max(), seconds));

        // input to motion: every car comes to rest, then the first client holds the throttle; frames until its car
        // moves on the host, and until the client's own screen shows it moving
        foreach (var c in clientDevices)
        {
            c.input.SetAxisOverride("Vertical", 0f);
            c.input.SetAxisOverride("Horizontal", 0f);
            c.input.SetAxisOverride("Jump", 1f);
        }
        for (int i = 0; i < 200; i++) Round(all);
        var probe = clientDevices[0];
        probe.MakeCurrent();
        var own = M(probe).spawned.Values.First(i => i && i.isLocalPlayer && i.GetComponent<ClientManager>() is not null);
        var ownCp = own.GetComponent<CarPhysics>()!;
        host.MakeCurrent();
        var onHost = M(host).spawned[own.netId].GetComponent<CarPhysics>()!;
        // at rest: the host puts the car down where it is, and it stands there without input
        var restAt = onHost.transform.position + new System.Numerics.Vector3(0f, 0.3f, 0f);
        var restRot = onHost.transform.rotation;
        probe.MakeCurrent();
        own.GetComponent<ClientManager>()!.Respawn(restAt, restRot);
        probe.input.SetAxisOverride("Jump", 0f);
        for (int i = 0; i < 150; i++) Round(all);
        var clientRest = own.transform.position;
        float restSpeed = onHost.speedKM;
        // the handbrake off and the throttle on in the same frame
        probe.input.SetAxisOverride("Jump", 0f);
        probe.input.SetAxisOverride("Vertical", 1f);
        var clock = Stopwatch.StartNew();
        double arrived = -1, hostMoving = -1, clientMoving = -1;
        int rounds = 0;
        for (int f = 0; f < 2000 && clientMoving < 0; f++)
        {
            Round(all);
            rounds++;
            double now = clock.Elapsed.TotalMilliseconds;
            if (arrived < 0 && onHost.motorInput == 1f) arrived = now;
            if (hostMoving < 0 && onHost.speedKM > restSpeed + 1f) hostMoving = now;
            if (clientMoving < 0 && ownCp.speedKM > restSpeed + 1f && System.Numerics.Vector3.Distance(clientRest, own.transform.position) > 0.05f) clientMoving = now;
        }
        Console.WriteLine(string.Format(inv, "input to motion ({0} ms held per packet each way, {1:F0} ms wall per frame of all devices): input on the host after {2:F0} ms, car moving there (1 km/h over its {5:F1} km/h at rest) after {3:F0} ms, moving on the client's screen after {4:F0} ms",
            latency, clock.Elapsed.TotalMilliseconds / Math.Max(1, rounds), arrived, hostMoving, clientMoving, restSpeed));

        int errors = all.Sum(d => d.log.entries.Count(e => e.level == LogLevel.Error));
        Console.WriteLine($"errors logged: {errors}");
        foreach (var d in all) d.Dispose();
        foreach (var dir in dirs) try { Directory.Delete(dir, true); } catch (IOException) { }
        return errors == 0 ? 0 : 1;
    }
}
