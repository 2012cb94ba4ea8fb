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
        Console.WriteLine(string.Format(inv, "{0} networked objects on the host ({1} player cars)", spawned, hostCars.Count));
        Console.WriteLine(string.Format(inv, "per client down: {0:F0} B/s ({1:F1} KB/s; goal < 48 KB/s)   up: {2:F0} B/s", down, down / 1024, up));
        Console.WriteLine(string.Format(inv, "host frame: mean {0:F2} ms, median {1:F2} ms, p99 {2:F2} ms", hostMs.Average(), hostMs[frames / 2], hostMs[frames * 99 / 100]));
        Console.WriteLine(string.Format(inv, "clients' cars on the host drove {0:F0}..{1:F0} m in {2} s", driven.Min(), driven.Max(), seconds));
        int errors = all.Sum(d => d.log.entries.Count(e => e.level == LogLevel.Error));
        Console.WriteLine($"errors logged: {errors}");
        foreach (var d in all) d.Dispose();
        foreach (var dir in dirs) try { Directory.Delete(dir, true); } catch (IOException) { }
        return errors == 0 ? 0 : 1;
    }
}
