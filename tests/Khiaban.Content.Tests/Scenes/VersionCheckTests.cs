/*
 * Opens the start scene at version 1.5 against a local web server and follows the version check to
 * its end: the garage, an optional update or a forced one. Most tests set up a server, open the
 * scene through StartUp, step frames until the check is done and then look at the active scene,
 * the dialogues, the log and the saved VKilled value. That value lives in the device's data
 * directory, which is how one test carries a stopped installation through several starts of the
 * game. The server is configured before each start, since the check asks it early in the scene.
 */
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.TestKit;
using Khiaban.WebServer;
using static Khiaban.Content.Tests.Scenes.StartUp;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The version check of the start scene against the game's real web server: what each answer makes of
/// version 1.5, answers in other forms, server faults, and a stopped installation.</summary>
public class VersionCheckTests
{
    /// <summary>
    /// Garage means the scene has changed; the other two stay in the start scene with just the
    /// matching dialogue open.
    /// </summary>
    public enum Outcome { Garage, AskForUpdate, ForceUpdate }

    /// <summary>An answer from the server's own configuration (latest, lowest, stopped list).</summary>
    private static ServerConfig Versions(string latest, string lowest, params string[] stopped) =>
        new() { latestVersion = latest, lowestVersion = lowest, stoppedVersions = stopped.ToList() };

    /// <summary>A server that answers the version check with this body, whatever its form.</summary>
    private static ServerConfig Body(string body) =>
        new() { faults = { [VC.KillSwitchPath] = new ServerFault { status = 200, body = body } } };

