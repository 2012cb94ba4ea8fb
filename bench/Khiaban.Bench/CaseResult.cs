using System.Globalization;

namespace Khiaban.Bench;

/// <summary>What one window benchmark process reports: frame time (median, mean, 95th percentile), the mean
/// triangles and draw calls of a frame, and the median of each phase (milliseconds). It travels from the child
/// process as one tagged line.</summary>
public sealed record CaseResult(double median, double mean, double p95, long triangles, long mapTriangles, long calls,
    double sim, double map, double scene, double post, double ui, double swap)
{
    private const string Tag = "window-result";

    public string Format() => string.Join('\t', new[] { Tag }.Concat(new[] { median, mean, p95, triangles, mapTriangles, calls, sim, map, scene, post, ui, swap }
        .Select(v => Convert.ToDouble(v, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture))));

    public static CaseResult? Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length != 13 || f[0] != Tag) return null;
        var v = f.Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new CaseResult(v[0], v[1], v[2], (long)v[3], (long)v[4], (long)v[5], v[6], v[7], v[8], v[9], v[10], v[11]);
    }

    public string Line(string label) => WindowBench.F(
        $"{label,-30} {median,9:F2} {mean,7:F2} {p95,7:F2} {1000 / median,6:F0} {triangles,8} {mapTriangles,8} {calls,6} | {sim,5:F2} {map,5:F2} {scene,5:F2} {post,5:F2} {ui,5:F2} {swap,5:F2}");
}
