using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Khiaban.Game;

namespace Khiaban.Bench;

// The game's own cold start, the way a player meets it: the real executable in a fresh process, with the
// web server it starts inside itself, from the start of the process to the first frame of the garage on
// screen (the loading screen and the version check in between), for a returning player. In a window when
// DISPLAY is set (run it under Xvfb), else headless.
public static partial class StartupBench
{
    private const string GoalText = "under 2000 ms";

    public static int RunGarage(int samples)
    {
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string game = Path.Combine(AppContext.BaseDirectory, "Khiaban.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"startup: the game is not beside the benchmark ({game})");
            return 1;
        }
        Console.WriteLine($"startup garage: a fresh game process to the garage's first {(window ? "drawn" : "run (headless)")} frame, " +
                          $"its own web server inside; {samples} processes");
        var loading = new List<double>();
        var garage = new List<double>();
        for (int i = 0; i < samples; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), $"khiaban-garage-start-{Guid.NewGuid():N}");
            try
            {
                string report = Path.Combine(dir, "r.json");
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { game, "--frames", window ? "90" : "40", "--data-dir", Path.Combine(dir, "data"), "--report", report,
                             "--set", $"{SaveKeys.Demo}=int:1", "--set", $"{SaveKeys.Chapter}=int:1", "--set", $"{SaveKeys.PlayerName}=str:bench",
                             "--set", $"{SaveKeys.ActiveCar}=str:{Content.Cars.CarNames.Sahand}" })
                    psi.ArgumentList.Add(a);
                if (!window) psi.ArgumentList.Add("--headless");
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report)) : null;
                var frames = json?["sceneFirstFrames"]?.AsArray();
                double? At(string scene) => (double?)frames?.FirstOrDefault(f => (string?)f?["scene"] == scene)?["msFromProcessStart"];
                if (p.ExitCode != 0 || At("Garage") is not { } g || At("Start") is not { } s)
                {
                    Console.Error.WriteLine($"startup: sample {i + 1} failed (exit {p.ExitCode}): {errors.Result}{output.Result}");
                    return 1;
                }
                loading.Add(s);
                garage.Add(g);
                Console.WriteLine(F($"  process {i + 1}: loading screen at {s:F0} ms, garage at {g:F0} ms"));
            }
            finally
            {
                try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
        Console.WriteLine(F($"  first frame of the loading screen: median {Median(loading):F0} ms"));
        Console.WriteLine(F($"  cold start to the garage's first frame: median {Median(garage):F0} ms (min {garage.Min():F0}, max {garage.Max():F0}); goal {GoalText}"));
        return 0;
    }
}
