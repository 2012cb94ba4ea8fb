using System.Diagnostics;
using System.Globalization;
using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Ads;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.WebServer;

namespace Khiaban.Bench;

/// <summary>
/// The game's web server started inside a process, as the game starts it before its first scene: each
/// sample is a fresh process (the JIT and the framework's loading are what a cold start pays), timing
/// reading the configuration, the start, the first answer and a second start in the same
/// process. "begin" is what the caller waits for (the address is known then); "up" runs on a worker. Also the picture of a rewarded ad playing over the garage, in a window.
/// <para><c>dotnet run -c Release --project bench/Khiaban.Bench -- webserver [samples]</c></para>
/// <para><c>dotnet run -c Release --project bench/Khiaban.Bench -- window-ad FILE.png</c> (needs a display)</para>
/// </summary>
public static class WebServerBench
{
    private static readonly string[] Marks = { "config again", "begin", "up", "first answer", "stop", "warm start" };

    public static int Run(string[] args)
    {
        if (args.Contains("--once")) return Once().GetAwaiter().GetResult();
        int samples = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 7;
        var runs = new List<double[]>();
        Console.WriteLine($"webserver: the game's web server started in a fresh process, {samples} processes");
        for (int i = 0; i < samples; i++)
        {
            var (code, output) = BenchProcess.Run("webserver", "--once");
            var line = output.LastOrDefault(l => l.StartsWith("marks ", StringComparison.Ordinal));
            if (code != 0 || line is null)
            {
                Console.Error.WriteLine($"webserver: sample {i + 1} failed ({BenchProcess.Describe(code)}): {string.Join('\n', output)}");
                return 1;
            }
            runs.Add(line["marks ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray());
        }
        Console.WriteLine("  medians (ms):");
        for (int m = 0; m < Marks.Length; m++)
        {
            var sorted = runs.Select(r => r[m]).OrderBy(v => v).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {Marks[m],-13} {sorted[sorted.Length / 2],8:F1}  (min {sorted[0]:F1}, max {sorted[^1]:F1})"));
        }
        return 0;
    }

    private static async Task<int> Once()
    {
        var clock = Stopwatch.StartNew();
        string path = Path.Combine(AppContext.BaseDirectory, "webserver.json");
        // the address is known when Begin returns; the file is read and the server comes up on a worker
        var server = GameWebServer.Begin(path, "127.0.0.1", 0, Console.Error.WriteLine);
        double beginMs = clock.Elapsed.TotalMilliseconds;
        await server.ready;
        double upMs = clock.Elapsed.TotalMilliseconds - beginMs;
        var c = Stopwatch.StartNew();
        var config = GameWebServer.LoadConfig(path, Console.Error.WriteLine);
        double configMs = c.Elapsed.TotalMilliseconds; // again, warm: the cold read is inside "up"
        double firstStart = clock.Elapsed.TotalMilliseconds;
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        var body = await http.GetStringAsync(server.address + "/killswitch.php");
        double firstMs = clock.Elapsed.TotalMilliseconds - firstStart;
        if (!body.StartsWith("latest:", StringComparison.Ordinal)) return 1;
        var t = Stopwatch.StartNew();
        await server.StopAsync();
        double stopMs = t.Elapsed.TotalMilliseconds;
        var second = await GameWebServer.StartAsync(config, "127.0.0.1", 0, Console.Error.WriteLine);
        double warmMs = second.startMilliseconds;
        await second.StopAsync();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"marks {configMs:F2} {beginMs:F2} {upMs:F2} {firstMs:F2} {stopMs:F2} {warmMs:F2}"));
        return 0;
    }

    /// <summary>The garage in a window, its shop ad button clicked, and the ad it brings playing over
    /// the garage, written to a PNG (and the garage while the ad comes to FILE-garage.png). With
    /// "picture" the placement's card is skipped for its picture.</summary>
    public static int AdShot(string path, bool picture = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"khiaban-adshot-{Guid.NewGuid():N}");
        var device = new Device(new DeviceOptions { dataDir = dir });
        var server = GameWebServer.StartAsync(GameWebServer.LoadConfig(Path.Combine(AppContext.BaseDirectory, "webserver.json")))
            .GetAwaiter().GetResult();
        try
        {
            GameContent.Register(device);
            GameServer.address = server.address;
            SavedStateStore.SetInt(SaveKeys.Demo, 1);
            device.LoadSceneNow(GarageScene.Name);
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban ad", resizable = false }, out var window, out var reason) || window is null)
            {
                Console.Error.WriteLine($"no window: {reason}");
                return 3;
            }
            using (window)
            {
                var ads = AdClient.current;
                var garage = Garage.singleton!;
                var until = Stopwatch.StartNew();
                void Frame() { device.Tick(0.02f); Thread.Sleep(5); }
                // the allowance labels come with the server's time
                while (garage.dailyAdWatchCount_Text!.text.Length == 0 && until.Elapsed < TimeSpan.FromSeconds(5)) Frame();
                if (picture)
                {
                    // the shop's ads come in turn: the card is shown and closed at once (it pays nothing)
                    ads.Load(AdIds.ShopPlacement);
                    while (!ads.IsLoaded(AdIds.ShopPlacement) && until.Elapsed < TimeSpan.FromSeconds(5)) Frame();
                    ads.Show(AdIds.ShopPlacement);
                    ads.showing?.Close();
                    Frame();
                }
                // a click on the garage's ad button, played into the window's input for one frame
                var corners = garage.dailyAdButton!.GetComponent<Engine.UI.RectTransform>()!.GetScreenCorners();
                var middle = (corners[0] + corners[2]) * 0.5f;
                var windowInput = device.input.source;
                device.input.source = device.input.script;
                device.input.script.SetMouse(middle.X, middle.Y);
                device.input.script.Click();
                Frame();
                device.input.source = windowInput;
                // the garage while the ad comes: the button says so beside the allowance labels
                for (int i = 0; i < 10; i++) Frame();
                RenderWorld.Of(device).RequestScreenshot(Path.GetFullPath(Path.ChangeExtension(path, null) + "-garage.png"));
                while (!ads.isShowing && until.Elapsed < TimeSpan.FromSeconds(10)) Frame();
                if (!ads.isShowing) { Console.Error.WriteLine("the garage's ad button brought no ad"); return 1; }
                for (int i = 0; i < 90; i++) device.Tick(0.02f); // 1.8 s into the ad
                RenderWorld.Of(device).RequestScreenshot(Path.GetFullPath(path));
                for (int i = 0; i < 3; i++) device.Tick(0.02f);
                Console.WriteLine($"ad '{ads.showing?.ad.title}' at {ads.showing?.elapsed:F1} s; screenshot {path}");
            }
            return 0;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            device.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
