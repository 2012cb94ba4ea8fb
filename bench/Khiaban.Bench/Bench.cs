using System.Diagnostics;
using System.Globalization;

namespace Khiaban.Bench;

/// <summary>
/// A tiny timing harness.
/// <para>
/// Adding benchmarks: write a class with <c>public static void Register(Bench b)</c> that calls
/// <see cref="Add"/> once per benchmark, and add one line for it in Program.cs
/// (<c>FrameBench.Register(bench);</c>). <c>setup</c> runs only when the benchmark is selected and
/// returns the operation to time (it gets the iteration number); <c>cleanup</c> runs after it.
/// </para>
/// <para>
/// Each benchmark runs <c>warmup</c> untimed iterations, then <c>samples</c> timed samples of
/// <c>batch</c> iterations each (a batch above 1 for operations too short to time one by one).
/// It reports mean, median and p99 microseconds per operation. <c>beforeSample</c> runs untimed
/// before each sample (e.g. a write to give Save something to do).
/// </para>
/// Command line: <c>[filter...] [--md file]</c>: run the benchmarks whose name contains any filter
/// (case-insensitive; all when none), and append the results to a markdown table in the file.
/// </summary>
public sealed class Bench
{
    private sealed record Case(string name, Func<Action<int>> setup, Action? cleanup, Action<int>? beforeSample,
        int samples, int batch, int warmup, bool window);

    public readonly record struct Result(string name, double meanUs, double medianUs, double p99Us, int samples, int batch);

    private readonly List<Case> _cases = new();

    /// <summary>Adds a benchmark; <paramref name="window"/> ones open a window and each runs in a process of its own
    /// (raylib cannot reliably open a second window in one process).</summary>
    public void Add(string name, Func<Action<int>> setup, Action? cleanup = null, Action<int>? beforeSample = null,
        int samples = 1000, int batch = 1, int warmup = 100, bool window = false)
    {
        if (samples < 1 || batch < 1 || warmup < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        if (_cases.Any(c => c.name == name)) throw new ArgumentException($"benchmark '{name}' is added twice", nameof(name));
        _cases.Add(new Case(name, setup, cleanup, beforeSample, samples, batch, warmup, window));
    }

    private const string CaseFlag = "--case";
    private const string ResultTag = "bench-result";

    public int Run(string[] args)
    {
        var filters = new List<string>();
        string? markdown = null;
        if (args.Length == 2 && args[0] == CaseFlag) return RunChild(args[1]);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--md" && i + 1 < args.Length) markdown = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("usage: Khiaban.Bench [filter...] [--md file]");
                return 2;
            }
            else filters.Add(args[i]);
        }

        var selected = _cases
            .Where(c => filters.Count == 0 || filters.Any(f => c.name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            .ToList();
        if (selected.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark matches; there are: {string.Join(", ", _cases.Select(c => c.name))}");
            return 1;
        }

        Console.WriteLine($"{"benchmark",-28} {"mean µs",10} {"median µs",10} {"p99 µs",10} {"samples",8}");
        var results = new List<Result>();
        int failed = 0;
        foreach (var c in selected)
        {
            var measured = c.window ? InOwnProcess(c) : Measure(c);
            if (measured is not { } result)
            {
                failed++;
                continue;
            }
            results.Add(result);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} {1,10:F3} {2,10:F3} {3,10:F3} {4,8}",
                result.name, result.meanUs, result.medianUs, result.p99Us,
                result.batch == 1 ? result.samples.ToString(CultureInfo.InvariantCulture) : $"{result.samples}×{result.batch}"));
        }
        if (markdown is not null) AppendMarkdown(markdown, results);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A child process runs one benchmark and writes its result as one tagged line.</summary>
    private int RunChild(string name)
    {
        var c = _cases.FirstOrDefault(x => x.name == name);
        if (c is null)
        {
            Console.Error.WriteLine($"no benchmark named '{name}'");
            return 1;
        }
        var r = Measure(c);
        Console.WriteLine(string.Join('\t', ResultTag, F(r.meanUs), F(r.medianUs), F(r.p99Us),
            r.samples.ToString(CultureInfo.InvariantCulture), r.batch.ToString(CultureInfo.InvariantCulture)));
        return 0;
    }

    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static Result? InOwnProcess(Case c)
    {
        var (code, output) = BenchProcess.Run(CaseFlag, c.name);
        foreach (var line in output)
        {
            var f = line.Split('\t');
            if (f.Length != 6 || f[0] != ResultTag) continue;
            var inv = CultureInfo.InvariantCulture;
            return new Result(c.name, double.Parse(f[1], inv), double.Parse(f[2], inv), double.Parse(f[3], inv),
                int.Parse(f[4], inv), int.Parse(f[5], inv));
        }
        Console.WriteLine($"{c.name,-28} failed: {BenchProcess.Describe(code)}");
        foreach (var line in output.TakeLast(5)) Console.WriteLine($"    {line}");
        return null;
    }

    private static Result Measure(Case c)
    {
        var op = c.setup();
        try
        {
            int i = 0;
            for (int w = 0; w < c.warmup; w++) op(i++);
            GC.Collect();
            GC.WaitForPendingFinalizers();

            var perOp = new double[c.samples];
            double ticksToUs = 1e6 / Stopwatch.Frequency / c.batch;
            for (int s = 0; s < c.samples; s++)
            {
                c.beforeSample?.Invoke(i);
                long start = Stopwatch.GetTimestamp();
                for (int n = 0; n < c.batch; n++) op(i++);
                perOp[s] = (Stopwatch.GetTimestamp() - start) * ticksToUs;
            }
            Array.Sort(perOp);
            return new Result(c.name, perOp.Average(), Percentile(perOp, 0.5), Percentile(perOp, 0.99), c.samples, c.batch);
        }
        finally
        {
            c.cleanup?.Invoke();
        }
    }

    /// <summary>The value below which <paramref name="p"/> of the sorted samples lie (nearest rank).</summary>
    private static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static void AppendMarkdown(string file, List<Result> results)
    {
        bool fresh = !File.Exists(file) || new FileInfo(file).Length == 0;
        using var writer = new StreamWriter(file, append: true);
        if (fresh)
        {
            writer.WriteLine("| date | benchmark | mean µs | median µs | p99 µs | samples |");
            writer.WriteLine("|---|---|---:|---:|---:|---:|");
        }
        string date = DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        foreach (var r in results)
            writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:F3} | {3:F3} | {4:F3} | {5}×{6} |",
                date, r.name, r.meanUs, r.medianUs, r.p99Us, r.samples, r.batch));
        Console.WriteLine($"appended to {file}");
    }
}
