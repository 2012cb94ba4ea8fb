using System.Globalization;
using System.Text.Json.Nodes;

namespace Khiaban.Tests.Lan;

/// <summary>
/// Hosts on a real LAN: three network namespaces on a bridge, the game's dedicated host in the first and searching
/// clients of the game in the others, with LAN discovery. The clients find the host by the directed broadcast of their
/// interface (their 255.255.255.255 fails at once, as on a LAN without a gateway, and the search goes on)
/// and join it; one killed outright is dropped by the host's time-out and its car removed everywhere. Then
/// the same layer under a slow, lossy link (a small program with cars of known speed), where the remote cars must
/// still be drawn smoothly.
/// </summary>
[Collection(nameof(LanDiscoveryTests))] // one LAN at a time: the namespaces have fixed names
public class LanDiscoveryTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The small networked program of the smoothness test (the game's network options, cars at a known speed).</summary>
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Khiaban.NetProbe.dll");
    private const int Port = 7790;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The most a remote car may move in one frame beyond what its speed carries it in that frame's time.</summary>
    private const double MaxJump = 0.1;

    private sealed record Joined(JsonObject network, LanProcess process);

    /// <summary>The host in h1, a client in each other host; every client's report once they have all ended.</summary>
    private static (long serverId, LanProcess host, List<Joined> clients) Play(LanNetwork lan, int hosts, int frames)
    {
        var host = lan.Start(1, Program, "--headless", "--dedicated", "--discovery", "lan", "--port", $"{Port}");
        var id = host.WaitFor(@"server id (-?\d+)", Patience);
        Assert.True(id is not null, $"the host never said its server id\n{host}");
        var dir = Directory.CreateTempSubdirectory("khiaban-lan-");
        try
        {
            var clients = Enumerable.Range(2, hosts - 1).Select(h =>
            {
                string report = Path.Combine(dir.FullName, $"h{h}.json");
                return (report, p: lan.Start(h, Program, "--headless", "--search", "--discovery", "lan", "--port", $"{Port}",
                    "--frames", $"{frames}", "--report", report));
            }).ToList();
            var joined = new List<Joined>();
            foreach (var (report, p) in clients)
            {
                Assert.True(p.WaitForExit(Patience), $"a client did not finish\n{p}\n{host}");
                Assert.True(p.exitCode == 0 && File.Exists(report), $"a client failed ({p.exitCode})\n{p}");
                joined.Add(new Joined(JsonNode.Parse(File.ReadAllText(report))!["network"]!.AsObject(), p));
            }
            return (long.Parse(id!.Groups[1].Value, CultureInfo.InvariantCulture), host, joined);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>The game itself, as a player starts it.</summary>
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Khiaban.dll");

    [LanFact]
    public void Clients_of_the_game_in_other_hosts_find_its_host_by_directed_broadcast_and_join_it_and_a_killed_one_is_dropped()
    {
        using var lan = LanNetwork.Up(3);
        var dir = Directory.CreateTempSubdirectory("khiaban-lan-");
        string[] Own(string who) => new[] { "--headless", "--offline", "--data-dir", Path.Combine(dir.FullName, who) };
        string[] Player(string who) => Own(who).Concat(new[] { "--set", "ActiveCar=str:Sahand", "--input", "Vertical=0.4" }).ToArray();
        try
        {
            var host = lan.Start(1, Game, Own("h1").Concat(new[] { "--dedicated", "--discovery", "lan", "--port", $"{Port}", "--frames", "100000" }).ToArray());
            var id = host.WaitFor(@"server id (-?\d+)", Patience);
            Assert.True(id is not null, $"the host never said its server id\n{host}");
            string serverId = id!.Groups[1].Value;

            // h2 plays about 25 s (paced frames) and reports; h3 plays until it is killed.
            string report = Path.Combine(dir.FullName, "h2.json");
            var watcher = lan.Start(2, Game, Player("h2").Concat(new[] { "--search", "--discovery", "lan", "--port", $"{Port}", "--frames", "3000", "--report", report }).ToArray());
            var doomed = lan.Start(3, Game, Player("h3").Concat(new[] { "--search", "--discovery", "lan", "--port", $"{Port}", "--frames", "100000" }).ToArray());
            // The host sees both, each from its own LAN address (each found it by searching), and gives each its car.
            foreach (int h in new[] { 2, 3 })
                Assert.True(host.WaitFor($@"connection \d+ \({LanNetwork.Address(h).Replace(".", @"\.")}:\d+\) drives Network Sahand", Patience) is not null,
                    $"h{h} never joined\n{host}\n{watcher}\n{doomed}");
            Thread.Sleep(2000); // both driving
            doomed.Kill();
            // No disconnect message: the host drops it when it has not been heard from for its time-out, and its car goes.
            string h3 = LanNetwork.Address(3).Replace(".", @"\.");
            var dropped = host.WaitFor($@"\({h3}:\d+\) disconnected \(Timeout\)[\s\S]*?\({h3}:\d+\)'s (\d+) networked object\(s\) removed; (\d+) remain", TimeSpan.FromSeconds(20));
            Assert.True(dropped is not null, $"the killed client was not dropped\n{host}");
            Assert.True(int.Parse(dropped!.Groups[1].Value, CultureInfo.InvariantCulture) >= 1, $"h3's car stayed on the host\n{host}");
            int remain = int.Parse(dropped.Groups[2].Value, CultureInfo.InvariantCulture);

            Assert.True(watcher.WaitForExit(Patience) && watcher.exitCode == 0 && File.Exists(report), $"h2 failed\n{watcher}");
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            var n = json["network"]!.AsObject();
            Assert.True((string?)n["role"] == "client", $"{n}\n{watcher}\n{host}");
            Assert.Equal("FreeRide_Online", (string?)json["scene"]);
            Assert.Equal(serverId, (string?)n["serverId"]);
            Assert.Equal($"{LanNetwork.Address(1)}:{Port}", (string?)n["joinedAddress"]);
            Assert.Equal("Network Sahand", (string?)n["localPlayer"]);
            Assert.True((double)n["bytesReceivedPerSecond"]! > 0 && (double)n["bytesSentPerSecond"]! > 0, $"{n}");
            Assert.Equal(remain, (int)n["spawned"]!); // h3's car was removed on h2 as well; the host's traffic is there
            Assert.Equal(0, (int)json["log"]!["error"]!);
        }
        finally { dir.Delete(true); }
    }

    [LanFact(slowLink: true)]
    public void Under_delay_jitter_and_loss_remote_cars_are_drawn_without_jumps()
    {
        using var lan = LanNetwork.Up(3);
        // The host's link: 100 ms +- 20 ms each way (200 ms round trip) and 5 % of packets lost each way.
        lan.Slow(1, delayMs: 100, jitterMs: 20, lossPercent: 5);
        var (serverId, host, clients) = Play(lan, hosts: 3, frames: 500);
        foreach (var c in clients)
        {
            var n = c.network;
            Assert.True((string?)n["role"] == "client" && (string?)n["serverId"] == serverId.ToString(CultureInfo.InvariantCulture),
                $"{n}\n{c.process}\n{host}");
            var motion = n["remoteMotion"]!.AsObject();
            output.WriteLine($"{c.process.host}: {motion.ToJsonString()}");
            // Drawn 50 times a second: the host's traffic car at 15 m/s (0.3 m a frame) and the other player's car
            // at 10 m/s. A yank over a late or lost packet would be a jump of a metre or more in one frame.
            Assert.True((int)motion["objects"]! >= 2 && (int)motion["frames"]! > 500, $"{motion}");
            Assert.True((double)motion["maxJumpMetres"]! < MaxJump, $"a remote car jumped between frames: {motion}");
        }
    }
}
