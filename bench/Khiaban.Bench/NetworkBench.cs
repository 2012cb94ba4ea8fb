/*
 * Measures traffic and host frame time in a session where every peer is a separate device ticked
 * in turn on one thread. Run connects the clients, spawns the traffic, lets things settle,
 * snapshots the byte and input counters, plays 500 frames, drains what is still in flight and
 * prints the differences. NetworkManager.singleton is looked up for the current device, so code
 * goes through M, which makes a device current first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Bench;

/// <summary>
/// A host and 8 clients, each its own device, in one process over loopback: 8 player cars and 40 host cars
/// moving, every client sending its 17-byte input command each frame (50 frames a second of game time).
/// Prints bytes per second per client down and up (per second of game time), bytes per car per pose send,
/// commands the host handled per wall second and the host's frame cost.
/// <c>dotnet run -c Release --project bench/Khiaban.Bench -- network [clients] [traffic]</c>
/// </summary>
public static class NetworkBench
{
    private sealed class BenchCar : NetworkBehaviour
    {
        public readonly SyncVar<float> speed;
        public int inputs;

        public BenchCar()
        {
            speed = Sync(0f, (w, v) => w.WriteFloat(v), r => r.ReadFloat());
            // The reader has to take the fields in the order Run writes them: a bool, three
            // floats, four bools. The values are dropped and only the handler's count is kept, so
            // the benchmark measures transport and not car control.
            DeclareCommand(1, "SetInput", true, r =>
            {
                r.ReadBool(); r.ReadFloat(); r.ReadFloat(); r.ReadFloat();
                r.ReadBool(); r.ReadBool(); r.ReadBool(); r.ReadBool();
                return 0;
            }, (_, _) => inputs++);
        }
    }

    public static int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        int traffic = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        const float dt = 0.02f;
        const int frames = 500;
        var car = new Template("BenchCar", root => { root.AddComponent<NetworkIdentity>(); root.AddComponent<BenchCar>(); });
        var dirs = new List<string>();
        // Leaves the new device current. The process id in the folder name and in the discovery
        // port (40000 to 59999) helps keep simultaneous runs apart, and port 0 lets the system
        // choose, which is why clients are given the host's listenPort.
        Device MakeDevice(string name)
        {
            string dir = Path.Combine(Path.GetTempPath(), $"khiaban-netbench-{Environment.ProcessId}-{name}");
            dirs.Add(dir);
            var d = new Device(new DeviceOptions { dataDir = dir, seed = 1, name = name });
            d.MakeCurrent();
            SceneManager.Register("NetBench", _ =>
            {
                var m = new GameObject("NetworkManager").AddComponent<NetworkManager>();
                m.port = 0;
                m.discoveryPort = 40000 + Environment.ProcessId % 20000;
                m.RegisterTemplate(0, car);
                m.playerTemplateId = 0;
            });
            d.LoadSceneNow("NetBench");
            return d;
        }
        NetworkManager M(Device d) { d.MakeCurrent(); return NetworkManager.singleton!; }

        var host = MakeDevice("host");
        M(host).StartHost();
        var clientDevices = Enumerable.Range(0, clients).Select(i => MakeDevice($"c{i}")).ToList();
        var all = clientDevices.Prepend(host).ToList();
        foreach (var c in clientDevices) M(c).StartClient($"127.0.0.1:{M(host).listenPort}");
        // Waits for one object per client plus the host's own, 9 with 8 clients, for at most 500
        // rounds. The sleep gives the loopback packets time to arrive.
        for (int i = 0; i < 500 && M(host).spawned.Count < clients + 1; i++) { foreach (var d in all) d.Tick(dt); Thread.Sleep(1); }
        host.MakeCurrent();
        var cars = new List<NetworkIdentity>();
        for (int i = 0; i < traffic; i++) cars.Add(M(host).Spawn(0, new Vector3(i * 4, 0, 0), Quaternion.Identity)!);
        // Adds the player cars after the traffic, so the host moves both kinds; 40 traffic cars
        // and 9 players make 49.
        cars.AddRange(M(host).spawned.Values.Where(c => !cars.Contains(c)));
        for (int i = 0; i < 20; i++) { foreach (var d in all) d.Tick(dt); Thread.Sleep(1); }

        // The counters run from the start of the session, so connecting and spawning are kept out
        // of the results by subtracting these snapshots.
        long hostSent0 = M(host).bytesSent, hostRecv0 = M(host).bytesReceived;
        var clientSent0 = clientDevices.Select(c => M(c).bytesSent).ToArray();
        var clientRecv0 = clientDevices.Select(c => M(c).bytesReceived).ToArray();
        int inputs0 = cars.Sum(c => c.GetComponent<BenchCar>()!.inputs);
        double hostMs = 0;
        var hostFrameMs = new List<double>();
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // The previous frame ended with a client current, and the cars changed below belong to
            // the host.
            host.MakeCurrent();
            float t = f * dt;
            for (int i = 0; i < cars.Count; i++)
            {
                // Position, rotation and speed change every frame, so there is fresh state to
                // send; the cars advance 15 units a second, 0.3 a frame.
                cars[i].transform.position = new Vector3(i * 4, 0, t * 15);
                cars[i].transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.1f + i);
                cars[i].GetComponent<BenchCar>()!.speed.value = 54f + MathF.Sin(t + i);
            }
            // Only the host's tick is timed; moving the cars and ticking the clients stay outside.
            long s0 = Stopwatch.GetTimestamp();
            host.Tick(dt);
            double ms = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            hostMs += ms;
            hostFrameMs.Add(ms);
            foreach (var c in clientDevices)
            {
                c.Tick(dt);
                // Null while the client has no local player, and then no command is sent.
                var player = M(c).spawned.Values.FirstOrDefault(i => i.isLocalPlayer);
                player?.GetComponent<BenchCar>()!.SendCommand(1, w =>
                {
                    w.WriteBool(true); w.WriteFloat(1); w.WriteFloat(0.2f); w.WriteFloat(0);
                    w.WriteBool(false); w.WriteBool(false); w.WriteBool(false); w.WriteBool(false);
                });
            }
        }
        // Zero-length ticks handle late packets without adding game time, so gameS stays 500 *
        // 0.02 = 10 s. They do count towards the wall time.
        for (int i = 0; i < 20; i++) { foreach (var d in all) d.Tick(0); Thread.Sleep(1); }
        double wallS = wall.Elapsed.TotalSeconds;
        double gameS = frames * dt;
        double down = clientDevices.Select((c, i) => M(c).bytesReceived - clientRecv0[i]).Average() / gameS;
        double up = clientDevices.Select((c, i) => M(c).bytesSent - clientSent0[i]).Average() / gameS;
        int inputs = cars.Sum(c => c.GetComponent<BenchCar>()!.inputs) - inputs0;
        // The percentiles below index into ascending order: 250 for the median and 495 for p99 of
        // 500 frames.
        hostFrameMs.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "network: {0} clients, {1} cars ({2} traffic), {3} frames of {4} s", clients, cars.Count, traffic, frames, dt));
        Console.WriteLine(string.Format(inv, "per client down: {0:F0} B/s ({1:F1} KB/s; goal < 48 KB/s: {3})   up: {2:F0} B/s", down, down / 1024, up,
            down < 48 * 1024 ? "met" : "NOT MET"));
        // Divides by an assumed 20 sends a second: 49,000 B/s over 49 cars is 1000 B/s each, or 50
        // B per send.
        Console.WriteLine(string.Format(inv, "per car down at 20 Hz: {0:F0} B/s ({1:F1} B per car per pose send, state changes and framing included)", down / cars.Count, down / cars.Count / 20));
        Console.WriteLine(string.Format(inv, "host handled {0} input commands ({1:F0} per wall second; {2:F0} per game second)", inputs, inputs / wallS, inputs / gameS));
        Console.WriteLine(string.Format(inv, "host frame: mean {0:F3} ms, median {1:F3} ms, p99 {2:F3} ms", hostMs / frames, hostFrameMs[frames / 2], hostFrameMs[frames * 99 / 100]));
        int errors = all.Sum(d => d.log.entries.Count(e => e.level == LogLevel.Error));
        Console.WriteLine($"errors logged: {errors}");
        foreach (var d in all) d.Dispose();
        // A folder that can't be deleted is left behind without failing the run.
        foreach (var dir in dirs) try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
