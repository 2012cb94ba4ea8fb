using System.Diagnostics;

namespace Khiaban.Tests;

/// <summary>Starts the real game executable (from the test's output folder) and collects what it printed.</summary>
public static class AppRun
{
    public static (int code, string stdout, string stderr) Run(params string[] args) => Run(TimeSpan.FromSeconds(120), args);

    public static (int code, string stdout, string stderr) Run(TimeSpan timeout, params string[] args) =>
        Finish(Start(args), timeout);

    /// <summary>Runs the game as <see cref="OtherUser"/>, so the folders that user may not write really are
    /// read-only to the game.</summary>
    public static (int code, string stdout, string stderr) RunAsOtherUser(string home, params string[] args) =>
        Finish(Start(args, OtherUser.folder, OtherUser.Launcher(home).Prepend("setpriv").Append(OtherUser.DotnetHost()).ToArray()),
            TimeSpan.FromSeconds(120));

    /// <summary>Starts the game (with no display) and leaves it running; the caller reads and ends it.</summary>
    public static Process Start(string[] args) => Start(args, AppContext.BaseDirectory);

    private static Process Start(string[] args, string folder, params string[] launcher)
    {
        var psi = new ProcessStartInfo(launcher.Length == 0 ? "dotnet" : launcher[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(folder, "Khiaban.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }

    private static (int code, string stdout, string stderr) Finish(Process p, TimeSpan timeout)
    {
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(true);
                throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds} s");
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
    }
}
