using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.WebServer;

namespace Khiaban;

/// <summary>
/// Which web server the game talks to, decided once before the first scene: none with --offline; the
/// one named by --server; else the one the saved setting names ("offline" there means none); else the
/// game's own, started in this process on 127.0.0.1 at a free port, answering from the webserver.json
/// beside the program. The address goes to <see cref="GameServer.address"/>; the server started here
/// is stopped at exit.
/// </summary>
public sealed class GameServerSetup : IDisposable
{
    /// <summary>The saved setting's word for "no server".</summary>
    public const string OfflineWord = "offline";

    /// <summary>The configuration file of the game's own server, beside the program.</summary>
    public static string ConfigPath => Path.Combine(AppContext.BaseDirectory, "webserver.json");

    /// <summary>The server started in this process, or null when the game uses another one or none.</summary>
    public GameWebServer? embedded { get; private set; }

    /// <summary>Where the address came from, for the log and the report: "offline", "command line", "saved setting", "in-process".</summary>
    public string source { get; private set; } = "";

    public static GameServerSetup Start(Device device, AppOptions options)
    {
        device.MakeCurrent();
        var setup = new GameServerSetup();
        if (options.offline)
        {
            setup.source = OfflineWord;
            GameServer.address = null;
            Log.Info("web server: none (--offline); the version check and the ads are skipped");
            return setup;
        }
        if (options.serverUrl is { } url)
        {
            setup.source = "command line";
            GameServer.address = url;
            Log.Info($"web server: {GameServer.address} (--server)");
            return setup;
        }
        string saved = SavedStateStore.GetString(SaveKeys.GameServer).Trim();
        if (saved.Equals(OfflineWord, StringComparison.OrdinalIgnoreCase))
        {
            setup.source = "saved setting";
            GameServer.address = null;
            Log.Info($"web server: none (saved setting {SaveKeys.GameServer})");
            return setup;
        }
        if (saved.Length > 0)
        {
            if (IsWebAddress(saved))
            {
                setup.source = "saved setting";
                GameServer.address = saved;
                Log.Info($"web server: {GameServer.address} (saved setting {SaveKeys.GameServer})");
                return setup;
            }
            Log.Warning($"web server: the saved setting {SaveKeys.GameServer} '{saved}' is neither an http:// or https:// address nor \"{OfflineWord}\"; the game starts its own");
        }
        setup.StartEmbedded(device);
        return setup;
    }

    private void StartEmbedded(Device device)
    {
        source = "in-process";
        var log = device.log;
        try
        {
            embedded = GameWebServer.Begin(ConfigPath, "127.0.0.1", 0, line => log.Write(LogLevel.Warning, line));
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            Log.Warning($"web server: the game's own server could not start ({e.Message}); the game runs without one");
            GameServer.address = null;
            return;
        }
        GameServer.address = embedded.address;
        embedded.ready.ContinueWith(t =>
            {
                if (t.IsFaulted)
                    log.Write(LogLevel.Warning, $"web server: the game's own server did not come up ({t.Exception?.GetBaseException().Message}); its requests fail");
            }, TaskScheduler.Default);
        Log.Info($"web server: the game's own at {embedded.address}");
    }

    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);

    /// <summary>Stops the server started here (waits at most a few seconds).</summary>
    public void Dispose()
    {
        var server = embedded;
        embedded = null;
        if (server is null) return;
        try
        {
            if (!server.StopAsync().Wait(TimeSpan.FromSeconds(3)))
                Console.Error.WriteLine("Khiaban: the game's web server did not stop within 3 s");
        }
        catch (AggregateException e)
        {
            Console.Error.WriteLine($"Khiaban: stopping the game's web server: {e.GetBaseException().Message}");
        }
    }
}
