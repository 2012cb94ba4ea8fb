using System.Diagnostics;
using System.Text;

namespace Khiaban.Tests.Lan;

/// <summary>A program running in a namespace host: its output so far, and waits on it. Disposing ends it.</summary>
public sealed class LanProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new();
    public readonly string host;

    internal LanProcess(Process p, string host)
    {
        _p = p;
        this.host = host;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public string output { get { lock (_out) return _out.ToString(); } }

    public bool hasExited => _p.HasExited;

    public int exitCode => _p.ExitCode;

    /// <summary>Waits until the output holds a line matching <paramref name="pattern"/>; the match, or null
    /// when the time ran out or the program ended first.</summary>
    public System.Text.RegularExpressions.Match? WaitFor(string pattern, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            var m = System.Text.RegularExpressions.Regex.Match(output, pattern);
            if (m.Success) return m;
            if (_p.HasExited) return null;
            Thread.Sleep(50);
        }
        return null;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) return false;
        _p.WaitForExit(); // the last of its output
        return true;
    }

    /// <summary>Ends it at once (SIGKILL): no goodbye to anyone it talked to.</summary>
    public void Kill()
    {
        _p.Kill();
        _p.WaitForExit(5000);
    }

    public override string ToString() => $"--- {host} ---\n{output}";

    public void Dispose()
    {
        try { if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
