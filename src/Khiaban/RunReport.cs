using System.Text.Json;
using System.Text.Json.Nodes;
using Khiaban.Engine;

namespace Khiaban;

/// <summary>What a run did, written as JSON at exit for scripted runs and benchmarks. Its memory is
/// bounded however long the run: the mean and the maximum are exact, the median and the 99th percentile
/// come from a uniform sample of at most <see cref="SampleSize"/> frame times.</summary>
public sealed class RunReport
{
    /// <summary>Frame times kept for the percentiles.</summary>
    public const int SampleSize = 1 << 15;

    private readonly List<double> _sample = new();
    private readonly Random _pick = new(1);
    private double _sum, _max;

    /// <summary>More facts for the report (the player's car, coins...), added by the game.</summary>
    public readonly JsonObject extra = new();

    /// <summary>Frame times kept now (at most <see cref="SampleSize"/>).</summary>
    public int sampled => _sample.Count;

    public void AddFrame(double simulationMs)
    {
        frames++;
        _sum += simulationMs;
        if (frames == 1 || simulationMs > _max) _max = simulationMs;
        // Reservoir sampling: every frame so far has the same chance to be in the sample.
        if (_sample.Count < SampleSize) _sample.Add(simulationMs);
        else if (_pick.NextInt64(frames) is var slot && slot < SampleSize) _sample[(int)slot] = simulationMs;
    }

    public int frames { get; private set; }

    public JsonObject Build(Device device)
    {
        var sorted = _sample.OrderBy(x => x).ToArray();
        var root = new JsonObject
        {
            ["scene"] = device.MakeCurrent() is { } ? SceneManager.GetActiveScene().name : "",
            ["frames"] = frames,
            ["gameTime"] = Math.Round(device.time.time, 4),
            ["simulationFrameMs"] = new JsonObject
            {
                ["mean"] = Round(frames == 0 ? 0 : _sum / frames),
                ["median"] = Round(Percentile(sorted, 0.5)),
                ["p99"] = Round(Percentile(sorted, 0.99)),
                ["max"] = Round(frames == 0 ? 0 : _max),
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
