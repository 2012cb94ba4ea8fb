/*
 * Drives the ad client from request to reward against a real local web server, with a headless
 * device for screen, mouse and clock. Rig joins the two and writes what the listener hears into a
 * list, which most assertions read. A test loads a placement, waits for the listener, shows the
 * ad, then ticks or clicks. Answers cross real threads while the ad's countdown runs on ticks of
 * 0.02 s, so waiting for the server goes through Until and timing an ad through counted ticks.
 * Failures are made by server faults keyed by request path.
 */
using System.Numerics;
using Khiaban.Engine.Ads;
using Khiaban.Engine.Tests.Text;
using Khiaban.Engine.UI;
using Khiaban.TestKit;
using Khiaban.WebServer;
using AdCard = Khiaban.WebServer.AdCard;
using AdPicture = Khiaban.WebServer.AdPicture;

namespace Khiaban.Engine.Tests.Ads;

/// <summary>The rewarded-ad client through a headless device and the game's real web server: loading,
/// showing, the countdown and the close button, rewards earned or not, and every way it reaches the
/// listener as an error.</summary>
public class AdClientTests
{
    private const string App = "5d1f0c2e-7a3b-4c9d-8e6f-1a2b3c4d5e6f";
    private const string Shop = "c0ffee00-1111-4222-8333-444455556666";
    private const string Empty = "e0e0e0e0-aaaa-4bbb-8ccc-ddddeeeeffff";
    private const string Broken = "b0b0b0b0-1234-4567-89ab-cdef01234567";
    /// <summary>
    /// Left out of Config on purpose, unlike Empty, which is registered without ads, and Broken,
    /// whose answer a fault replaces.
    /// </summary>
    private const string Unknown = "a1a1a1a1-0000-4000-8000-000000000000";
    private const string CardAd = "aaaaaaaa-0000-4000-8000-00000000000a";
    private const string PictureAd = "bbbbbbbb-0000-4000-8000-00000000000b";

    /// <summary>
    /// Builds a new object at each call, so a test can add faults and hand it to the server without
    /// touching another test's setup.
    /// </summary>
    private static ServerConfig Config() => new()
    {
        applications =
        {
            new AdApplication
            {
                id = App,
                placements =
                {
                    new AdPlacement
                    {
                        // The order matters: the first load of this placement brings the card and
                        // the second the picture. Both last 2 s, which is 100 ticks, and the tick
                        // counts in the tests rest on that.
                        id = Shop,
                        ads =
                        {
                            new HouseAd
                            {
                                id = CardAd, title = "رنگ تازه برای ماشینت", seconds = 2,
                                card = new AdCard
                                {
                                    background = { "#102030", "#301020" },
                                    layers =
                                    {
                                        new AdLayer { shape = "circle", color = "#ffcc00", x = 0.5f, y = 0.4f, width = 0.3f, height = 0.5f, animation = "pulse", period = 1f },
                                        new AdLayer { shape = "text", color = "#ffffff", text = "۴۰ سکه", x = 0.5f, y = 0.8f, width = 0.6f, height = 0.1f, animation = "blink" },
                                    },
                                },
                            },
                            new HouseAd
                            {
                                id = PictureAd, title = "ماشین تازه", seconds = 2,
                                picture = new AdPicture { palette = { "#00000000", "#ff0000", "#00ff00" }, rows = { "0120", "2110" } },
                            },
                        },
                    },
                    new AdPlacement { id = Empty },
                    new AdPlacement { id = Broken },
                },
            },
        },
        faults = { [$"/ads/{App}/{Broken}"] = new ServerFault { body = "{\"adId\": 12, \"title\": [" } },
    };

    /// <summary>A device with a game button beneath, the ad client configured, and a listener that writes down what it hears.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWebServer server;
        public readonly TestDevice t;
        public readonly AdClient ads;
        public readonly List<string> heard = new();
        /// <summary>
        /// Filled by errors only, so its indexes do not match those of heard.
        /// </summary>
        public readonly List<AdErrorKind> kinds = new();
        public int gameClicks;

