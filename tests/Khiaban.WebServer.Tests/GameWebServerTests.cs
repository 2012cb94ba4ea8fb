/*
 * Starts the web server on loopback ports, sends it real requests and compares status, body and
 * log with what a configuration should give. Most tests build a ServerConfig, hand it to a
 * TestWebServer and read complaints from its log; some replace the configuration while the server
 * runs. Loading a file and applying it are separate steps with separate complaints: an unreadable
 * file is reported by the loader, a bad entry by the server. The last two tests use GameWebServer
 * directly and as a child process, to cover starting, stopping and a busy port.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Khiaban.TestKit;

namespace Khiaban.WebServer.Tests;

/// <summary>The game's web server over real HTTP on a free loopback port: the kill-switch and date-time
/// forms, its configuration file, the ad network's answers, and requests out of their form.</summary>
public class GameWebServerTests
{
    /// <summary>
    /// These are arbitrary but well-formed GUIDs. Shop has ads and Fuel is a placement without any;
    /// Fuel also serves as an unknown application and an unknown ad in the malformed requests.
    /// </summary>
    private const string App = "11111111-2222-4333-8444-555555555555";
    private const string Shop = "66666666-7777-4888-8999-aaaaaaaaaaaa";
    private const string Fuel = "bbbbbbbb-cccc-4ddd-8eee-ffffffffffff";
    private const string AdA = "0000000a-0000-4000-8000-000000000001";
    private const string AdB = "0000000b-0000-4000-8000-000000000002";

    private static (int, string) StatusAndBody(string url)
    {
        var (status, body, _) = Http.Get(url);
        return (status, body);
    }

    /// <summary>
    /// Builds an ad with a drawn card and no picture; the test of turns relies on the picture being
    /// absent from the answer.
    /// </summary>
    private static HouseAd Ad(string id, string title) => new()
    {
        id = id, title = title, seconds = 5,
        card = new AdCard { background = { "#000000" }, layers = { new AdLayer { shape = "text", text = title, color = "#ffffff" } } },
    };

    /// <summary>
    /// One application with two placements. The order of Shop's ads matters, as they are expected
    /// to be handed out A first, then B.
    /// </summary>
    private static ServerConfig WithAds() => new()
    {
        applications =
        {
            new AdApplication
            {
                id = App,
                placements = { new AdPlacement { id = Shop, ads = { Ad(AdA, "یک"), Ad(AdB, "دو") } }, new AdPlacement { id = Fuel } },
            },
        },
    };

    /// <summary>
    /// Each row holds latest, lowest, stopped list and expected answer. Spaces around a version are
    /// trimmed, an unreadable version becomes 0, and "1.2#1.3" is refused as an entry because #
    /// separates the stopped versions in the answer.
    /// </summary>
    public static TheoryData<string, string, string[], string> Verdicts() => new()
    {
        { "1.5", "1.0", new string[0], "latest:1.5,lowest:1.0,stopped:" },
        { "1.6", "1.5", new[] { "1.4", "1.5" }, "latest:1.6,lowest:1.5,stopped:1.4#1.5" },
        { " 2 ", "0.9", new[] { "1.0" }, "latest:2,lowest:0.9,stopped:1.0" },
        { "1,5", "abc", new[] { "1.2#1.3", "", "1.1" }, "latest:0,lowest:0,stopped:1.1" }, // bad entries left out, with a line each
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_kill_switch_answers_in_plain_text_three_labelled_fields(string latest, string lowest, string[] stopped, string expected)
    {
        using var server = new TestWebServer(new ServerConfig { latestVersion = latest, lowestVersion = lowest, stoppedVersions = stopped.ToList() });
        var (status, body, type) = Http.Get(server.Url("/killswitch.php"));
        Assert.Equal((200, expected), (status, body));
        Assert.StartsWith("text/plain", type);
        // Only the last row has a comma in its latest version. Its four log lines are for "1,5",
        // "abc", "1.2#1.3" and the empty entry.
        bool bad = latest.Contains(',');
        Assert.Equal(bad ? 4 : 0, server.log.Count);
    }

    [Fact]
    public void The_date_time_answer_is_one_json_member_in_the_servers_clock_with_its_offset()
    {
        // The offset is 10,860 seconds, or 3 hours and 1 minute, so 23:06:07 becomes 02:07:07 and
        // the date moves on to the 5th.
        using var server = new TestWebServer(new ServerConfig { fixedTime = "2026-03-04 23:06:07", clockOffsetSeconds = 3 * 3600 + 60 });
        var (status, body, type) = Http.Get(server.Url("/datetime.php"));
        Assert.Equal((200, "{\"datetime\":\"2026-03-05 02:07:07\"}"), (status, body));
        Assert.StartsWith("application/json", type);

        // Without a fixed time the answer follows the machine's local clock, here one day back.
        server.Configure(new ServerConfig { clockOffsetSeconds = -86400 });
        var text = JsonDocument.Parse(Http.Get(server.Url("/datetime.php")).body).RootElement.GetProperty("datetime").GetString();
        var told = DateTime.ParseExact(text!, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // The answer carries whole seconds and the request takes time, so the difference is
        // normally a little above zero; the range leaves room for both.
        Assert.InRange((DateTime.Now.AddDays(-1) - told).TotalSeconds, -2, 5);

        server.Configure(new ServerConfig { fixedTime = "5 March" });
        Assert.Contains(server.log, l => l.Contains("fixedTime '5 March'"));
    }

    [Fact]
    public void A_missing_or_broken_configuration_file_is_one_line_and_lets_every_version_play()
    {
        var dir = TempDir.Make("khiaban-webcfg");
        try
        {
            var lines = new List<string>();
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{ \"latestVersion\": \"1.5\", ");
            // Unlike the file before it, this is valid JSON, but it has a number where a text is
            // expected. Both must end in the defaults with one line.
            File.WriteAllText(Path.Combine(dir, "wrong.json"), "{ \"latestVersion\": 1.5 }");
            foreach (var name in new[] { "missing.json", "broken.json", "wrong.json" })
            {
                // Cleared for each file so that the count of one line applies to that file alone.
                lines.Clear();
                var config = GameWebServer.LoadConfig(Path.Combine(dir, name), lines.Add);
                Assert.Single(lines);
                Assert.Contains("the defaults serve", lines[0]);
                // A lowest version of 0 with nothing stopped is what keeps the defaults from
                // turning any version away.
                Assert.Equal(("0", "0", 0, 0), (config.latestVersion, config.lowestVersion, config.stoppedVersions.Count, config.applications.Count));
            }

            // comments and trailing commas are fine; an entry out of its form is left out with a line, the rest serves
            File.WriteAllText(Path.Combine(dir, "partly.json"), $$"""
                {
                  // the versions
                  "latestVersion": "1.6", "lowestVersion": "1.2", "stoppedVersions": ["1.3"],
                  "applications": [
                    { "id": "not-a-guid", "placements": [] },
                    { "id": "{{App}}", "placements": [
                      { "id": "{{Shop}}", "ads": [
                        { "id": "{{AdA}}", "title": "یک", "seconds": 5, "picture": { "palette": ["#ff0000"], "rows": ["00", "00"] } },
                        { "id": "{{AdB}}", "title": "دو", "seconds": 500, "picture": { "palette": ["#ff0000"], "rows": ["00"] } },
                      ] },
                    ] },
                  ],
                }
                """);
            lines.Clear();
            using var server = new TestWebServer(GameWebServer.LoadConfig(Path.Combine(dir, "partly.json"), lines.Add));
            // The loader has no complaint, since the file reads well as JSON. The two bad entries
            // are found when the server applies the configuration, so their lines are in the
            // server's log.
            Assert.Empty(lines);
            Assert.Equal("latest:1.6,lowest:1.2,stopped:1.3", Http.Get(server.Url("/killswitch.php")).body);
            Assert.Equal(2, server.log.Count); // the application and the too-long ad
            Assert.Contains(server.log, l => l.Contains("'not-a-guid'"));
            Assert.Contains(server.log, l => l.Contains(AdB) && l.Contains("1 to 120 seconds"));
            // With the 500-second ad left out, the turn has one member. Had it stayed in, the
            // second request would have returned AdB.
            for (int i = 0; i < 3; i++) Assert.Contains(AdA, Http.Get(server.Url($"/ads/{App}/{Shop}")).body);
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void The_shipped_configuration_serves_the_games_placements_without_a_single_complaint()
    {
        var lines = new List<string>();
        var config = GameWebServer.LoadConfig(Path.Combine(AppContext.BaseDirectory, "webserver.json"), lines.Add);
        // Loading alone would not show a bad entry, so the configuration is also given to a server
        // and both logs must be empty.
        using var server = new TestWebServer(config);
        Assert.Empty(lines);
        Assert.Empty(server.log);
        var app = Assert.Single(config.applications);
        Assert.Equal(2, app.placements.Count);
        // Asks as many times as the placement has ads, which takes its turn once round. A
        // placement without ads is not asked, as that would answer 404.
        foreach (var placement in app.placements)
            foreach (var _ in placement.ads)
            {
                var (status, body, _) = Http.Get(server.Url($"/ads/{app.id}/{placement.id}"));
                Assert.Equal(200, status);
                Assert.Equal(placement.id, JsonDocument.Parse(body).RootElement.GetProperty("placementId").GetString());
            }
    }

    [Fact]
    public void A_placement_hands_out_its_ads_in_turn_and_takes_reports_of_them()
    {
        using var server = new TestWebServer(WithAds());
        // ToList makes the four requests run here, one after another, before the next request
        // takes its place in the turn.
        var ids = Enumerable.Range(0, 4).Select(_ => JsonDocument.Parse(Http.Get(server.Url($"/ads/{App}/{Shop}")).body).RootElement.GetProperty("adId").GetString()).ToList();
        Assert.Equal(new[] { AdA, AdB, AdA, AdB }, ids);
        // The fifth request comes round to AdA again, hence its title below. The application id is
        // sent in capitals to show that case does not matter.
        var ad = JsonDocument.Parse(Http.Get(server.Url($"/ads/{App.ToUpperInvariant()}/{Shop}")).body).RootElement;
        Assert.Equal(("یک", 5.0), (ad.GetProperty("title").GetString(), ad.GetProperty("seconds").GetDouble()));
        Assert.Equal("text", ad.GetProperty("card").GetProperty("layers")[0].GetProperty("shape").GetString());
        // The member must be missing altogether; one present with a null value would also fail
        // this check.
        Assert.False(ad.TryGetProperty("picture", out _));

        Assert.Equal(204, Http.Post(server.Url($"/ads/{App}/{Shop}/shown"), $"{{\"adId\":\"{AdB}\",\"watchedSeconds\":5,\"completed\":true}}").status);
        // The application and placement come from the path, the rest from the body, and together
        // they must make exactly one stored report.
        Assert.Equal(new ShownAd(App, Shop, AdB, 5, true), Assert.Single(server.server.shownAds));
    }

    /// <summary>
    /// Ids out of form give 400, well-formed but unknown ones 404, a wrong method on a known path
    /// 405 and an oversized body 413. Ids must have hyphens and no braces, though both other
    /// spellings are common ways to write a GUID. In the last row only the 5,000-character pad is
    /// out of order, so size alone decides.
    /// </summary>
    public static TheoryData<string, string, string?, int> Malformed() => new()
    {
        // method, path, body, status
        { "GET", $"/ads/not-a-guid/{Shop}", null, 400 },
        { "GET", $"/ads/{App}/{Shop.Replace("-", "")}", null, 400 },
        { "GET", $"/ads/{App}/{{{Shop}}}", null, 400 },
        { "GET", $"/ads/{Fuel}/{Shop}", null, 404 },          // unknown application
        { "GET", $"/ads/{App}/{AdA}", null, 404 },            // unknown placement
        { "GET", $"/ads/{App}/{Fuel}", null, 404 },           // a placement without ads
        { "GET", $"/ads/{App}", null, 404 },
        { "GET", "/ads/%00%ff/..%2f..%2f", null, 400 },
        { "GET", "/nothing.php", null, 404 },
        { "POST", "/killswitch.php", "{}", 405 },
        { "GET", $"/ads/{App}/{Shop}/shown", null, 405 },
        { "POST", $"/ads/{App}/{Shop}/shown", "not json", 400 },
        { "POST", $"/ads/{App}/{Shop}/shown", "", 400 },
        { "POST", $"/ads/{App}/{Shop}/shown", "[1,2]", 400 },
        { "POST", $"/ads/{App}/{Shop}/shown", $"{{\"adId\":\"{AdA}\",\"watchedSeconds\":-1}}", 400 },
        { "POST", $"/ads/{App}/{Shop}/shown", "{\"adId\":\"x\",\"watchedSeconds\":1}", 400 },
        { "POST", $"/ads/{App}/{Shop}/shown", $"{{\"adId\":\"{Fuel}\",\"watchedSeconds\":1}}", 404 },
        { "POST", $"/ads/{App}/{Shop}/shown", $"{{\"adId\":\"{AdA}\",\"watchedSeconds\":1,\"pad\":\"{new string('x', 5000)}\"}}", 413 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_request_out_of_its_form_gets_a_4xx_and_the_server_goes_on(string method, string path, string? body, int expected)
    {
        using var server = new TestWebServer(WithAds());
        var (status, _, _) = method == "GET" ? Http.Get(server.Url(path)) : Http.Post(server.Url(path), body ?? "");
        Assert.Equal(expected, status);
        // A refused report must leave nothing behind, and the request after it shows that the
        // server still answers normally.
        Assert.Empty(server.server.shownAds);
        Assert.Equal(200, Http.Get(server.Url($"/ads/{App}/{Shop}")).status);
    }

    [Fact]
    public void Faults_replace_the_answers_of_their_paths_until_the_configuration_changes()
    {
        var config = WithAds();
        config.faults["/killswitch.php"] = new ServerFault { status = 503, body = "down for the night" };
        config.faults["/datetime.php"] = new ServerFault { body = "xyz", repeat = 1000 };
        // A fault is keyed by its path, so a key without the leading slash is reported in the log.
        config.faults["no-slash"] = new ServerFault();
        using var server = new TestWebServer(config);
        Assert.Contains(server.log, l => l.Contains("'no-slash'"));
        Assert.Equal((503, "down for the night"), StatusAndBody(server.Url("/killswitch.php")));
        // The body "xyz" repeated 1,000 times makes 3,000 characters.
        Assert.Equal(3000, Http.Get(server.Url("/datetime.php")).body.Length);
        // Requests answered by a fault are counted too. The count also outlives a change of
        // configuration, which is why it reads 2 at the end.
        Assert.Equal(1, server.server.RequestCount("/killswitch.php"));

        server.Configure(new ServerConfig());
        Assert.Equal((200, "latest:0,lowest:0,stopped:"), StatusAndBody(server.Url("/killswitch.php")));
        Assert.Equal(2, server.server.RequestCount("/killswitch.php"));
    }

    [Fact]
    public async Task Begun_on_a_worker_it_knows_its_address_at_once_and_answers_what_was_asked_before_it_was_up()
    {
        // Port 0 asks the system for a free port. Begin returns before the server is up, yet the
        // address must already carry the real number.
        var server = GameWebServer.Begin(new ServerConfig { latestVersion = "1.2" }, "127.0.0.1", 0, _ => { });
        try
        {
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.address);
            // The request runs on another thread because it waits for its answer, and the
            // configuration has to be changed in the meantime.
            var early = Task.Run(() => StatusAndBody(server.address + "/killswitch.php"));
            server.Configure(new ServerConfig { latestVersion = "1.3" }); // the latest word holds, even before it is up
            await server.ready;
            Assert.Equal((200, "latest:1.3,lowest:0,stopped:"), await early);
            Assert.True(server.startMilliseconds > 0);
        }
        finally { await server.StopAsync(); }
        await server.StopAsync(); // twice is fine
        // The address can still be read after the stop, but nothing listens there any more.
        Assert.ThrowsAny<HttpRequestException>(() => Http.Get(server.address + "/killswitch.php"));
    }

    [Fact]
    public async Task A_busy_port_throws_and_the_server_runs_on_its_own_from_the_command_line()
    {
        using var first = new TestWebServer();
        int port = new Uri(first.address).Port;
        // The first server holds the port for the whole test, so starting another on it has to
        // fail through the returned task.
        await Assert.ThrowsAnyAsync<IOException>(() => GameWebServer.StartAsync(new ServerConfig(), "127.0.0.1", port, _ => { }));

        int free;
        // Binding to port 0 finds a free number, and disposing the probe releases it so that the
        // child process can take it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); free = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var dll = Path.Combine(AppContext.BaseDirectory, "Khiaban.WebServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{free}" }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        try
        {
            // Waits until the child says it is listening, so the request below cannot arrive too
            // early.
            string? line = process.StandardOutput.ReadLine();
            Assert.Contains($"listening on http://127.0.0.1:{free}", line);
            Assert.Equal((200, "latest:1.0,lowest:1.0,stopped:"), StatusAndBody($"http://127.0.0.1:{free}/killswitch.php"));

            // a stop signal ends it in order, and the port is free again
            using (var kill = Process.Start("kill", new[] { "-TERM", process.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
            // The signal is sent with the kill command because Process.Kill sends SIGKILL, which
            // would give the server no chance to stop in order and exit with 0.
            Assert.True(process.WaitForExit(10_000), "the server did not stop on SIGTERM");
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("stopped", process.StandardOutput.ReadToEnd());
            Assert.ThrowsAny<HttpRequestException>(() => Http.Get($"http://127.0.0.1:{free}/killswitch.php"));
        }
        finally
        {
            // Reached with a live process only when a check above failed; the child must not keep
            // running after the test.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }

        // An address that is not http must end the program with a message on the error stream and
        // exit code 2, before it serves anything.
        var bad = Process.Start(new ProcessStartInfo("dotnet", new[] { dll, "--urls", "ftp://127.0.0.1:1" }) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        Assert.Contains("--urls wants an http address", bad.StandardError.ReadToEnd());
        bad.WaitForExit();
        Assert.Equal(2, bad.ExitCode);
    }
}
