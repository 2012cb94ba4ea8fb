using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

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

    private WebApplication? _app;
    private Socket? _socket;
    private readonly Action<string> _log;
    private volatile ServerState _state = null!;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ShownAd> _shown = new();
    private readonly ConcurrentDictionary<string, int> _rotation = new(StringComparer.Ordinal);
    private int _stopped;

    /// <summary>The address the server answers on, such as "http://127.0.0.1:40123" (no slash at the end).</summary>
    public string address { get; }

    /// <summary>Milliseconds from the call to start to answering.</summary>
    public double startMilliseconds { get; private set; }

    private GameWebServer(string address, Action<string> log)
    {
        this.address = address;
        _log = log;
    }

    /// <summary>Done once the server answers; faulted if it could not start.</summary>
    public Task ready { get; private set; } = Task.CompletedTask;

    /// <summary>Swaps the configuration; the next request is answered from the new one. Entries not in
    /// their form are left out with a log line each.</summary>
    public void Configure(ServerConfig config) => _state = new ServerState(config, _log);

    /// <summary>Requests that reached <paramref name="path"/> ("/killswitch.php") so far.</summary>
    public int RequestCount(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    /// <summary>The shown-ad reports received so far, oldest first.</summary>
    public IReadOnlyList<ShownAd> shownAds => _shown.ToArray();

    /// <summary>
    /// Starts a server on <paramref name="host"/> (an IP address; loopback unless the caller means
    /// otherwise) and <paramref name="port"/> (0: a free one) and returns once it answers. A busy port
    /// throws <see cref="IOException"/>. <paramref name="log"/> receives the server's own lines
    /// (configuration problems); by default they go to standard error.
    /// </summary>
    public static async Task<GameWebServer> StartAsync(ServerConfig config, string host = "127.0.0.1", int port = 0,
        Action<string>? log = null)
    {
        var server = Begin(config, host, port, log);
        await server.ready.ConfigureAwait(false);
        return server;
    }

    /// <summary>
    /// Takes the port now and starts the server on a worker: <see cref="address"/> is known at once, and
    /// requests sent before the server is up wait in the socket's queue and are answered as soon as it
    /// is (<see cref="ready"/>), so a program can start it and go on with its own start-up. A busy port
    /// throws <see cref="IOException"/> here; a failure later faults <see cref="ready"/>.
    /// </summary>
    public static GameWebServer Begin(ServerConfig config, string host = "127.0.0.1", int port = 0, Action<string>? log = null) =>
        Begin(() => config, host, port, log);

    /// <summary>As <see cref="Begin(ServerConfig, string, int, Action{string}?)"/>, reading the
    /// configuration file on the worker too (see <see cref="LoadConfig"/>).</summary>
    public static GameWebServer Begin(string configPath, string host = "127.0.0.1", int port = 0, Action<string>? log = null)
    {
        log ??= static line => Console.Error.WriteLine(line);
        return Begin(() => LoadConfig(configPath, log), host, port, log);
    }

    private static GameWebServer Begin(Func<ServerConfig> config, string host, int port, Action<string>? log)
    {
        long start = Stopwatch.GetTimestamp();
        log ??= static line => Console.Error.WriteLine(line);
        if (!IPAddress.TryParse(host, out var ip)) throw new ArgumentException($"'{host}' is not an IP address", nameof(host));
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "a port is 0 to 65535");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(ip, port));
            socket.Listen(512);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"cannot listen on {host}:{port}: {e.Message}", e);
        }
        var bound = (IPEndPoint)socket.LocalEndPoint!;
        ulong handle = (ulong)socket.Handle; // the web host listens on it but leaves closing it to us
        string text = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{bound.Address}]" : bound.Address.ToString();
        var server = new GameWebServer($"http://{text}:{bound.Port}", log) { _socket = socket };
        server.ready = Task.Run(async () =>
        {
            Interlocked.CompareExchange(ref server._state, new ServerState(config(), log), null); // unless configured meanwhile
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Khiaban.WebServer" });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.ListenHandle(handle);
            });
            builder.Services.AddRoutingCore();
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>(); // the process's signals stay its own
            var app = builder.Build();
            server.MapEndpoints(app);
            server._app = app;
            await app.StartAsync().ConfigureAwait(false);
            server.startMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        });
        return server;
    }

    /// <summary>Stops listening and ends the requests in flight; calling it again does nothing.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try { await ready.ConfigureAwait(false); }
        catch (Exception) { } // it never started; what it made is taken apart below
        if (_app is not null)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await _app.StopAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        _socket?.Dispose();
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
