using System.Diagnostics;

namespace Khiaban.Tests.Lan;

/// <summary>
/// A private LAN for a test: hosts khl-h1..khl-hN (10.78.0.1..N) in network namespaces on a bridge of their
/// own (lan.sh beside this file). Programs started in a host are ended by their process id and the
/// namespaces removed when it is disposed, whatever the test did. It runs any program given as a .dll
/// path and arguments, so the same harness drives the game or a probe.
/// </summary>
public sealed class LanNetwork : IDisposable
{
    public const string Subnet = "10.78.0";
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "Lan", "lan.sh");
    private readonly List<LanProcess> _started = new();
    private bool _disposed;

    /// <summary>Why this machine cannot make the LAN (not root, no network namespaces), or null when it can.</summary>
    public static readonly string? unavailable = FindWhyUnavailable();

    /// <summary>Why the slow link cannot be made (the delay and loss tools are missing), or null.</summary>
    public static readonly string? faultsUnavailable = unavailable ?? FindWhyFaultsUnavailable();

    private LanNetwork() { }

    public static string Address(int host) => $"{Subnet}.{host}";

    /// <summary>Makes <paramref name="hosts"/> hosts on the bridge; a failure removes what was made.</summary>
    public static LanNetwork Up(int hosts)
    {
        var lan = new LanNetwork();
        try { lan.Script_("up", hosts.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch { lan.Dispose(); throw; }
        return lan;
    }

    /// <summary>Host <paramref name="host"/>'s link delayed by <paramref name="delayMs"/> ± <paramref name="jitterMs"/>
    /// each way, with <paramref name="lossPercent"/> % of its packets lost each way.</summary>
    public void Slow(int host, int delayMs, int jitterMs, int lossPercent) =>
        Script_("slow", $"{host}", $"{delayMs}", $"{jitterMs}", $"{lossPercent}");

    /// <summary>Starts <c>dotnet PROGRAM ARGS</c> inside a host; its output is collected as it comes.</summary>
    public LanProcess Start(int host, string program, params string[] args)
    {
        var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "netns", "exec", $"khl-h{host}", "dotnet", program }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var p = new LanProcess(Process.Start(psi)!, $"h{host}");
        lock (_started) _started.Add(p);
        return p;
    }

    private void Script_(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(true); throw new TimeoutException($"lan.sh {string.Join(' ', args)} did not finish"); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"lan.sh {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{err.Result}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_started) foreach (var p in _started) p.Dispose();
        Script_("down");
    }

    private static string? FindWhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        if (!Environment.IsPrivilegedProcess) return "the LAN of network namespaces needs root (CI runs as root)";
        try
        {
            // Root in a sandbox may still be refused namespaces: make one and remove it to know.
            bool made = Ip("netns add khl-probe") == 0;
            Ip("netns del khl-probe");
            return made ? null : "'ip netns add' is refused here (no network namespaces)";
        }
        catch (System.ComponentModel.Win32Exception) { return "'ip' (iproute2) is not installed"; }
    }

    private static int Ip(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("ip", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string? FindWhyFaultsUnavailable()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/sbin");
        foreach (var tool in new[] { "vde_switch", "wirefilter", "nft" })
            if (!path.Any(d => File.Exists(Path.Combine(d, tool)))) return $"{tool} is not installed (packages vde2, nftables)";
        return null;
    }
}
