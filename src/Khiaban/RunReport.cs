using System.Text.Json;
using System.Text.Json.Nodes;
using Khiaban.Engine;

namespace Khiaban;

/// <summary>What a run did, written as JSON at exit for scripted runs and benchmarks.</summary>
public sealed class RunReport
{
    private readonly List<double> _simulationMs = new();

    /// <summary>More facts for the report (the player's car, coins...), added by the game.</summary>
    public readonly JsonObject extra = new();

    public void AddFrame(double simulationMs) => _simulationMs.Add(simulationMs);

    public int frames => _simulationMs.Count;

    public JsonObject Build(Device device)
    {
        var sorted = _simulationMs.OrderBy(x => x).ToArray();
        var root = new JsonObject
        {
            ["scene"] = device.MakeCurrent() is { } ? SceneManager.GetActiveScene().name : "",
            ["frames"] = frames,
            ["gameTime"] = Math.Round(device.time.time, 4),
            ["simulationFrameMs"] = new JsonObject
            {
                ["mean"] = Round(sorted.Length == 0 ? 0 : sorted.Average()),
                ["median"] = Round(Percentile(sorted, 0.5)),
                ["p99"] = Round(Percentile(sorted, 0.99)),
                ["max"] = Round(sorted.Length == 0 ? 0 : sorted[^1]),
            },
            ["log"] = new JsonObject
            {
                ["info"] = device.log.Count(LogLevel.Info),
                ["warning"] = device.log.Count(LogLevel.Warning),
                ["error"] = device.log.Count(LogLevel.Error),
            },
        };
        foreach (var (k, v) in extra) root[k] = v?.DeepClone();
        return root;
    }

    public void Write(string path, Device device)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Build(device).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static double Round(double v) => Math.Round(v, 4);
}
