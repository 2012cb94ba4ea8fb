using System.Diagnostics;

namespace Khiaban.Engine.Services;

/// <summary>
/// Opens web addresses in the system's browser for one device (<see cref="Application.OpenURL"/>).
/// Only absolute http and https addresses without spaces or control characters are taken; anything
/// else (a file path, a shell command, another scheme) is logged and refused. With a window, a taken
/// address goes to the desktop's opener (<c>xdg-open</c>, found on the PATH) as its one argument, with
/// no shell in between and without waiting for it; without a window, or when no opener is installed,
/// the address is only logged. Every taken address is kept in <see cref="requests"/>. Nothing here
/// throws or holds up the frame.
/// </summary>
public sealed class UrlOpener
{
    private const string AssetKey = "services.url-opener";

    /// <summary>Longest address taken (longer ones are refused).</summary>
    public const int MaxLength = 2048;

    private readonly Device _device;
    private readonly List<string> _requests = new();
    private string? _opener;
    private bool _searched;

    private UrlOpener(Device device) => _device = device;

    public static UrlOpener Of(Device device) => device.GetAsset(AssetKey, () => new UrlOpener(device));

    /// <summary>The addresses taken, oldest first.</summary>
    public IReadOnlyList<string> requests => _requests;

    /// <summary>Whether taken addresses start the desktop's opener; null (the default) does so only
    /// when the device has a window.</summary>
    public bool? launch;

    /// <summary>The program that opens addresses (a name looked up on the PATH, or a full path).</summary>
    public string openerProgram = "xdg-open";

    /// <summary>Whether the address would be taken: null when it is, else why not.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "it is empty";
        if (url.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return "it holds a space or a control character";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "it is not a web address";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return "only http and https addresses are opened";
        if (string.IsNullOrEmpty(uri.Host)) return "it names no host";
        return null;
    }

    /// <summary>Opens the address (see the class); true when it was taken.</summary>
    public bool Open(string? url)
    {
        var why = Check(url);
        if (why is not null)
        {
            _device.log.Write(LogLevel.Warning, $"open url: refused '{Shorten(url)}': {why}");
            return false;
        }
        _requests.Add(url!);
        bool start = launch ?? Rendering.RenderWorld.Of(_device).hasWindow;
        if (!start)
        {
            _device.log.Write(LogLevel.Info, $"open url: {url}");
            return true;
        }
        var program = FindOpener();
        if (program is null)
        {
            _device.log.Write(LogLevel.Info, $"open url: no '{openerProgram}' on this system; the address is {url}");
            return true;
        }
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            info.ArgumentList.Add(url!);
            using var process = Process.Start(info); // not waited for: the browser lives on its own
            _device.log.Write(LogLevel.Info, $"open url: {url} handed to {program}");
        }
        catch (Exception e)
        {
            _device.log.Write(LogLevel.Warning, $"open url: starting {program} for {url} failed: {e.GetType().Name}: {e.Message}");
        }
        return true;
    }

    private string? FindOpener()
    {
        if (_searched) return _opener;
        _searched = true;
        try
        {
            if (Path.IsPathRooted(openerProgram)) return _opener = File.Exists(openerProgram) ? openerProgram : null;
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, openerProgram);
                if (File.Exists(candidate)) return _opener = candidate;
            }
        }
        catch (Exception e)
        {
            _device.log.Write(LogLevel.Warning, $"open url: looking for {openerProgram} failed: {e.Message}");
        }
        return null;
    }

    private static string Shorten(string? url)
    {
        if (url is null) return "(none)";
        var s = new string(url.Select(static c => char.IsControl(c) ? '?' : c).Take(120).ToArray());
        return url.Length > 120 ? s + "…" : s;
    }
}