        /// <summary>
        /// The word "server" stands for the test server's own address, known only once it runs;
        /// null or any other text goes to the client unchanged.
        /// </summary>
        public Rig(string? address = "server", int width = 1280, int height = 720)
        {
            TestFonts.Ensure();
            server = new TestWebServer(Config());
            t = new TestDevice();
            t.Load("garage", _ =>
            {
                var canvas = UiFactory.CreateCanvas();
                var b = UiFactory.Button(canvas.transform, "Play", "بازی", () => gameClicks++);
                b.rectTransform.Place(Vector2.Zero, new Vector2(4000, 4000)); // under every point of the screen
            });
            SceneManager.Register("city", _ => new GameObject("street"));
            UiSystem.For(t.device).SetScreenSize(width, height);
            ads = AdClient.current;
            ads.Configure(App, address == "server" ? server.address : address);
            var listener = new AdListener();
            listener.error += (sender, e) => { Assert.Same(ads, sender); heard.Add($"error {e.placementId}: {e.reason}"); kinds.Add(e.kind); };
            listener.rewardedLoaded += (_, p) => heard.Add($"loaded {p}");
            listener.rewardedClosed += (_, r) => heard.Add($"closed {r.placementId} earned={r.earned}");
            ads.SetListener(listener);
            t.Tick();
        }

        /// <summary>
        /// Ticks run faster than real time, so each round sleeps a millisecond to let the server's
        /// and client's threads work. The 3000 rounds therefore allow at least 3 s of real time. On
        /// failure the message lists what was heard instead.
        /// </summary>
        public void Until(Func<bool> condition) =>
            Assert.True(t.RunUntil(() => { Thread.Sleep(1); return condition(); }, 3000), "nothing came: " + string.Join(" | ", heard));

        /// <summary>
        /// Counts from the lines already heard, so an earlier load cannot end the wait. An error
        /// ends it as well as a success, so callers must check which one came.
        /// </summary>
        public void LoadAndWait(string placement)
        {
            int before = heard.Count;
            ads.Load(placement);
            Until(() => heard.Count > before);
        }

        /// <summary>
        /// Press and release fall in separate ticks, so the UI sees both; the click has taken
        /// effect when this returns.
        /// </summary>
        public void Click(Vector2 p)
        {
            t.input.SetMouse(p.X, p.Y);
            t.input.PressMouse(0);
            t.Tick();
            t.input.SetMouse(p.X, p.Y);
            t.input.ReleaseMouse(0);
            t.Tick();
        }

        /// <summary>
        /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre.
        /// </summary>
        public static Vector2 Centre(RectTransform r)
        {
            var c = r.GetScreenCorners();
            return (c[0] + c[2]) * 0.5f;
        }

