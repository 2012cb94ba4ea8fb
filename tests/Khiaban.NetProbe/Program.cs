/*
 * Runs one process as a host or as a searching client and can write down what it measured. Options
 * are checked first, then a Device and a scene with one NetworkManager are set up for either role,
 * and only then do the roles part. The frame loop ticks the device and, on a connected client,
 * feeds a MotionMeter for each remote object; the report draws on those meters and the byte
 * counters. The exit code is 2 for an unknown option or a bad combination, 1 when the server does
 * not start and 0 at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.NetProbe;

// A headless networked program with the game's network options, for the LAN tests:
//   --headless --dedicated --discovery lan --port P [--frames N]
//       a server with no player of its own that prints its addresses, spawns a car for every player
//       and drives one more car round a circle (radius 30 m, 15 m/s), as traffic would
//   --headless --search --discovery lan --port P --frames N --report FILE
//       searches, joins the first host that answers, plays N frames (50 a second, on the wall clock)
//       and writes a report: "network" {role, connectedPlayers, bytesSentPerSecond,
//       bytesReceivedPerSecond, serverId, joinedAddress, spawnedAtEnd, remoteMotion}
string? Value(string[] a, ref int i) => i + 1 < a.Length ? a[++i] : null;
bool dedicated = false, search = false;
// A negative count means no limit: the loop then runs until the device asks to quit.
int port = 7777, frames = -1;
string discovery = "loopback";
string? report = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--headless": break;
        case "--dedicated": dedicated = true; break;
        case "--search": search = true; break;
        case "--discovery": discovery = Value(args, ref i) ?? ""; break;
        // A missing number becomes "x", which int.Parse refuses with an exception, so the default
        // port is not used silently.
        case "--port": port = int.Parse(Value(args, ref i) ?? "x", CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(Value(args, ref i) ?? "x", CultureInfo.InvariantCulture); break;
        case "--report": report = Value(args, ref i); break;
        default: Console.Error.WriteLine($"NetProbe: unknown option {args[i]}"); return 2;
    }
}
if (dedicated == search || discovery is not ("loopback" or "lan"))
{
    Console.Error.WriteLine("usage: NetProbe --headless (--dedicated | --search) [--discovery loopback|lan] [--port P] [--frames N] [--report FILE]");
    return 2;
}
bool lan = discovery == "lan";

string dataDir = Path.Combine(Path.GetTempPath(), $"khiaban-netprobe-{Environment.ProcessId}");
var device = new Device(new DeviceOptions { dataDir = dataDir, name = dedicated ? "host" : "client" });
device.log.AddSink(e => Console.WriteLine($"[{e.level}] {e.text}"));
device.MakeCurrent();
var playerCar = ProbeCar.MakeTemplate("PlayerCar");
var trafficCar = ProbeCar.MakeTemplate("TrafficCar");
SceneManager.Register("ProbeCity", _ => new GameObject("NetworkManager").AddComponent<NetworkManager>());
device.LoadSceneNow("ProbeCity");
var manager = NetworkManager.singleton!;
manager.port = port;
manager.bindAddress = lan ? IPAddress.Any : IPAddress.Loopback;
manager.discovery.targets = lan ? DiscoveryTargets.Lan : DiscoveryTargets.Loopback;
manager.discovery.searchInterval = 0.5f;
// Host and client must register the same ids, since both refer to templates by number; the report
// also takes id 0 to mean a player's car.
manager.RegisterTemplate(0, playerCar);
manager.RegisterTemplate(1, trafficCar);
manager.playerTemplateId = 0;

NetworkIdentity? traffic = null;
long joinedServer = 0;
string? joinedAddress = null;
var meters = new Dictionary<int, MotionMeter>();
if (dedicated)
{
    if (!manager.StartServer()) return 1;
    foreach (var address in LocalAddresses(lan))
        Console.WriteLine($"dedicated server listening on {address}:{manager.listenPort} (server id {manager.serverId})");
    traffic = manager.Spawn(1, new Vector3(30, 0, 0), Quaternion.Identity);
    traffic!.GetComponent<ProbeCar>()!.circles = true;
    manager.serverDisconnected += conn => Console.WriteLine($"cars on the host: {manager.spawned.Count}");
}
else
{
    var seen = new HashSet<long>();
    manager.discovery.found += answer =>
    {
        // A host may answer more than once, and others may answer too: the set drops repeats, and
        // a nonzero joinedServer means a host was already chosen.
        if (!seen.Add(answer.serverId) || joinedServer != 0) return;
        Log.Info($"found host {answer.serverId} at {answer.source} ({answer.uri})");
        manager.discovery.StopSearch();
        joinedServer = answer.serverId;
        joinedAddress = $"{answer.source.Address}:{answer.source.Port}";
        manager.StartClient(answer.source);
    };
    manager.discovery.StartSearch();
}

var clock = Stopwatch.StartNew();
double last = 0, started = 0;
long sent0 = 0, received0 = 0;
for (int frame = 0; frames < 0 || frame < frames; frame++)
{
    double now = clock.Elapsed.TotalSeconds;
    // A stall is cut to 0.1 s of game time: after 0.35 s the device is ticked by 0.1.
    float dt = (float)Math.Min(now - last, 0.1);
    last = now;
    device.MakeCurrent();
    device.Tick(dt);
    if (!dedicated && manager.isClientConnected)
    {
        // The byte counts at the first connected frame are the baseline, so time spent searching
        // does not thin out the rates.
        if (started == 0) { started = now; sent0 = manager.bytesSent; received0 = manager.bytesReceived; }
        foreach (var identity in manager.spawned.Values)
        {
            // The client's own car is driven, not measured: full input goes out on every fifth
            // frame, about 10 times a second.
            if (identity.isLocalPlayer) { if (frame % 5 == 0) identity.GetComponent<ProbeCar>()!.SendCommand(ProbeCar.SetInputCmd, w => w.WriteFloat(1f)); continue; }
            if (!meters.TryGetValue(identity.netId, out var meter)) meters[identity.netId] = meter = new MotionMeter();
            meter.Add(identity.transform.position, dt);
        }
    }
    if (device.quitRequested) break;
    // Each frame has 20 ms: work of 8 ms leaves 12 to sleep, and a frame that leaves 1 ms or less
    // goes straight on. Lost time is not made up.
    double left = 0.02 - (clock.Elapsed.TotalSeconds - now);
    if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
}

if (report is not null)
{
    // A host, or a client that never connected, keeps started at 0, so its rates cover the whole
    // run. The floor of 1 ms avoids dividing by zero.
    double span = Math.Max(1e-3, last - started);
    // Meters that saw only the warm-up have no frames and are left out; the checks for an empty
    // list below are needed because Max and Average throw on one.
    var motion = meters.Values.Where(m => m.frames > 0).ToList();
    var root = new JsonObject
    {
        ["frames"] = frames,
        ["network"] = new JsonObject
        {
            ["role"] = dedicated ? "dedicated" : manager.isClientConnected ? "client" : "offline",
            ["connectedPlayers"] = dedicated ? manager.connections.Count : manager.spawned.Values.Count(i => i.templateId == 0),
            ["bytesSentPerSecond"] = Math.Round((manager.bytesSent - sent0) / span),
            ["bytesReceivedPerSecond"] = Math.Round((manager.bytesReceived - received0) / span),
            ["serverId"] = joinedServer == 0 ? null : joinedServer.ToString(CultureInfo.InvariantCulture),
            ["joinedAddress"] = joinedAddress,
            ["spawnedAtEnd"] = manager.spawned.Count,
            ["remoteMotion"] = new JsonObject
            {
                ["objects"] = motion.Count,
                ["frames"] = motion.Sum(m => m.frames),
                ["maxStepMetres"] = Math.Round(motion.Count == 0 ? 0 : motion.Max(m => m.maxStep), 4),
                ["meanStepMetres"] = Math.Round(motion.Count == 0 ? 0 : motion.Average(m => m.meanStep), 4),
                ["maxDrawnSpeed"] = Math.Round(motion.Count == 0 ? 0 : motion.Max(m => m.maxSpeed), 3),
                ["maxJumpMetres"] = Math.Round(motion.Count == 0 ? 0 : motion.Max(m => m.maxJump), 4),
            },
        },
        ["log"] = new JsonObject
        {
            ["warning"] = device.log.Count(LogLevel.Warning),
            ["error"] = device.log.Count(LogLevel.Error),
        },
    };
    File.WriteAllText(report, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
}
device.Dispose();
// DirectoryNotFoundException is an IOException, so a directory that was never made is passed over
// as well.
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return 0;

// Serves only the printed list, not the binding: IPv4 addresses of interfaces that are up, or the
// loopback address alone.
static IEnumerable<IPAddress> LocalAddresses(bool lan)
{
    if (!lan) { yield return IPAddress.Loopback; yield break; }
    foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
    {
        if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
        foreach (var u in nic.GetIPProperties().UnicastAddresses)
            if (u.Address.AddressFamily == AddressFamily.InterNetwork) yield return u.Address;
    }
}
