/*
 * Runs web requests from a headless device against a real local server and checks their result,
 * status, text and log. Fetch covers the plain path: it starts a request in a coroutine, ticks
 * until the coroutine has resumed, and returns the finished request. Tests about timing skip Fetch
 * and tick by hand, because an answer that has arrived stays queued until the next frame begins.
 * Server faults are set up by path in ServerConfig, and requests and the server address belong to
 * the device that is current when they are made.
 */
using System.Collections;
using Khiaban.Engine;
using Khiaban.TestKit;
using Khiaban.WebServer;

namespace Khiaban.Engine.Tests.Web;

/// <summary>Web requests against the game's real web server on a free loopback port: answers, server
/// faults and refused addresses, each finished on the main thread at a frame's start.</summary>
public class WebRequestTests
{
    /// <summary>
    /// Adds nothing of its own; the coroutine in Fetch needs a component to run on.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>Starts the request in a coroutine and ticks until the coroutine has resumed after it.</summary>
    private static WebRequest Fetch(TestDevice t, Func<WebRequest> start)
    {
        WebRequest? request = null;
        bool resumed = false;
        Host? host = null;
        t.Load("fixture", _ => host = new GameObject("host").AddComponent<Host>());
        IEnumerator Routine()
        {
            request = start();
            yield return request;
            resumed = true;
        }
        host!.StartCoroutine(Routine());
        // The answer comes over a real connection, so each check sleeps 1 ms to let real time
        // pass. Without it fast ticks could use up the limit of 5000 before the server has
        // answered.
        Assert.True(t.RunUntil(() => { Thread.Sleep(1); return resumed; }, 5000), "the request never finished");
        return request!;
    }

    /// <summary>
    /// Counts over the device's whole log, so after several fetches on one device this is their
    /// sum.
    /// </summary>
    private static int Warnings(TestDevice t) => t.log.Count(e => e.level == LogLevel.Warning);

