/*
 * Runs the web server as a console program. RunAsync reads the options, checks the address, starts
 * a GameWebServer and then waits on a task that the signal handlers complete, after which it stops
 * the server. The exit code is 0 after a normal stop or the help text, 1 when the server cannot
 * start listening and 2 for unusable options.
 */
using System.Runtime.InteropServices;

namespace Khiaban.WebServer;

/// <summary>The server as a program of its own: reads its options, serves until Ctrl+C or a stop signal.</summary>
internal static class StandaloneServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static async Task<int> RunAsync(string[] args)
    {
        string url = DefaultUrl;
        string config = Path.Combine(AppContext.BaseDirectory, "webserver.json");
        for (int i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so a trailing "--urls" fails its guard and lands in the
            // default case.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // Of several addresses parted by ';' only the first is used; the extra i++ steps
                // over the value.
                case "--urls" when value is not null: url = value.Split(';')[0]; i++; break;
                case "--config" when value is not null: config = value; i++; break;
                case "--help" or "-h":
                    Console.WriteLine("Khiaban web server: --urls http://127.0.0.1:5080  --config FILE (default webserver.json beside the program)");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown option or missing value: {args[i]} (see --help)");
                    return 2;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
        {
            Console.Error.WriteLine($"--urls wants an http address with an IP and a port, such as {DefaultUrl}; got '{url}'");
            return 2;
        }
        // GameWebServer takes only IP addresses, so "localhost" is translated and "[::1]" loses
        // its brackets. Another host name makes it throw ArgumentException, caught below.
        string host = uri.Host == "localhost" ? "127.0.0.1" : uri.Host.Trim('[', ']');
        GameWebServer server;
        try
        {
            server = await GameWebServer.StartAsync(GameWebServer.LoadConfig(config), host, uri.Port);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            Console.Error.WriteLine($"cannot listen on {url}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Khiaban web server listening on {server.address} (configuration {config}); Ctrl+C stops it");
        var stop = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true; // stopped below, in order
            // TrySetResult, because a second signal would make SetResult throw.
            stop.TrySetResult();
        }
        // The registrations last until the method returns, so a repeated Ctrl+C during StopAsync
        // does not cut the shutdown short.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        await stop.Task;
        await server.StopAsync();
        Console.WriteLine("Khiaban web server stopped");
        return 0;
    }
}
