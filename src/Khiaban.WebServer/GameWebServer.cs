using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Khiaban.WebServer;

/// <summary>
/// The game's web server: the version kill-switch ("/killswitch.php", plain text), the date and time
/// ("/datetime.php", JSON) and the house-ad network ("/ads/..."), answered from a <see cref="ServerConfig"/>.
/// It runs on its own (see Program) or inside the game: <see cref="StartAsync"/> on a loopback address,
/// port 0 for a free one, and <see cref="StopAsync"/>. The configuration can be swapped while it runs.
/// </summary>
public sealed partial class GameWebServer : IAsyncDisposable
{
    /// <summary>The largest request body the server reads (an ad report is a few dozen bytes).</summary>
    public const int MaxRequestBodyBytes = 4096;

    private readonly WebApplication _app;
    private readonly Action<string> _log;
    private volatile ServerState _state;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ShownAd> _shown = new();
    private readonly ConcurrentDictionary<string, int> _rotation = new(StringComparer.Ordinal);
    private int _stopped;

    /// <summary>The address the server answers on, such as "http://127.0.0.1:40123" (no slash at the end).</summary>
    public string address { get; private set; } = "";

    /// <summary>Milliseconds <see cref="StartAsync"/> took, from the call to listening.</summary>
    public double startMilliseconds { get; private set; }

    private GameWebServer(WebApplication app, ServerState state, Action<string> log)
    {
        _app = app;
        _state = state;
        _log = log;
    }

    /// <summary>Swaps the configuration; the next request is answered from the new one. Entries not in
    /// their form are left out with a log line each.</summary>
    public void Configure(ServerConfig config) => _state = new ServerState(config, _log);

    /// <summary>Requests that reached <paramref name="path"/> ("/killswitch.php") so far.</summary>
    public int RequestCount(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    /// <summary>The shown-ad reports received so far, oldest first.</summary>
    public IReadOnlyList<ShownAd> shownAds => _shown.ToArray();

    /// <summary>
    /// Starts a server on <paramref name="host"/> (an IP address; loopback unless the caller means
    /// otherwise) and <paramref name="port"/> (0: a free one) and returns once it listens. A busy port
    /// throws <see cref="IOException"/>. <paramref name="log"/> receives the server's own lines
    /// (configuration problems); by default they go to standard error.
    /// </summary>
    public static async Task<GameWebServer> StartAsync(ServerConfig config, string host = "127.0.0.1", int port = 0,
        Action<string>? log = null, CancellationToken cancellationToken = default)
    {
        long start = Stopwatch.GetTimestamp();
        log ??= static line => Console.Error.WriteLine(line);
        if (!IPAddress.TryParse(host, out var ip)) throw new ArgumentException($"'{host}' is not an IP address", nameof(host));
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "a port is 0 to 65535");
        var state = new ServerState(config, log);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Khiaban.WebServer" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(ip, port);
        });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        var server = new GameWebServer(app, state, log);
        server.MapEndpoints(app);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        server.address = (bound ?? $"http://{host}:{port}").TrimEnd('/');
        server.startMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return server;
    }

    /// <summary>Stops listening and ends the requests in flight; calling it again does nothing.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Reads a configuration file. A missing, unreadable or malformed file gives one log line
    /// and the safe defaults (every version plays, the server's own clock, no ads).</summary>
    public static ServerConfig LoadConfig(string path, Action<string>? log = null)
    {
        log ??= static line => Console.Error.WriteLine(line);
        try
        {
            if (!File.Exists(path))
            {
                log($"web server: no configuration at {path}; the defaults serve (every version plays, no ads)");
                return new ServerConfig();
            }
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize(stream, ServerJson.Default.ServerConfig)
                   ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log($"web server: configuration {path} cannot be read ({e.Message.Split('\n')[0]}); the defaults serve (every version plays, no ads)");
            return new ServerConfig();
        }
    }
}
