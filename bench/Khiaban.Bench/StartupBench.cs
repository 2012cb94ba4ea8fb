using System.Diagnostics;
using System.Globalization;
using Khiaban.Content;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// How long the city takes to become playable, headless: from a fresh process to the first frame in
/// which the player's car stands in the city with the physics stepping. Each sample is a new process
/// (the city's plan and the JIT are per process, and a cold start is what a player waits for); in the
/// same process the city is then loaded again on a second device, which shows the warm cost alone.
/// Then the game's own cold start to the garage (see StartupBench.Garage).
/// <para><c>dotnet run -c Release --project bench/Khiaban.Bench -- startup [samples]</c>; <c>startup garage [samples]</c> for the garage alone</para>
/// </summary>
public static partial class StartupBench
{
    private const float FrameDt = 0.02f;
    private const int MaxFrames = 20;

    private static readonly string[] Marks = { "runtime", "device", "content", "scene", "first frames", "playable", "warm again" };

    public static int Run(string[] args)
    {
        if (args.Contains("--once")) return Once();
        bool garageOnly = args.Length > 0 && args[0] == "garage";
        if (garageOnly) args = args[1..];
        int samples = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 5;
        if (garageOnly) return RunGarage(samples);
        var dll = typeof(StartupBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var runs = new List<double[]>();
        Console.WriteLine($"startup: a fresh process to the city's first playable frame, headless; {samples} processes");
        for (int i = 0; i < samples; i++)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (!host.EndsWith("Khiaban.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("startup");
            psi.ArgumentList.Add("--once");
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith("marks ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || line is null)
            {
                Console.Error.WriteLine($"startup: sample {i + 1} failed (exit {p.ExitCode}): {errors}{output}");
                return 1;
            }
            var values = line["marks ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            runs.Add(values);
            Console.WriteLine(F($"  process {i + 1}: playable after {values[5]:F0} ms"));
        }
        Console.WriteLine("  medians (ms, each from the one before):");
        for (int m = 0; m < Marks.Length; m++)
        {
            var sorted = runs.Select(r => r[m]).OrderBy(v => v).ToArray();
            Console.WriteLine(F($"    {Marks[m],-13} {sorted[sorted.Length / 2],8:F1}"));
        }
        var total = runs.Select(r => r[5]).OrderBy(v => v).ToArray();
        Console.WriteLine(F($"  cold start to a playable city: median {total[total.Length / 2]:F0} ms (min {total[0]:F0}, max {total[^1]:F0})"));
        return RunGarage(samples);
    }

    /// <summary>One cold start in this process; prints the marks as one line.</summary>
    private static int Once()
    {
        var clock = Stopwatch.StartNew();
        double runtime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double last = 0;
        double Lap()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            double d = now - last;
            last = now;
            return d;
        }

        var dir = Path.Combine(Path.GetTempPath(), $"khiaban-startup-bench-{Guid.NewGuid():N}");
        var warmDir = dir + "-warm";
        try
        {
            var device = new Device(new DeviceOptions { dataDir = dir, name = "startup" });
            double tDevice = Lap();
            GameContent.Register(device);
            PrepareSave();
            double tContent = Lap();
            device.LoadSceneNow(FreeRideScene.Name);
            double tScene = Lap();
            int frames = TickUntilPlayable(device);
            double tFrames = Lap();
            if (frames < 0)
            {
                Console.Error.WriteLine("startup: the player's car never became playable");
                return 1;
            }
            double playable = runtime + tDevice + tContent + tScene + tFrames;
            device.Dispose();

            Lap();
            var again = new Device(new DeviceOptions { dataDir = warmDir, name = "startup again" });
            GameContent.Register(again);
            PrepareSave();
            again.LoadSceneNow(FreeRideScene.Name);
            if (TickUntilPlayable(again) < 0) return 1;
            double tWarm = Lap();
            again.Dispose();

            Console.WriteLine("marks " + string.Join(" ", new[] { runtime, tDevice, tContent, tScene, tFrames, playable, tWarm }
                .Select(v => v.ToString("F2", CultureInfo.InvariantCulture))));
            return 0;
        }
        finally
        {
            foreach (var d in new[] { dir, warmDir })
                try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>A returning player: demo and tutorial done, the first car of the catalogue active.</summary>
    private static void PrepareSave()
    {
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        SavedStateStore.SetInt(SaveKeys.Chapter, 1);
        if (CarCatalog.cars.Count > 0)
            SavedStateStore.SetString(SaveKeys.ActiveCar, CarCatalog.cars[0].GetPrototypeComponent<CarParts>()?.carName ?? "");
    }

    /// <summary>Frames until the player's car is in the city on its wheels; the number of frames, or −1.</summary>
    private static int TickUntilPlayable(Device device)
    {
        for (int i = 1; i <= MaxFrames; i++)
        {
            device.Tick(FrameDt);
            device.MakeCurrent();
            var car = PlayerData.self?.car ?? StoryGC.singleton?.car;
            if (car is not null && car.GetComponent<CarPhysics>() is not null &&
                car.GetComponentsInChildren<Engine.Physics.WheelCollider>().Any(w => w.isGrounded)) return i;
        }
        return -1;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
