using System.Diagnostics;

namespace Khiaban.Bench;

/// <summary>Runs this benchmark program again in a child process (same executable, same display) and collects what it
/// writes, so each window benchmark has a process, and a window, of its own.</summary>
public static class BenchProcess
{
    public static (int exitCode, List<string> output) Run(params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        // under the dotnet host the program is its first argument
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BenchProcess).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        var output = new List<string>();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("the benchmark could not start itself");
        p.ErrorDataReceived += (_, e) =>
        {
            // raylib's and ALSA's chatter stays out; the child's own errors are kept
            if (e.Data is { } line && !line.StartsWith("ALSA lib", StringComparison.Ordinal))
                lock (output) output.Add(line);
        };
        p.BeginErrorReadLine();
        string? l;
        while ((l = p.StandardOutput.ReadLine()) is not null)
            lock (output) output.Add(l);
        p.WaitForExit();
        lock (output) return (p.ExitCode, new List<string>(output));
    }

    /// <summary>An exit code in words: 0, a failure, or the signal that killed the child.</summary>
    public static string Describe(int code) => code switch
    {
        0 => "exit code 0 without a result",
        > 128 and < 160 => $"killed by signal {code - 128}{(code == 139 ? " (SIGSEGV)" : code == 134 ? " (SIGABRT)" : "")}",
        _ => $"exit code {code}",
    };
}
