using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Khiaban.Engine;

/// <summary>
/// An HTTP GET or POST done on a worker and finished on the main thread: the result fields change at
/// the start of a frame, never in the middle of one, and the frame never waits for the network. A
/// coroutine can yield it. Every request has a time-out (the device's <see cref="DeviceOptions.webTimeoutSeconds"/>
/// unless given) and a cap on the body's size; only http:// and https:// addresses are asked. Each
/// failure writes one warning line and ends as a <see cref="WebResult"/> other than success.
/// </summary>
public sealed class WebRequest : Coroutines.IYieldInstruction
{
    /// <summary>Bodies longer than this (unless a request says otherwise) are refused.</summary>
    public const int DefaultMaxBodyBytes = 256 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public string url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string method { get; }

    public double timeoutSeconds { get; }
    public int maxBodyBytes { get; }

    public bool isDone { get; private set; }
    public WebResult result { get; private set; } = WebResult.InProgress;

    /// <summary>True when the request ended with a 2xx answer read whole.</summary>
    public bool succeeded => result == WebResult.Success;

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int responseCode { get; private set; }

    /// <summary>The body as text (UTF-8); empty when there was none or it was too large.</summary>
    public string text { get; private set; } = "";

    /// <summary>Null on success, else what went wrong, in a few words.</summary>
    public string? error { get; private set; }

    /// <summary>Raised on the main thread when the request finishes.</summary>
    public event Action<WebRequest>? completed;

    bool Coroutines.IYieldInstruction.keepWaiting => !isDone;

    private WebRequest(string method, string url, double timeoutSeconds, int maxBodyBytes)
    {
        this.method = method;
        this.url = url;
        this.timeoutSeconds = timeoutSeconds;
        this.maxBodyBytes = maxBodyBytes;
    }

    /// <summary>Starts a GET on the current device.</summary>
    public static WebRequest Get(string url, double? timeoutSeconds = null, int maxBodyBytes = DefaultMaxBodyBytes) =>
        Start("GET", url, null, null, timeoutSeconds, maxBodyBytes);

    /// <summary>Starts a POST of <paramref name="body"/> (UTF-8) on the current device.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json",
        double? timeoutSeconds = null, int maxBodyBytes = DefaultMaxBodyBytes) =>
        Start("POST", url, body, contentType, timeoutSeconds, maxBodyBytes);

    private static WebRequest Start(string method, string url, string? body, string? contentType, double? timeoutSeconds, int maxBodyBytes)
    {
        var device = Device.Current;
        double seconds = timeoutSeconds ?? device.options.webTimeoutSeconds;
        if (!double.IsFinite(seconds) || seconds <= 0) seconds = 5;
        var request = new WebRequest(method, url ?? "", Math.Clamp(seconds, 0.05, 300), Math.Max(0, maxBodyBytes));
        if (string.IsNullOrEmpty(url))
        {
            device.Post(() => request.Finish(WebResult.NotAllowed, 0, "", "no address (the game runs without its server)"));
            return request;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            device.Post(() => request.Finish(WebResult.NotAllowed, 0, "", "only http:// and https:// addresses are asked"));
            return request;
        }
        var flight = InFlight.Of(device);
        flight.Add();
        _ = Task.Run(async () =>
        {
            try { await request.RunAsync(uri, body, contentType, device).ConfigureAwait(false); }
            finally { flight.Done(); }
        });
        return request;
    }

    /// <summary>
    /// Blocks until every request of <paramref name="device"/> that is on the network has its answer
    /// queued for the next frame, or <paramref name="max"/> has passed; true when none is left. A loop
    /// of fixed-length frames (a scripted run) calls it before each frame, so that an answer arrives in
    /// the frame after its request however fast the frames come. Never call it from the frame itself.
    /// </summary>
    public static bool WaitForAnswers(Device device, TimeSpan max) => InFlight.Of(device).Wait(max);

    /// <summary>Requests of one device between their start on the network and their answer being queued.</summary>
    private sealed class InFlight
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Device, InFlight> All = new();
        private readonly object _gate = new();
        private int _count;

        public static InFlight Of(Device device) => All.GetValue(device, _ => new InFlight());

        public void Add()
        {
            lock (_gate) _count++;
        }

        public void Done()
        {
            lock (_gate)
            {
                _count--;
                Monitor.PulseAll(_gate);
            }
        }

        public bool Wait(TimeSpan max)
        {
            var end = DateTime.UtcNow + max;
            lock (_gate)
            {
                while (_count > 0)
                {
                    var left = end - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _count == 0;
                }
                return true;
            }
        }
    }

    private async Task RunAsync(Uri uri, string? body, string? contentType, Device device)
    {
        WebResult result;
        int status = 0;
        string answer = "";
        string? err = null;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var message = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (body is not null)
            {
                message.Content = new StringContent(body, Encoding.UTF8);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType ?? "application/json") { CharSet = "utf-8" };
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            string? read = response.Content.Headers.ContentLength > maxBodyBytes
                ? null
                : await ReadLimitedAsync(response, maxBodyBytes, cts.Token).ConfigureAwait(false);
            if (read is null)
            {
                result = WebResult.TooLarge;
                err = $"the answer is longer than {maxBodyBytes} bytes";
            }
            else if (response.IsSuccessStatusCode)
            {
                result = WebResult.Success;
                answer = read;
            }
            else
            {
                result = WebResult.HttpError;
                answer = read;
                err = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (OperationCanceledException)
        {
            result = WebResult.TimedOut;
            status = 0;
            err = $"no answer within {timeoutSeconds:0.##} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException or System.Net.Sockets.SocketException)
        {
            result = WebResult.ConnectionError;
            status = 0;
            err = (e.InnerException?.Message ?? e.Message).Split('\n')[0];
        }
        catch (Exception e)
        {
            result = WebResult.ConnectionError;
            status = 0;
            err = $"{e.GetType().Name}: {e.Message}";
        }
        device.Post(() => Finish(result, status, answer, err));
    }

    /// <summary>The body as text, or null when it runs past <paramref name="cap"/> bytes.</summary>
    private static async Task<string?> ReadLimitedAsync(HttpResponseMessage response, int cap, CancellationToken ct)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Finish(WebResult result, int status, string body, string? err)
    {
        this.result = result;
        responseCode = status;
        text = body;
        error = err;
        isDone = true;
        if (err is not null) Log.Warning($"web request {method} {url} failed: {err}");
        try { completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"web request {url} completion failed: {e.GetType().Name}: {e.Message}"); }
    }
}
