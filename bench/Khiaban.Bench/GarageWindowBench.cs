using System.Diagnostics;
using System.Globalization;
using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// The garage's frame in a window against the city ride's frame in a window (<c>window-garage</c>, under Xvfb):
/// each case in a process of its own, at the default quality level, side by side three times; the last line is the
/// median of the three pairs' ratios of the garage frame to the ride frame (goal: at most 1.1).
/// </summary>
public static class GarageWindowBench
{
    /// <summary>A returning player's garage on a fresh device, saved state in a temporary folder the caller deletes.</summary>
    public static Device MakeGarage(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), $"khiaban-garage-bench-{Guid.NewGuid():N}");
        var device = new Device(new DeviceOptions { dataDir = dir });
        GameContent.Register(device);
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        device.LoadSceneNow(GarageScene.Name);
        return device;
    }

    /// <summary>The parent: the ride and the garage in a window at the default level, three pairs.</summary>
    public static int Compare()
    {
        if (!DisplayGuard.IsUsable(out var why))
        {
            Console.Error.WriteLine($"window benchmarks need a display: {why}");
            return 2;
        }
        string level = WindowBench.DefaultLevel.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"garage and city ride frames in a window, 1280×720, level {level}: {WindowBench.Warmup} frames to settle, then {WindowBench.Frames} timed");
        var ride = new List<CaseResult>();
        var garage = new List<CaseResult>();
        for (int pair = 0; pair < 3; pair++)
        {
            foreach (var (mode, list, label) in new[] { ("window-city", ride, "city ride"), ("window-garage-frame", garage, "garage") })
            {
                var (code, output) = BenchProcess.Run(mode, level);
                var r = output.Select(CaseResult.Parse).FirstOrDefault(x => x is not null);
                if (r is null)
                {
                    Console.WriteLine($"{label,-30} failed: {BenchProcess.Describe(code)}");
                    foreach (var line in output.TakeLast(6)) Console.WriteLine($"    {line}");
                    return 1;
                }
                list.Add(r);
                Console.WriteLine(r.Line(label));
            }
        }
        var ratios = Enumerable.Range(0, 3).Select(i => garage[i].median / ride[i].median).OrderBy(x => x).ToList();
        Console.WriteLine("pairs' ratios: " + string.Join(", ", ratios.Select(x => x.ToString("F3", CultureInfo.InvariantCulture))));
        Console.WriteLine(WindowBench.F($"garage frame ratio to the city ride frame: {ratios[1]:F3}"));
        return 0;
    }

    /// <summary>The child: the garage at one level in a window, timed frame by frame (the orbit camera turning slowly).</summary>
    public static int RunWindow(int level)
    {
        var device = MakeGarage(out var dir);
        WindowBench.EchoProblems(device);
        try
        {
            device.quality.level = level;
            device.quality.targetFrameRate = -1;
            device.quality.vSyncCount = 0;
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban bench", resizable = false }, out var window, out var reason))
            {
                Console.Error.WriteLine($"no window: {reason}");
                return 3;
            }
            using (window)
            {
                var world = RenderWorld.Of(device);
                world.measurePhases = true;
                var frames = new FrameSamples();
                for (int i = 0; i < WindowBench.Warmup + WindowBench.Frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    device.Tick(WindowBench.Dt);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (i < WindowBench.Warmup) continue;
                    var s = world.stats;
                    double draw = s.renderMs + s.presentMs;
                    frames.Add(ms, s.triangles, s.textureTriangles, s.drawCalls,
                        Math.Max(0, ms - draw), s.textureViewsMs, s.sceneMs, s.postMs, s.overlayMs, s.presentMs);
                }
                Console.WriteLine(frames.Result().Format());
            }
            return 0;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