    /// <summary>
    /// Each expectation is for version 1.5. With lowest 1.5 the version is not below the limit, so
    /// in "stopped list" only the list, 1.4 and 1.5, blocks it. An entry of 1.50 does not count as
    /// 1.5. In "second colons" only the text between the first and second colon of a field matters:
    /// reading 2.0 as the latest would offer an update, and reading 1.5 from the last field would
    /// block the game.
    /// </summary>
    public static TheoryData<string, ServerConfig, Outcome, int> Answers() => new()
    {
        // case, server, outcome, VKilled after
        { "current", Versions("1.5", "1.0"), Outcome.Garage, 0 },
        { "newer exists", Versions("1.6", "1.0"), Outcome.AskForUpdate, 0 },
        { "stopped list", Versions("1.6", "1.5", "1.4", "1.5"), Outcome.ForceUpdate, 1 },
        { "below the lowest", Versions("1.6", "1.6"), Outcome.ForceUpdate, 1 },
        { "ahead of the server", Versions("1.4", "1.0"), Outcome.Garage, 0 },
        { "stopped list of others", Versions("1.5", "1.0", "1.4", "1.50"), Outcome.Garage, 0 },
        { "labels of any text", Body("نسخه:1.5,کمترین مجاز:1.0, :"), Outcome.Garage, 0 },
        { "other labels, newer", Body("a b c:1.6,??:1.0,x:"), Outcome.AskForUpdate, 0 },
        { "empty labels, stopped", Body(":1.6,:1.0,:1.3#1.5"), Outcome.ForceUpdate, 1 },
        { "extra fields", Body("latest:1.5,lowest:1.0,stopped:,more:9,junk"), Outcome.Garage, 0 },
        { "second colons", Body("latest:1.5:2.0,lowest:1.0:9,stopped:1.4:1.5"), Outcome.Garage, 0 },
        { "line end", Body("latest:1.6,lowest:1.0,stopped:1.3#1.5\n"), Outcome.ForceUpdate, 1 },
        // not in the form: taken as no answer, so the game goes on
        { "two fields", Body("latest:1.6,lowest:1.6"), Outcome.Garage, 0 },
        { "no colon", Body("latest=1.6,lowest=1.6,stopped=1.5"), Outcome.Garage, 0 },
        { "not a number", Body("latest:new,lowest:1.6,stopped:"), Outcome.Garage, 0 },
        { "garbage", Body("<html><body>Service Unavailable</body></html>"), Outcome.Garage, 0 },
        { "empty", Body(""), Outcome.Garage, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_opens_the_garage_offers_the_update_or_blocks_the_game(string kind, ServerConfig config, Outcome outcome, int vkilled)
    {
        using var server = new TestWebServer(config);
        using var t = new TestDevice();
        var vc = Open(t, server.address);
        Assert.True(StepUntil(t, () => vc.checkDone || ActiveScene != StartScene.Name, 50), kind);
        // Further frames give the scene switch time to happen, or show that a dialogue really
        // holds the game in the start scene.
        Step(t, 10);
        // Still one request after the extra frames: the check asks once and does not poll.
        Assert.Equal(1, server.server.RequestCount(VC.KillSwitchPath));
        Assert.Equal(outcome == Outcome.Garage ? GarageScene.Name : StartScene.Name, ActiveScene);
        Assert.Equal(vkilled, SavedStateStore.GetInt(SaveKeys.VKilled));
        if (outcome != Outcome.Garage)
        {
            Assert.Equal(outcome == Outcome.AskForUpdate, vc.askForUpdate_Dialuge!.activeInHierarchy);
            Assert.Equal(outcome == Outcome.ForceUpdate, vc.forceUpdate_Dialuge!.activeInHierarchy);
        }
        // These five bodies cannot be read as an answer, and each must leave exactly one warning.
        // A readable answer leaves none, even one that blocks the game.
        bool malformed = kind is "two fields" or "no colon" or "not a number" or "garbage" or "empty";
        Assert.Equal(malformed ? 1 : 0, Warnings(t));
    }

    [Fact]
    public void The_update_dialogue_opens_the_store_page_and_later_goes_on_to_the_garage()
    {
        using var server = new TestWebServer(Versions("1.6", "1.0"));
        using var t = new TestDevice();
        var vc = Open(t, server.address);
        Assert.True(StepUntil(t, () => vc.askForUpdate_Dialuge!.activeInHierarchy, 50));
        var dialogue = vc.askForUpdate_Dialuge!.transform;
        Click(t, Child(dialogue, StartScene.UpdateButtonName));
        // The opener keeps the requested addresses, so the test can compare them. Asking for the
        // store page must not leave the start scene or close off the later button.
        Assert.Equal(new[] { StartScene.StorePage }, Engine.Services.UrlOpener.Of(t.device).requests);
        Assert.Equal(StartScene.Name, ActiveScene);
        Click(t, Child(dialogue, StartScene.LaterButtonName));
        Step(t, 2);
        Assert.Equal(GarageScene.Name, ActiveScene);
    }

    [Fact]
    public void A_stopped_installation_shows_the_forced_dialogue_at_once_and_stays_stopped_until_an_answer_allows_it()
    {
        using var server = new TestWebServer(Versions("1.6", "1.5", "1.4", "1.5"));
        string closed = TestWebServer.ClosedAddress();
        // All the devices below share this directory, so VKilled written by one start is read by
        // the next. Each device is disposed before another opens on the same data.
        string data = TempDir.Make("khiaban-stopped");
        try
        {
            using (var t = new TestDevice(data))
            {
                var vc = Open(t, server.address);
                Assert.True(StepUntil(t, () => vc.checkDone, 50));
                Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.VKilled));
            }
            // the next start: the forced dialogue before any answer, and with the server down it stays
            foreach (var (address, why) in new[] { (closed, "down"), ((string?)null, "no server"), (server.address + "/nothing", "404") })
            {
                using var t = new TestDevice(data);
                var vc = Open(t, address);
                t.Tick();
                // One plain tick, without waiting for web answers: the dialogue can only come from
                // the saved VKilled of 1.
                Assert.True(vc.forceUpdate_Dialuge!.activeInHierarchy, why);
                Assert.True(StepUntil(t, () => vc.checkDone, 50), why);
                Step(t, 300); // six seconds
                Assert.Equal(StartScene.Name, ActiveScene);
                Assert.True(vc.forceUpdate_Dialuge.activeInHierarchy, why);
                Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.VKilled));
                Assert.Equal(address is null ? 0 : 1, Warnings(t)); // the failed request's line; none without a server
            }
            // a malformed answer does not free it either
            server.Configure(Body("garbage"));
            // An unreadable answer lets a fresh installation play, but here it must leave the
            // earlier stop in force.
            using (var t = new TestDevice(data))
            {
                var vc = Open(t, server.address);
                Assert.True(StepUntil(t, () => vc.checkDone, 50));
                Step(t, 50);
                Assert.Equal(StartScene.Name, ActiveScene);
                Assert.True(vc.forceUpdate_Dialuge!.activeInHierarchy);
            }
            // an update of the server's list lets this version play again
            server.Configure(Versions("1.5", "1.0", "1.3"));
            // Now 1.5 is the latest, above the lowest and missing from the stopped list, so the
            // answer clears VKilled and opens the garage.
            using (var t = new TestDevice(data))
            {
                var vc = Open(t, server.address);
                Assert.True(StepUntil(t, () => ActiveScene == GarageScene.Name, 50));
                Assert.Equal(0, SavedStateStore.GetInt(SaveKeys.VKilled));
            }
            // and one below its latest offers the update instead of the forced dialogue
            server.Configure(Versions("1.6", "1.0"));
            using (var t = new TestDevice(data))
            {
                // The start before this one cleared the value, so it is set again, before the
                // scene opens, to begin from a stopped installation.
                SavedStateStore.SetInt(SaveKeys.VKilled, 1);
                var vc = Open(t, server.address);
                Assert.True(StepUntil(t, () => vc.checkDone, 50));
                Step(t);
                Assert.False(vc.forceUpdate_Dialuge!.activeInHierarchy);
                Assert.True(vc.askForUpdate_Dialuge!.activeInHierarchy);
                Assert.Equal(0, SavedStateStore.GetInt(SaveKeys.VKilled));
            }
        }
        finally { TempDir.Delete(data); }
    }

    /// <summary>
    /// These names select both the server's configuration and the address in the test below, so a
    /// new one needs a look at both switches.
    /// </summary>
    public static TheoryData<string> Faults() => new() { "down", "time-out", "500", "too large", "garbage", "no server" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_leaves_the_game_playable_with_one_line_in_the_log(string fault)
    {
        // Wherever a body carries version 9, obeying it would block 1.5, so reaching the garage
        // shows that it was ignored. The "too large" body has 28 characters and a repeat of
        // 20,000, about 560,000 characters. "down" and "no server" take the default configuration,
        // as only their address differs.
        var config = fault switch
        {
            "time-out" => new ServerConfig { faults = { [VC.KillSwitchPath] = new ServerFault { delaySeconds = 3, body = "latest:9,lowest:9,stopped:" } } },
            "500" => new ServerConfig { faults = { [VC.KillSwitchPath] = new ServerFault { status = 500, body = "latest:9,lowest:9,stopped:" } } },
            "too large" => new ServerConfig { faults = { [VC.KillSwitchPath] = new ServerFault { body = "latest:9,lowest:9,stopped:1#", repeat = 20_000 } } },
            "garbage" => Body("\u0000\u0001%%%\uFFFD"),
            _ => Versions("9", "9"),
        };
        using var server = new TestWebServer(config);
        using var t = new TestDevice();
        // Shorter than the 3 s delay of the "time-out" case, so the request gives up before the
        // answer comes.
        t.device.options.webTimeoutSeconds = 0.5;
        string? address = fault switch { "down" => TestWebServer.ClosedAddress(), "no server" => null, _ => server.address };
        var vc = Open(t, address);
        Assert.True(StepUntil(t, () => ActiveScene == GarageScene.Name, 50), fault);
        // No verdict at all, as opposed to Play: the game goes on because nothing usable was
        // received.
        Assert.Null(vc.verdict);
        Assert.Equal(0, SavedStateStore.GetInt(SaveKeys.VKilled));
        // one line: the failed request's warning, or without a server an information line
        Assert.Equal(fault == "no server" ? 0 : 1, Warnings(t));
        if (fault == "no server") Assert.True(t.Logged(LogLevel.Info, "version check: the game runs without its web server"));
        // the garage plays: its first-run flow runs on
        Step(t, 5);
        Assert.NotNull(Starter.singleton);
        Assert.NotNull(Garage.singleton);
    }

    /// <summary>
    /// The search includes inactive objects, so a button is found whether or not its dialogue is
    /// showing. First throws if there is none of that name.
    /// </summary>
    private static GameObject Child(Transform under, string name) =>
        under.gameObject.GetComponentsInChildren<Transform>(true).First(x => x.name == name).gameObject;

    /// <summary>
    /// Clicks through the real input path, at the middle of the object's screen rectangle, so a
    /// button that is covered or off the screen would not react. The first tick lets a dialogue
    /// that has just opened be laid out before its rectangle is read; the last one processes the
    /// click.
    /// </summary>
    private static void Click(TestDevice t, GameObject go)
    {
        t.Tick();
        var middle = FreeRideHudLayoutTests.ScreenRect(go.GetComponent<Engine.UI.RectTransform>()!).center;
        t.input.SetMouse(middle.X, middle.Y);
        t.input.Click();
        t.Tick();
    }
}
