using System.Net;
using System.Net.Sockets;
using Khiaban.WebServer;

namespace Khiaban.TestKit;

/// <summary>
/// The game's real web server, started in this process on 127.0.0.1 at a free port for one test, and
/// stopped when disposed. Its log lines are kept in <see cref="log"/>.
/// </summary>
public sealed class TestWebServer : IDisposable
{
    private readonly List<string> _log = new();

    public GameWebServer server { get; }

    /// <summary>"http://127.0.0.1:PORT", no slash at the end.</summary>
    public string address => server.address;

    public IReadOnlyList<string> log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public TestWebServer(ServerConfig? config = null)
    {
        server = GameWebServer.StartAsync(config ?? new ServerConfig(), "127.0.0.1", 0, line => { lock (_log) _log.Add(line); })
            .GetAwaiter().GetResult();
    }

    public string Url(string path) => address + path;

    public void Configure(ServerConfig config) => server.Configure(config);

    /// <summary>An address on 127.0.0.1 where nobody listens (a server that is down).</summary>
    public static string ClosedAddress()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
    }

    public void Dispose() => server.StopAsync().GetAwaiter().GetResult();
}
