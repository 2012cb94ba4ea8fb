using System.Text.Json.Nodes;
using Khiaban.Content.Cars;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Tests;

/// <summary>The real executable from its start: which web server it talks to (its own in-process one, the one of
/// --server or of the saved setting, or none), and the scenes a fresh and a returning player pass through.</summary>
public class StartUpRunTests
{
    private static readonly string[] Returning =
    {
        "--set", $"{SaveKeys.Demo}=int:1", "--set", $"{SaveKeys.Chapter}=int:1", "--set", $"{SaveKeys.DrivingTutorial}=int:1",
        "--set", $"{SaveKeys.RateUs}=int:0", "--set", $"{SaveKeys.PlayerName}=str:مریم", "--set", $"{SaveKeys.ActiveCar}=str:{CarNames.Sahand}",
    };

    private const string Closed = "closed";

    public static TheoryData<string, string[], string[], string, int> Runs() => new()
    {
        // case, options (Closed: an address where nobody listens), scenes, server, warnings (a server that is
        // down is said once by the version check and once by the garage's check of the ad allowance's clock)
        { "fresh, own server", Array.Empty<string>(), new[] { "Start", "Garage", "FreeRide_Offline" }, "in-process", 0 },
        { "returning, own server", Returning, new[] { "Start", "Garage" }, "in-process", 0 },
        { "returning, server down", Returning.Concat(new[] { "--server", Closed }).ToArray(), new[] { "Start", "Garage" }, "command line", 2 },
        { "returning, offline", Returning.Concat(new[] { "--offline" }).ToArray(), new[] { "Start", "Garage" }, "offline", 0 },
        { "fresh, offline", new[] { "--offline" }, new[] { "Start", "Garage", "FreeRide_Offline" }, "offline", 0 },
        { "saved server down", Returning.Concat(new[] { "--set", $"{SaveKeys.GameServer}=str:{Closed}" }).ToArray(), new[] { "Start", "Garage" }, "saved setting", 2 },
        { "saved offline", Returning.Concat(new[] { "--set", $"{SaveKeys.GameServer}=str:offline" }).ToArray(), new[] { "Start", "Garage" }, "saved setting", 0 },
        { "saved nonsense", Returning.Concat(new[] { "--set", $"{SaveKeys.GameServer}=str:ftp://x" }).ToArray(), new[] { "Start", "Garage" }, "in-process", 1 },
        { "stopped, offline", Returning.Concat(new[] { "--set", $"{SaveKeys.VKilled}=int:1", "--offline" }).ToArray(), new[] { "Start" }, "offline", 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_game_starts_with_its_server_and_goes_through_the_scenes_of_its_player(string kind, string[] options, string[] scenes, string server, int warnings)
    {
        var dir = TempDir.Make("khiaban-startup");
        try
        {
            string closed = TestWebServer.ClosedAddress();
            var report = Path.Combine(dir, "r.json");
            var args = new[] { "--headless", "--frames", "400", "--dt", "0.02", "--data-dir", Path.Combine(dir, "data"), "--report", report }
                .Concat(options.Select(o => o == Closed ? closed : o.Replace("str:" + Closed, "str:" + closed))).ToArray();
            var (code, stdout, stderr) = AppRun.Run(args);
            Assert.True(code == 0, $"{kind}: exit {code}\n{stdout}\n{stderr}");
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(scenes, json["scenes"]!.AsArray().Select(n => (string)n!).ToArray());
            Assert.Equal(scenes[^1], (string?)json["scene"]);
            Assert.Equal(server, (string?)json["server"]);
            Assert.Equal(0, (int)json["log"]!["error"]!);
            Assert.True(warnings == (int)json["log"]!["warning"]!, $"{kind}: warnings\n{stdout}");
            var first = json["sceneFirstFrames"]!.AsArray();
            Assert.Equal(scenes.Length, first.Count);
            Assert.All(first, f => Assert.True((int)f!["frame"]! >= 1));
            if (server == "in-process") Assert.Contains("web server: the game's own at http://127.0.0.1:", stdout);
        }
        finally { TempDir.Delete(dir); }
    }
}
