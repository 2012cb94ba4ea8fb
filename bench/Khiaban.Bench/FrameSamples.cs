namespace Khiaban.Bench;

/// <summary>Per-frame times of a window benchmark (milliseconds), with what each frame drew.</summary>
public sealed class FrameSamples
{
    private readonly List<double> _frame = new();
    private readonly List<double>[] _phases = { new(), new(), new(), new(), new(), new() };
    private long _triangles, _mapTriangles, _calls;

    /// <summary>One frame: its wall time, triangles on screen and in the minimap, draw calls, and the phases
    /// (simulation, minimap, 3-D, post-processing, UI, swap).</summary>
    public void Add(double frameMs, int triangles, int mapTriangles, int calls, params double[] phases)
    {
        _frame.Add(frameMs);
        _triangles += triangles;
        _mapTriangles += mapTriangles;
        _calls += calls;
        for (int i = 0; i < _phases.Length && i < phases.Length; i++) _phases[i].Add(phases[i]);
    }

    public CaseResult Result()
    {
        var sorted = _frame.OrderBy(x => x).ToArray();
        int n = Math.Max(1, sorted.Length);
        double Median(List<double> v) => v.Count == 0 ? 0 : v.OrderBy(x => x).ElementAt(v.Count / 2);
        return new CaseResult(sorted[sorted.Length / 2], sorted.Average(), sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))],
            _triangles / n, _mapTriangles / n, _calls / n,
            Median(_phases[0]), Median(_phases[1]), Median(_phases[2]), Median(_phases[3]), Median(_phases[4]), Median(_phases[5]));
    }
}
