using System.Diagnostics;
using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;

namespace Khiaban.Bench;

/// <summary>
/// The windowed city frame at 1280 × 720: the returning player's ride with the throttle held down the first street
/// (the same route every run: fixed steps, fixed seed), at each quality level, and a bare raylib program drawing
/// the same triangles with the same effects (<see cref="RaylibBaseline"/>), side by side in one run. Every case runs
/// in a process of its own and times its phases with GPU sync marks (a wait for the GPU at the end of each phase).
/// <para><c>dotnet run -c Release --project bench/Khiaban.Bench -- window [--city]</c> (under Xvfb): first the other
/// window benchmarks (each in its own process; <c>--city</c> leaves them out), then the city; the last line is the
/// ratio of the city frame at the default level to the baseline's.</para>
/// </summary>
public static class WindowBench
{
    public const int Warmup = 100, Frames = 400;
    public const float Dt = 0.02f;

    /// <summary>The level the engine starts at, which the baseline copies.</summary>
    public static int DefaultLevel => Engine.QualitySettings.defaultLevel;

    public static int Run(string[] args)
    {
        if (!DisplayGuard.IsUsable(out var why))
        {
            Console.Error.WriteLine($"window benchmarks need a display: {why}");
            return 2;
        }
        if (!args.Contains("--city"))
        {
            var windowed = new Bench();
            RenderBench.Register(windowed);
            MinimapBench.Register(windowed);
            windowed.Run(new[] { "(frame)", "in a window" });
            Console.WriteLine();
        }

        var names = new Engine.Services.QualityState().names;
        int def = DefaultLevel;
        Console.WriteLine($"city frame in a window, 1280×720: {Warmup} frames to settle, then {Frames} timed frames of the ride " +
                          $"(throttle held from the first spawn point, {Dt} s steps); default level {def} ({names[def]})");
        Console.WriteLine($"load: {LoadNote()}");
        Console.WriteLine($"{"case",-30} {"median ms",9} {"mean",7} {"p95",7} {"fps",6} {"tris",8} {"map tris",8} {"calls",6} | " +
                          $"{"sim",5} {"map",5} {"3-D",5} {"post",5} {"UI",5} {"swap",5}");

        // the baseline and the default level three times side by side, between the other levels, so that each pair
        // sees the same machine; the ratio is the median of the three pairs' ratios
        var others = Enumerable.Range(0, names.Length).Where(l => l != def).Select(l => $"{l}").ToList();
        var order = new List<string> { "baseline", $"{def}" };
        order.AddRange(others.Take(others.Count / 2));
        order.AddRange(new[] { "baseline", $"{def}" });
        order.AddRange(others.Skip(others.Count / 2));
        order.AddRange(new[] { "baseline", $"{def}" });
        var results = new Dictionary<string, List<CaseResult>>();
        int failed = 0;
        foreach (var name in order)
        {
            var (code, output) = name == "baseline" ? BenchProcess.Run("window-baseline") : BenchProcess.Run("window-city", name);
            var r = output.Select(CaseResult.Parse).FirstOrDefault(x => x is not null);
            string label = name == "baseline" ? "bare raylib baseline" : $"city, level {name} ({names[int.Parse(name, CultureInfo.InvariantCulture)]})";
            if (r is null)
            {
                failed++;
                Console.WriteLine($"{label,-30} failed: {BenchProcess.Describe(code)}");
                foreach (var line in output.TakeLast(6)) Console.WriteLine($"    {line}");
                continue;
            }
            if (!results.TryGetValue(name, out var list)) results[name] = list = new List<CaseResult>();
            list.Add(r);
            Console.WriteLine(r.Line(label));
            foreach (var line in output.Where(l => l.StartsWith("detail: ", StringComparison.Ordinal))) Console.WriteLine($"    {line}");
        }
        Console.WriteLine($"load: {LoadNote()}");
        if (!results.TryGetValue("baseline", out var b) || !results.TryGetValue($"{def}", out var g))
        {
            Console.WriteLine("window frame ratio to baseline: unknown (a case failed)");
            return 1;
        }
        int pairs = Math.Min(b.Count, g.Count);
        double Median(IEnumerable<double> v) { var a = v.OrderBy(x => x).ToArray(); return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        var ratios = Enumerable.Range(0, pairs).Select(i => g[i].median / b[i].median).ToList();
        var ratiosNoUi = Enumerable.Range(0, pairs).Select(i => (g[i].median - g[i].ui) / b[i].median).ToList();
        double baseline = Median(b.Select(x => x.median)), game = Median(g.Select(x => x.median));
        Console.WriteLine(F($"default level {game:F2} ms ({1000 / game:F0} fps), of which UI {Median(g.Select(x => x.ui)):F2} ms; baseline {baseline:F2} ms ({1000 / baseline:F0} fps)"));
        Console.WriteLine("pairs' ratios: " + string.Join(", ", ratios.Select(r => F($"{r:F3}"))));
        Console.WriteLine(F($"window frame ratio without the UI (the baseline draws none): {Median(ratiosNoUi):F3}"));
        Console.WriteLine(F($"window frame ratio to baseline: {Median(ratios):F3}"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The child: the city at one level in a window, timed frame by frame.</summary>
    public static int RunCity(string[] args)
    {
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        // "traffic": the city with its full traffic; "parked": the player's car stands at its spawn point
        // "people": with the city's pedestrians
        var device = BenchRide.Make("window", out var dir, args.Contains("traffic") ? Content.Scenes.FreeRideScene.TrafficReducerDevider : 0, args.Contains("people"));
        bool parked = args.Contains("parked");
        if (parked)
        {
            // at the first spawn point whatever the random numbers chose (the traffic draws some of them first)
            device.Tick(Dt);
            if (Game.StoryGC.singleton is { car: { } car, CSPs.Length: > 0 } gc)
            {
                car.transform.SetPositionAndRotation(gc.CSPs[0].position, gc.CSPs[0].rotation);
                if (car.GetComponent<Engine.Physics.Rigidbody>() is { } rb) rb.velocity = System.Numerics.Vector3.Zero;
            }
        }
        EchoProblems(device);
        try
        {
            device.quality.level = level;
            device.quality.targetFrameRate = -1; // the profile's 120 frames a second would cap the frame
            device.quality.vSyncCount = 0;
            if (Environment.GetEnvironmentVariable("KHIABAN_BENCH_QUALITY") is { Length: > 0 } custom)
            {
                // experiments: scale,distance,post,bloom,divisor,rounds,lens
                var f = custom.Split(',');
                float P(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
                device.quality.custom = new RenderQuality
                {
                    renderScale = P(0), drawDistance = P(1), postProcessing = P(2) > 0, bloom = P(3) > 0, bloomDivisor = (int)P(4),
                    bloomRounds = (int)P(5), lensEffects = P(6) > 0, motionBlur = false,
                };
            }
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban bench", resizable = false }, out var window, out var reason))
            {
                Console.Error.WriteLine($"no window: {reason}");
                return 3;
            }
            using (window)
            {
                var world = RenderWorld.Of(device);
                // KHIABAN_BENCH_PHASES=0: no GPU waits between the phases, as the game draws (the phase columns then
                // hold only the hand-over times)
                world.measurePhases = Environment.GetEnvironmentVariable("KHIABAN_BENCH_PHASES") != "0";
                if (!parked) device.input.SetAxisOverride("Vertical", 1f);
                var frames = new FrameSamples();
                var events = new List<double>();
                var lists = new List<double>();
                var sceneSubmit = new List<double>();
                var uiSubmit = new List<double>();
                var uploads = new List<double>();
                var uploadedVertices = new List<double>();
                var gcBefore = GC.CollectionCount(0);
                for (int i = 0; i < Warmup + Frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    device.Tick(Dt);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (device.quality.level != level) throw new InvalidOperationException($"the quality level moved to {device.quality.level}");
                    if (i == Warmup + Frames - 2 && Environment.GetEnvironmentVariable("KHIABAN_BENCH_SHOT") is { Length: > 0 } shot) world.RequestScreenshot(shot);
                    if (i < Warmup) continue;
                    var s = world.stats;
                    events.Add(s.windowEventsMs);
                    lists.Add(s.listsMs);
                    sceneSubmit.Add(s.sceneSubmitMs);
                    uiSubmit.Add(s.overlaySubmitMs);
                    uploads.Add(s.meshUploads);
                    uploadedVertices.Add(s.uploadedVertices);
                    double draw = s.renderMs + s.presentMs;
                    frames.Add(ms, s.triangles, s.textureTriangles, s.drawCalls,
                        Math.Max(0, ms - draw), s.textureViewsMs, s.sceneMs, s.postMs, s.overlayMs, s.presentMs);
                }
                Console.WriteLine(frames.Result().Format());
                // where the simulation column goes, besides the game's own update
                double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
                Console.WriteLine(F($"detail: of the simulation, window events {Median(events):F2} ms, draw lists {Median(lists):F2} ms (median; {world.stats.visibleRenderers + world.stats.culledRenderers} renderers looked at); {GC.CollectionCount(0) - gcBefore} gen0 collections in {Warmup + Frames} frames"));
                Console.WriteLine(F($"detail: 3-D handed over after {Median(sceneSubmit):F2} ms, UI after {Median(uiSubmit):F2} ms (before their waits for the GPU)"));
                Console.WriteLine(F($"detail: meshes sent to the GPU a frame: {uploads.Average():F1} ({uploadedVertices.Average():F0} vertices) on average"));
            }
            return 0;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The device's warnings and errors (raylib's among them) on standard error, where the parent shows
    /// them when a case fails.</summary>
    internal static void EchoProblems(Device device) =>
        device.log.AddSink(e => { if (e.level >= Engine.LogLevel.Warning) Console.Error.WriteLine(e.ToString()); });

    /// <summary>Opens and closes a window <paramref name="times"/> times in this one process, drawing a few frames
    /// of a small scene each time: what the window benchmarks did before each got a process of its own.</summary>
    public static int Reopen(int times)
    {
        for (int i = 0; i < times; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), $"khiaban-reopen-{Guid.NewGuid():N}");
            using var device = new Device(new DeviceOptions { dataDir = dir });
            EchoProblems(device);
            device.MakeCurrent();
            SceneManager.Register("reopen", _ =>
            {
                var cam = new GameObject("camera") { tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
                cam.transform.position = new System.Numerics.Vector3(0f, 5f, -10f);
                for (int k = 0; k < 50; k++)
                    MeshRenderer.Add(new GameObject($"box {k}"), Primitives.Box(1f), new Material(Engine.Mathematics.Color.white))
                        .transform.position = new System.Numerics.Vector3(k % 10 - 5, 0f, k / 10);
            });
            device.LoadSceneNow("reopen");
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "reopen", resizable = false }, out var window, out var reason))
            {
                Console.WriteLine($"window {i + 1}: no window: {reason}");
                return 3;
            }
            using (window)
                for (int f = 0; f < 20; f++) device.Tick(Dt);
            Console.WriteLine($"window {i + 1}: opened, drew 20 frames, closed");
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        return 0;
    }

    private static string LoadNote()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load average {parts[0]} {parts[1]} {parts[2]} on {Environment.ProcessorCount} cores";
        }
        catch (IOException) { return "unknown"; }
    }

    internal static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
