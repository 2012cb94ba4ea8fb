/*
 * Plays a network game on the loopback address with two real processes, a dedicated server and
 * then a client, and judges both from outside by their console output and JSON reports. The server
 * has to announce its address before the client starts, and the client runs to its own end before
 * the server is told to stop. Each process has its own data folder and report under one temporary
 * folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Tests;

public class NetworkRunTests
{
    [Theory]
    [InlineData("--join")]
    [InlineData("--search")]
    public void A_headless_dedicated_server_prints_its_address_and_a_headless_client_joins_it_and_gets_its_car(string how)
    {
        var dir = TempDir.Make("khiaban-net");
        // The offset is an even number from 0 to 98, so --join uses 47400 to 47498 and --search
        // 47500 to 47598. The step of two keeps the discovery port, one above the game's, from
        // being another run's game port.
        int port = (how == "--join" ? 47400 : 47500) + Random.Shared.Next(0, 50) * 2;
        Process? server = null;
        try
        {
            var serverReport = Path.Combine(dir, "server.json");
            // The server's frame count is only a ceiling, far above the client's 900: it has to
            // outlive the client and is ended by the signal below.
            server = AppRun.Start(new[] { "--headless", "--dedicated", "--port", port.ToString(), "--offline", "--frames", "100000",
                "--data-dir", Path.Combine(dir, "server"), "--report", serverReport });
            var printed = new List<string>();
            using var ready = new ManualResetEventSlim();
            // Output arrives on another thread, hence the lock around the list and the event that
            // wakes the test.
            server.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (printed) printed.Add(e.Data);
                if (e.Data.StartsWith("Khiaban server at 127.0.0.1:" + port, StringComparison.Ordinal)) ready.Set();
            };
            server.BeginOutputReadLine();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the server never said where it is:\n" + string.Join("\n", printed));

            var report = Path.Combine(dir, "client.json");
            // by address, or by a search on this machine (the discovery port is the one after the game's)
            var joining = how == "--join" ? new[] { "--join", $"127.0.0.1:{port}" } : new[] { "--search", "--discovery", "loopback", "--port", port.ToString() };
            // paced frames (about 8 s): room to connect, switch scenes and receive the city on a busy machine
            var (code, stdout, stderr) = AppRun.Run(TimeSpan.FromSeconds(120), joining.Concat(new[] { "--headless", "--offline",
                "--frames", "900", "--data-dir", Path.Combine(dir, "client"), "--set", $"{SaveKeys.ActiveCar}=str:Sahand",
                "--input", "Vertical=1", "--report", report }).ToArray());
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            var network = json["network"]!;
            Assert.Equal(SceneNames.Online, (string?)json["scene"]);
            Assert.Equal("client", (string?)network["role"]);
            Assert.Equal($"127.0.0.1:{port}", (string?)network["joinedAddress"]);
            Assert.Equal(1, (int)network["connectedPlayers"]!);
            Assert.Equal("Network Sahand", (string?)network["localPlayer"]);
            Assert.True((int)network["spawned"]! > 10, "the host's traffic cars were not spawned here");
            Assert.True((double)network["bytesReceivedPerSecond"]! > 0);
            Assert.True((double)network["bytesSentPerSecond"]! > 0);
            Assert.Equal(0, (int)json["log"]!["error"]!);
            if (how == "--search") Assert.Contains("joining the first host found, 127.0.0.1", stdout);

            // the server ends on SIGTERM and reports itself as the dedicated host, the client gone again
            Process.Start("kill", new[] { "-TERM", server.Id.ToString() }).WaitForExit();
            Assert.True(server.WaitForExit(30_000), "the server did not stop on SIGTERM");
            var host = JsonNode.Parse(File.ReadAllText(serverReport))!["network"]!;
            Assert.Equal("dedicated", (string?)host["role"]);
            Assert.Equal(0, (int)host["connectedPlayers"]!);
            // Without this check a missing id on both sides would pass the comparison below in the
            // --search case.
            Assert.False(string.IsNullOrEmpty((string?)host["serverId"]));
            // a client that found its host by searching knows the host's id from its answer; one that joined by address does not
            Assert.Equal(how == "--search" ? (string?)host["serverId"] : null, (string?)network["serverId"]);
            // The client's own port is not known here, so the match stops at the colon after the
            // address.
            lock (printed) Assert.Contains(printed, l => l.Contains("connection 1 (127.0.0.1:") && l.Contains("drives Network Sahand"));
        }
        finally
        {
            // The server is still running here only when a step above failed; a passing test has
            // already seen it exit.
            if (server is { HasExited: false }) server.Kill(true);
            server?.Dispose();
            TempDir.Delete(dir);
        }
    }
}
