using System.Diagnostics;
using System.Globalization;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Content.Tests.Showroom;
using Khiaban.Engine;
using Khiaban.Engine.Ads;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using Khiaban.WebServer;
using AdCard = Khiaban.WebServer.AdCard;

namespace Khiaban.Content.Tests.Ads;

/// <summary>
/// The game's real web server in this process, with the game's own ad ids and one-second ads, its clock
/// standing at <see cref="Now"/>; a headless device that knows the server; and the player's ways of
/// working the garage's and the fuel pump's ad buttons.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0);

    public const string ShopAd = "aaaaaaaa-0000-4000-8000-00000000000a";
    public const string FuelAd = "bbbbbbbb-0000-4000-8000-00000000000b";

    public readonly TestWebServer server;
    public readonly TestDevice t;
    public ServerConfig config;

    // The tests of this process tick their devices on pool threads and sleep between frames; the web
    // requests finish on pool threads too. Enough of them, so that a busy run does not starve the requests.
    static AdRig()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    /// <param name="address">"server" for the rig's server, null for none, or another address.</param>
    public AdRig(string? address = "server")
    {
        config = Config();
        server = new TestWebServer(config);
        t = new TestDevice();
        t.device.MakeCurrent();
        GameServer.address = address == "server" ? server.address : address;
    }

    public static ServerConfig Config() => new()
    {
        fixedTime = Now.ToString(DateTimeText.Format, CultureInfo.InvariantCulture),
        applications =
        {
            new AdApplication
            {
                id = AdIds.Application,
                placements =
                {
                    new AdPlacement { id = AdIds.ShopPlacement, ads = { Ad(ShopAd, "۴۰ سکه هدیه") } },
                    new AdPlacement { id = AdIds.FuelPlacement, ads = { Ad(FuelAd, "۲ لیتر سوخت هدیه") } },
                },
            },
        },
    };

    private static HouseAd Ad(string id, string title) => new()
    {
        id = id, title = title, seconds = 1,
        card = new AdCard
        {
            background = { "#102030", "#301020" },
            layers = { new AdLayer { shape = "circle", color = "#ffcc00", x = 0.5f, y = 0.4f, width = 0.3f, height = 0.5f, animation = "pulse", period = 1f } },
        },
    };

    /// <summary>The server's clock moved to <paramref name="time"/>.</summary>
    public void SetServerTime(DateTime time)
    {
        config.fixedTime = time.ToString(DateTimeText.Format, CultureInfo.InvariantCulture);
        server.Configure(config);
    }

    public void Reconfigure(Action<ServerConfig> change)
    {
        change(config);
        server.Configure(config);
    }

    /// <summary>Rides the city in the active car "Sahand" (demo and tutorial done) with the fuel pump open.</summary>
    public (StoryGC gc, GUM gum, CarPhysics car) Ride()
    {
        var gc = FreeRideHudLayoutTests.Ride(t);
        var gum = GUM.singleton!;
        gum.fuelPompDialuge!.GetComponent<Dialog>()!.Show();
        gum.LoadFuelStatus();
        t.Tick();
        return (gc, gum, gc.car!.GetComponent<CarPhysics>()!);
    }

    /// <summary>Opens the garage and waits for its first allowance check to write the count label.</summary>
    public Garage OpenGarage(bool waitForLabels = true)
    {
        var g = GarageScreen.Open(t);
        if (waitForLabels) Until(() => g.dailyAdWatchCount_Text!.text.Length > 0, "the allowance labels were never written");
        return g;
    }

    /// <summary>Seconds the game's clock may run ahead of the wall clock while a test waits: the ad
    /// manager looks for a loaded ad 2 and 4 game seconds after a request, and a busy machine must
    /// not see the game give up before the server could answer.</summary>
    public const double Lead = 1.5;

    /// <summary>Ticks (letting the web requests come in, the game's clock at most <see cref="Lead"/>
    /// ahead of the wall clock) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int frames = 1000, bool paced = true)
    {
        var wall = Stopwatch.StartNew();
        double game = 0;
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < frames, what);
            Thread.Sleep(1);
            while (paced && game - wall.Elapsed.TotalSeconds > Lead) Thread.Sleep(2);
            t.Tick();
            game += 0.02;
        }
    }

    /// <summary>Ticks frames with the web requests let in.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Thread.Sleep(1);
            t.Tick();
        }
    }

    public AdOverlay WaitForAd()
    {
        Until(() => AdClient.current.isShowing, "no ad came on the screen", 400);
        return AdClient.current.showing!;
    }

    /// <summary>Waits the ad out and closes it with its close button.</summary>
    public void WatchToTheEnd()
    {
        var ad = WaitForAd();
        Until(() => ad.finished, "the ad never finished", 200);
        GarageScreen.Click(t, ad.closeButton.gameObject);
        Assert.False(AdClient.current.isShowing);
    }

    /// <summary>The caption of an ad button (its first label).</summary>
    public static string Caption(Button b) => b.GetComponentInChildren<Text>(true)!.text;

    public int Warnings => t.log.Count(e => e.level == LogLevel.Warning);

    public void Dispose()
    {
        t.Dispose();
        server.Dispose();
    }
}