    /// <summary>
    /// The status is 0 where no HTTP status came back: no connection, a timeout or a refused
    /// address. The two oversized answers keep 200, because the status arrives ahead of the body
    /// that then breaks the limit.
    /// </summary>
    public static TheoryData<string, WebResult, int> Faults() => new()
    {
        // case, result, status
        { "404", WebResult.HttpError, 404 },
        { "500", WebResult.HttpError, 500 },
        { "down", WebResult.ConnectionError, 0 },
        { "slow", WebResult.TimedOut, 0 },
        { "huge", WebResult.TooLarge, 200 },
        { "over the cap", WebResult.TooLarge, 200 },
        { "ftp", WebResult.NotAllowed, 0 },
        { "file", WebResult.NotAllowed, 0 },
        { "not an address", WebResult.NotAllowed, 0 },
        { "no server", WebResult.NotAllowed, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_failure_ends_in_its_own_result_with_one_warning_and_never_throws(string kind, WebResult expected, int status)
    {
        var config = new ServerConfig
        {
            faults =
            {
                ["/broken"] = new ServerFault { status = 500, body = "internal trouble" },
                ["/slow"] = new ServerFault { delaySeconds = 3 },
                ["/huge"] = new ServerFault { body = "0123456789abcdef", repeat = 20_000 }, // 320 KB, no length given
            },
        };
        using var server = new TestWebServer(config);
        using var t = new TestDevice();
        // Each name picks the address that provokes its fault. The slow page takes 3 s against a
        // timeout of 0.3 s, the capped one allows 10 bytes for a longer version text, and "no
        // server" asks GameServer while no address is set. The default branch serves "not an
        // address", a bare page name with no scheme or host.
        var request = Fetch(t, () => kind switch
        {
            "404" => WebRequest.Get(server.Url("/missing.php")),
            "500" => WebRequest.Get(server.Url("/broken")),
            "down" => WebRequest.Get(TestWebServer.ClosedAddress() + "/killswitch.php"),
            "slow" => WebRequest.Get(server.Url("/slow"), timeoutSeconds: 0.3),
            "huge" => WebRequest.Get(server.Url("/huge")),
            "over the cap" => WebRequest.Get(server.Url("/killswitch.php"), maxBodyBytes: 10),
            "ftp" => WebRequest.Get($"ftp://127.0.0.1:{new Uri(server.address).Port}/killswitch.php"),
            "file" => WebRequest.Get("file:///etc/passwd"),
            "no server" => WebRequest.Get(GameServer.Url("/killswitch.php")),
            _ => WebRequest.Get("killswitch.php"),
        });

        Assert.Equal(expected, request.result);
        Assert.False(request.succeeded);
        Assert.Equal(status, request.responseCode);
        Assert.NotNull(request.error);
        Assert.Equal(1, Warnings(t));
        Assert.True(t.Logged(LogLevel.Warning, "failed"));
        if (kind == "500") Assert.Equal("internal trouble", request.text);
        // A body over the limit is dropped whole; the part read so far is not handed over.
        if (expected == WebResult.TooLarge) Assert.Equal("", request.text);
        // The ftp address carries the live server's own port, so a count of zero shows that the
        // refused request never reached the page.
        if (expected == WebResult.NotAllowed) Assert.Equal(0, server.server.RequestCount("/killswitch.php"));
    }

    [Fact]
    public void Waiting_for_the_answers_in_flight_brings_each_one_in_the_next_frame_and_gives_up_at_its_limit()
    {
        var config = new ServerConfig { faults = { ["/slow"] = new ServerFault { delaySeconds = 0.4, body = "late" } } };
        using var server = new TestWebServer(config);
        // The device created last is the current one, so the requests below belong to t.
        using var other = new TestDevice(name: "other");
        using var t = new TestDevice();
        Assert.True(WebRequest.WaitForAnswers(t.device, TimeSpan.Zero)); // nothing in flight
        var quick = WebRequest.Get(server.Url("/killswitch.php"));
        Assert.True(WebRequest.WaitForAnswers(t.device, TimeSpan.FromSeconds(10)));
        Assert.False(quick.isDone); // queued, not yet handed over: that is the next frame's start
        t.Tick();
        Assert.True(quick.succeeded);

        var slow = WebRequest.Get(server.Url("/slow"));
        Assert.True(WebRequest.WaitForAnswers(other.device, TimeSpan.Zero)); // another device's requests are its own
        // 50 ms is well short of the 0.4 s delay, so the wait gives up with false. Giving up does
        // not cancel the request: the longer wait below still sees it answered.
        Assert.False(WebRequest.WaitForAnswers(t.device, TimeSpan.FromMilliseconds(50)));
        Assert.True(WebRequest.WaitForAnswers(t.device, TimeSpan.FromSeconds(10)));
        t.Tick();
        Assert.Equal("late", slow.text);
    }

    [Fact]
    public void The_games_server_address_is_per_device_and_only_http_or_https()
    {
        using var server = new TestWebServer(new ServerConfig { latestVersion = "2.0" });
        using var other = new TestDevice(name: "other");
        using var t = new TestDevice();
        Assert.True(GameServer.offline);
        Assert.Equal("", GameServer.Url("/killswitch.php"));
        // The address ends in a slash here and the path below has none in front, while other calls
        // do it the other way round; Url must join them with exactly one slash.
        GameServer.address = server.address + "/";
        Assert.Equal(server.address + "/killswitch.php", GameServer.Url("killswitch.php"));
        // A version left out of the config is sent as 0, and an empty list of stopped versions
        // leaves nothing after its colon.
        Assert.Equal("latest:2.0,lowest:0,stopped:", Fetch(t, () => WebRequest.Get(GameServer.Url("/killswitch.php"))).text);
        other.device.MakeCurrent();
        Assert.True(GameServer.offline);
        // A refused address leaves the device offline and warns in that device's log. Switching
        // back to t shows that its own address was not touched.
        GameServer.address = "ftp://127.0.0.1/";
        Assert.True(GameServer.offline);
        Assert.True(other.Logged(LogLevel.Warning, "not an http:// or https:// address"));
        t.device.MakeCurrent();
        Assert.False(GameServer.offline);
    }

    [Fact]
    public void A_get_and_a_post_bring_back_status_and_text_and_a_garbage_body_is_handed_over_as_it_came()
    {
        // The application, placement and ad ids must match those in the address and body of the
        // post below.
        var config = new ServerConfig
        {
            latestVersion = "1.6", lowestVersion = "1.0", stoppedVersions = { "1.4" },
            applications = { new AdApplication { id = AppId, placements = { new AdPlacement { id = PlacementId, ads = { Ad() } } } } },
            faults = { ["/garbage"] = new ServerFault { body = "\u00ff{{not json, no fields" } },
        };
        using var server = new TestWebServer(config);
        using var t = new TestDevice();

        var get = Fetch(t, () => WebRequest.Get(server.Url("/killswitch.php")));
        Assert.Equal((WebResult.Success, 200, "latest:1.6,lowest:1.0,stopped:1.4", (string?)null), (get.result, get.responseCode, get.text, get.error));

        var garbage = Fetch(t, () => WebRequest.Get(server.Url("/garbage")));
        Assert.Equal((WebResult.Success, "\u00ff{{not json, no fields"), (garbage.result, garbage.text));

        var post = Fetch(t, () => WebRequest.Post(server.Url($"/ads/{AppId}/{PlacementId}/shown"),
            $"{{\"adId\":\"{AdId}\",\"watchedSeconds\":2.5,\"completed\":false}}"));
        // 204 carries no body and still counts as a success. The server's record then shows that
        // the ids from the path and the fields from the body both arrived.
        Assert.Equal((WebResult.Success, 204), (post.result, post.responseCode));
        Assert.Equal(new ShownAd(AppId, PlacementId, AdId, 2.5, false), Assert.Single(server.server.shownAds));
        Assert.Equal(0, Warnings(t));
    }

    [Fact]
    public void The_frame_never_waits_and_the_answer_lands_at_the_start_of_a_frame_on_the_main_thread()
    {
        using var server = new TestWebServer(new ServerConfig { faults = { ["/datetime.php"] = new ServerFault { delaySeconds = 0.6 } } });
        using var t = new TestDevice();
        // The -1 can't pass for the main thread's id, so the last check also fails if the
        // completed event never fires.
        int mainThread = Environment.CurrentManagedThreadId, completedOn = -1;

        // while the server takes its time the frames go on, and the request stays in progress
        var slow = WebRequest.Get(server.Url("/datetime.php"));
        slow.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        int frames = 0;
        var started = DateTime.UtcNow;
        // The loop lasts 300 ms, half of the server's 0.6 s delay. A tick that waited for the
        // answer would take up the whole loop by itself and leave a single frame.
        while (DateTime.UtcNow - started < TimeSpan.FromMilliseconds(300)) { t.Tick(); frames++; }
        Assert.True(frames > 10, $"only {frames} frames ran while the request was out");
        Assert.False(slow.isDone);
        Assert.Equal(WebResult.InProgress, slow.result);

        // an answer that has arrived between frames changes nothing until the next frame begins
        var fast = WebRequest.Get(server.Url("/killswitch.php"));
        // With the 300 ms above, about a second has now passed since the slow request began, so
        // both answers should have arrived, yet neither may show before the tick.
        Thread.Sleep(700);
        Assert.False(fast.isDone);
        Assert.False(slow.isDone);
        t.Tick();
        Assert.True(fast.isDone && slow.isDone);
        Assert.Equal((WebResult.Success, WebResult.Success), (fast.result, slow.result));
        Assert.Equal(mainThread, completedOn);
    }

    internal const string AppId = "3f0e2a14-5b6c-4d7e-8f90-a1b2c3d4e5f6";
    internal const string PlacementId = "9c8b7a69-5847-4362-a514-f0e1d2c3b4a5";
    internal const string AdId = "0a1b2c3d-4e5f-4061-8728-394a5b6c7d8e";

    /// <summary>
    /// Builds a small ad with one background colour and one animated layer. The default id is the
    /// one the post test reports as shown.
    /// </summary>
    internal static HouseAd Ad(string id = AdId, double seconds = 3) => new()
    {
        id = id, title = "گاراژ خیابان", seconds = seconds,
        card = new AdCard { background = { "#203040" }, layers = { new AdLayer { shape = "circle", color = "#ffcc00", animation = "pulse" } } },
    };
}