        /// <summary>
        /// The device goes first, while the server its client talks to is still up.
        /// </summary>
        public void Dispose()
        {
            t.Dispose();
            server.Dispose();
        }
    }

    [Fact]
    public void A_loaded_ad_covers_the_screen_counts_down_and_pays_its_reward_when_closed_after_its_length()
    {
        using var rig = new Rig();
        Assert.False(rig.ads.IsLoaded(Shop));
        rig.LoadAndWait(Shop);
        Assert.Equal(new[] { $"loaded {Shop}" }, rig.heard);
        Assert.True(rig.ads.IsLoaded(Shop));

        rig.ads.Show(Shop);
        var ad = rig.ads.showing!;
        Assert.NotNull(ad);
        Assert.False(rig.ads.IsLoaded(Shop)); // one show per load
        Assert.Equal("رنگ تازه برای ماشینت", ad.titleLabel.text);
        rig.t.Tick();
        Assert.Equal("پاداش تا ۲ ثانیه دیگر", ad.countdownLabel.text);

        // the game beneath takes no click while the ad is up, and a scene switch does not end it
        rig.Click(new Vector2(640, 360));
        Assert.Equal(0, rig.gameClicks);
        SceneManager.LoadScene("city");
        // One tick after showing, two in the click and these 55 make 58 ticks, or 1.16 s. The 0.84
        // s left are rounded up to 1 in the label, and the bar shows the share left, about 0.42.
        rig.t.Tick(55); // 1.16 s in
        Assert.Same(ad, rig.ads.showing);
        Assert.Equal("پاداش تا ۱ ثانیه دیگر", ad.countdownLabel.text);
        Assert.InRange(ad.countdownBar.fillAmount, 0.01f, 0.5f);
        // Brings the total to 108 ticks, 2.16 s, just past the ad's 2 s.
        rig.t.Tick(50);
        Assert.True(ad.finished);
        Assert.Equal(AdTexts.RewardReady, ad.countdownLabel.text);
        Assert.Single(rig.heard); // nothing more is heard until it is closed

        rig.Click(Rig.Centre(ad.closeButton.rectTransform));
        Assert.Equal($"closed {Shop} earned=True", rig.heard[^1]);
        Assert.Null(rig.ads.showing);
        Assert.True(ad.gameObject.isDestroyed);
        // The report reaches the server over HTTP, so it arrives some time after the close.
        rig.Until(() => rig.server.server.shownAds.Count == 1);
        var report = rig.server.server.shownAds[0];
        Assert.Equal((App, Shop, CardAd, true), (report.applicationId, report.placementId, report.adId, report.completed));
        // The ad was up for more than 2.16 s, but the time reported stops at its length.
        Assert.Equal(2.0, report.watchedSeconds, 2);
    }

    [Fact]
    public void Closing_before_the_end_earns_nothing_and_the_next_load_brings_the_next_ad()
    {
        using var rig = new Rig();
        rig.LoadAndWait(Shop);
        rig.ads.Show(Shop);
        Time.timeScale = 0f; // a paused game still plays its ad
        rig.t.Tick(50); // one second of two
        // The scale is static and would stay at zero for whatever runs next. The 50 ticks before
        // it must have counted all the same, as the range of watched seconds below checks.
        Time.timeScale = 1f;
        rig.Click(Rig.Centre(rig.ads.showing!.closeButton.rectTransform));
        Assert.Equal($"closed {Shop} earned=False", rig.heard[^1]);
        rig.Until(() => rig.server.server.shownAds.Count == 1);
        Assert.False(rig.server.server.shownAds[0].completed);
        Assert.InRange(rig.server.server.shownAds[0].watchedSeconds, 0.9, 1.2);

        // the placement's ads come in turn: now the picture, drawn pixel for pixel from its palette
        rig.LoadAndWait(Shop);
        rig.ads.Show(Shop);
        var sprite = rig.ads.showing!.GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "Picture").sprite!;
        Assert.Equal((512, 256), (sprite.width, sprite.height)); // enlarged by whole pixels, 128 times
        // Four bytes a pixel, rows from the top. A picture cell is x / 128, y / 128: (383, 127) is
        // column 2 of row 0, a '2', and (0, 128) is column 0 of row 1. The points lie on block
        // edges, so scaling that is off by one pixel fails.
        byte[] Pixel(int x, int y) => sprite.pixels.AsSpan((y * 512 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(128, 0));   // "0120": red
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(383, 127)); // green, to the last row of its block
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(0, 128));   // "2110"
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(128, 255));
        Assert.Equal(0, Pixel(511, 0)[3]); // '0' is see-through
        Assert.Equal(PictureAd, rig.ads.showing.ad.adId);
    }

    [Fact]
    public void The_card_moves_as_its_layers_say()
    {
        using var rig = new Rig();
        rig.LoadAndWait(Shop);
        rig.ads.Show(Shop);
        var ad = rig.ads.showing!;
        // Children come in the order of the configured layers: the pulsing circle first, then the
        // blinking text.
        var layers = Enumerable.Range(0, ad.cardRect.transform.childCount).Select(i => ad.cardRect.transform.GetChild(i).gameObject).Where(g => g.name == "Layer").ToList();
        var pulse = layers[0].GetComponent<RectTransform>()!;
        var blink = layers[1].GetComponent<Engine.UI.Text>()!;
        var sizes = new List<float>();
        var alphas = new List<float>();
        // Fifty ticks are one second, a full period of the pulse, so both its largest and smallest
        // sizes are sampled.
        for (int i = 0; i < 50; i++) { rig.t.Tick(); sizes.Add(pulse.sizeDelta.X); alphas.Add(blink.color.a); }
        float card = ad.cardRect.sizeDelta.X;
        // Divided by the layer's configured width, 0.3 of the card, so the result does not depend
        // on the window size.
        Assert.InRange(sizes.Max() / (0.3f * card), 1.1f, 1.13f);   // grows by 12 % ...
        Assert.InRange(sizes.Min() / (0.3f * card), 0.87f, 0.9f);   // ... and shrinks by as much
        Assert.InRange(alphas.Min(), 0.34f, 0.4f);
        Assert.Equal("۴۰ سکه", blink.text);
    }

    /// <summary>
    /// The first column is also the key of the switches in the test below; a name they do not know
    /// falls through to the working server and the Shop placement. The reason needs to match only
    /// the start of the text heard, so the timeout case can leave out its figure.
    /// </summary>
    public static TheoryData<string, string, AdErrorKind> Errors() => new()
    {
        // case, what the listener hears, the kind of failure
        { "no ad for the placement", "no ad for this placement", AdErrorKind.NoAd },
        { "unknown placement", "no ad for this placement (unknown placement)", AdErrorKind.NoAd },
        { "server down", "the ad server did not answer", AdErrorKind.NoServer },
        { "server slow", "the ad server did not answer: no answer within", AdErrorKind.TimedOut },
        { "server fails", "the ad server did not answer: HTTP 500", AdErrorKind.Other },
        { "no server", "there is no ad server", AdErrorKind.NoServer },
        { "an answer out of its form", "the ad server's answer is not an ad", AdErrorKind.Other },
        { "not a placement id", "the placement id is not a 36-character GUID text", AdErrorKind.Other },
        { "show when not loaded", "no ad is loaded for this placement", AdErrorKind.NotReady },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Every_failure_reaches_the_listener_as_one_error_and_nothing_is_shown(string kind, string reason, AdErrorKind errorKind)
    {
        using var rig = new Rig(kind switch { "server down" => TestWebServer.ClosedAddress(), "no server" => null, _ => "server" });
        if (kind is "server slow" or "server fails")
        {
            var config = Config();
            // The answer is delayed by 3 s against a timeout of 0.3 s, so the client gives up long
            // before it comes.
            config.faults[$"/ads/{App}/{Shop}"] = kind == "server slow" ? new ServerFault { delaySeconds = 3 } : new ServerFault { status = 500, body = "down" };
            rig.server.Configure(config);
            rig.ads.timeoutSeconds = 0.3;
        }
        string placement = kind switch
        {
            "no ad for the placement" => Empty,
            "unknown placement" => Unknown,
            "an answer out of its form" => Broken,
            "not a placement id" => "shop",
            _ => Shop,
        };
        // This error needs no answer from the server, so a tick is enough; the other cases go
        // through a load and wait.
        if (kind == "show when not loaded")
        {
            rig.ads.Show(placement);
            rig.t.Tick();
        }
        else rig.LoadAndWait(placement);
        // Leaves time for a second error to turn up before the list is checked for exactly one.
        rig.t.Tick(5);

        var line = Assert.Single(rig.heard);
        Assert.StartsWith($"error {placement}: {reason}", line);
        Assert.Equal(errorKind, Assert.Single(rig.kinds));
        Assert.False(rig.ads.IsLoaded(placement));
        rig.ads.Show(placement); // still nothing to show
        rig.t.Tick();
        Assert.Null(rig.ads.showing);
        Assert.Equal($"error {placement}: no ad is loaded for this placement", rig.heard[^1]);
        // Looks for the overlay's canvas itself, since showing could be null while something
        // stayed on the screen.
        Assert.DoesNotContain(UiSystem.For(rig.t.device).canvases, c => c.sortingOrder == AdOverlay.SortingOrder);
    }

    /// <summary>
    /// With its defaults this is a well-formed answer for Broken, so each case spoils one thing.
    /// The title and seconds go in as raw JSON, which lets a case pass a number or a quoted text.
    /// The look brings its own leading comma, so leaving it out still gives valid JSON.
    /// </summary>
    private static string Answer(string placement = Broken, string adId = CardAd, string seconds = "3", string title = "\"تبلیغ\"", string look = CardLook) =>
        $"{{\"adId\":\"{adId}\",\"placementId\":\"{placement}\",\"title\":{title},\"seconds\":{seconds}{look}}}";

    /// <summary>
    /// The cases below edit this by replacing "rect", so the word must stay in it exactly once.
    /// </summary>
    private const string CardLook = ",\"card\":{\"background\":[\"#000000\"],\"layers\":[{\"shape\":\"rect\",\"color\":\"#ffffff\"}]}";

    /// <summary>
    /// Some cases are wrong in type rather than value: seconds of "5" in quotes is text, and a
    /// title of 7 is a number, reported as empty. In the picture case with row "01" the palette has
    /// one colour, so '0' is valid and '1' points past its end.
    /// </summary>
    public static TheoryData<string, string> AnswersOutOfForm() => new()
    {
        // the server's answer, the reason heard
        { Answer(seconds: "0"), "its length is not 1 to 120 seconds" },
        { Answer(seconds: "\"5\""), "its length is not 1 to 120 seconds" },
        { Answer(placement: Shop), "it is for another placement" },
        { Answer(adId: "12345"), "its adId is not a 36-character GUID text" },
        { Answer(title: "7"), "its title is empty" },
        { Answer(look: ""), "it has neither a picture nor a card" },
        { Answer(look: ",\"picture\":{\"palette\":[\"#ff0000\"],\"rows\":[\"01\"]}"), "picture pixel '1' names no colour" },
        { Answer(look: ",\"picture\":{\"palette\":[\"red\"],\"rows\":[\"0\"]}"), "a picture colour is not #rrggbb" },
        { Answer(look: ",\"picture\":{\"palette\":[\"#ff0000\"],\"rows\":[\"00\",\"0\"]}"), "its picture rows differ in length" },
        { Answer(look: CardLook.Replace("rect", "star")), "card shape 'star' is not rect" },
        { Answer(look: CardLook.Replace("\"rect\"", "\"rect\",\"animation\":\"wobble\"")), "card animation 'wobble' is unknown" },
        { Answer(look: CardLook.Replace("\"rect\"", "\"rect\",\"x\":1e30")), "a card layer lies outside" },
        { "[1,2,3]", "it is not a JSON object" },
        { "", "it is not JSON" },
    };

    [Theory]
    [MemberData(nameof(AnswersOutOfForm))]
    public void An_answer_out_of_its_form_is_refused_whole_with_its_reason(string body, string reason)
    {
        using var rig = new Rig();
        var config = Config();
        // Status 200 makes the request itself succeed, so the refusal can come only from reading
        // the body.
        config.faults[$"/ads/{App}/{Broken}"] = new ServerFault { body = body, status = 200 };
        rig.server.Configure(config);
        rig.LoadAndWait(Broken);
        Assert.StartsWith($"error {Broken}: the ad server's answer is not an ad: {reason}", Assert.Single(rig.heard));
        Assert.False(rig.ads.IsLoaded(Broken));
        // A refused answer is also logged, as one warning and not one per problem.
        Assert.Single(rig.t.log, e => e.level == LogLevel.Warning);
    }

    /// <summary>
    /// Wide, square-like, upright and very small windows, so that the card is limited by the width
    /// in some and by the height in others.
    /// </summary>
    public static TheoryData<int, int> Windows() => new()
    {
        { 1280, 720 }, { 800, 600 }, { 1920, 1080 }, { 720, 1280 }, { 320, 240 }, { 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void On_every_window_size_the_ad_fills_the_window_keeps_its_card_inside_and_its_close_button_reachable(int width, int height)
    {
        using var rig = new Rig(width: width, height: height);
        rig.LoadAndWait(Shop);
        rig.ads.Show(Shop);
        rig.t.Tick();
        var ad = rig.ads.showing!;

        // Half a pixel of slack for rounding in the layout.
        bool Inside(Vector2 p) => p.X >= -0.5f && p.Y >= -0.5f && p.X <= width + 0.5f && p.Y <= height + 0.5f;
        var card = ad.cardRect.GetScreenCorners();
        var close = ad.closeButton.rectTransform.GetScreenCorners();
        Assert.All(card, p => Assert.True(Inside(p), $"card corner {p} outside {width} × {height}"));
        Assert.All(close, p => Assert.True(Inside(p), $"close corner {p} outside {width} × {height}"));
        // Screen Y grows downwards and corner 0 is the lower left, so the height is corner 0 minus
        // corner 2.
        float cardW = card[2].X - card[0].X, cardH = card[0].Y - card[2].Y;
        Assert.Equal(16f / 9f, cardW / cardH, 2);
        // One side is enough: in a 720 × 1280 window a 16:9 card of full width is only 405 high,
        // under a third of the height.
        Assert.True(cardW >= width * 0.5f || cardH >= height * 0.5f, $"a card of {cardW} × {cardH} is small for {width} × {height}");
        Assert.True(close.Max(p => p.Y) <= card.Min(p => p.Y) + 0.5f, "the close button lies over the card"); // above it
        var title = ad.titleLabel.rectTransform.GetScreenCorners();
        Assert.True(title.Min(p => p.X) >= close.Max(p => p.X) && title.Max(p => p.X) <= width + 0.5f, "the title runs into the close button or off the window");

        // every corner of the window belongs to the ad
        var hits = new List<UiHit>();
        foreach (var p in new[] { new Vector2(1, 1), new Vector2(width - 2, 1), new Vector2(1, height - 2), new Vector2(width - 2, height - 2) })
        {
            UiSystem.For(rig.t.device).RaycastAll(p, hits);
            // The game's button also lies under these points, so a hit alone proves nothing; the
            // one drawn last must belong to the ad.
            Assert.True(hits.Count > 0 && hits.MaxBy(h => h.drawIndex).gameObject.GetComponentInParent<AdOverlay>() is not null, $"{p} is not covered");
        }
        // Only a few ticks have passed, so the close comes early and earns nothing, but it proves
        // that the button takes a click at this size.
        rig.Click(Rig.Centre(ad.closeButton.rectTransform));
        Assert.Equal($"closed {Shop} earned=False", rig.heard[^1]);
        Assert.Equal(0, rig.gameClicks);
    }
}
