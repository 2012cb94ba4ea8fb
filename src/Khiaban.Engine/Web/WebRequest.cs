using System.Net;
using System.Text;

namespace Khiaban.Engine;

/// <summary>
/// An HTTP GET done on a worker and finished on the main thread: the result fields change at the start
/// of a frame, never in the middle of one. A coroutine can yield it. A network failure or time-out
/// gives status 0 and an error text; a non-2xx answer keeps its status and body and sets the error.
/// </summary>
public sealed class WebRequest : Coroutines.IYieldInstruction
{
    /// <summary>Answers longer than this are cut off and reported as an error.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = true,
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public string url { get; }
    public bool isDone { get; private set; }
    public WebResult result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int responseCode { get; private set; }

    /// <summary>The body as text (UTF-8), empty when there was none.</summary>
    public string text { get; private set; } = "";

    /// <summary>Null on success, else what went wrong.</summary>
    public string? error { get; private set; }

    /// <summary>Raised on the main thread when the request finishes.</summary>
    public event Action<WebRequest>? completed;

    bool Coroutines.IYieldInstruction.keepWaiting => !isDone;

    private WebRequest(string url) => this.url = url;

    /// <summary>Starts a GET on the current device.</summary>
    public static WebRequest Get(string url)
    {
        var device = Device.Current;
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            device.Post(() => request.Finish(WebResult.ConnectionError, 0, "", $"not a web address: '{url}'"));
            return request;
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(0.1, device.options.webTimeoutSeconds));
        _ = Task.Run(() => request.RunAsync(uri, timeout, device));
        return request;
    }

    private async Task RunAsync(Uri uri, TimeSpan timeout, Device device)
    {
        WebResult result;
        int status = 0;
        string body = "";
        string? err = null;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var (read, tooLong) = await ReadLimitedAsync(response, cts.Token).ConfigureAwait(false);
            body = read;
            if (tooLong)
            {
                result = WebResult.ProtocolError;
                err = $"answer longer than {MaxBodyBytes} bytes";
            }
            else if (response.IsSuccessStatusCode)
            {
                result = WebResult.Success;
            }
            else
            {
                result = WebResult.ProtocolError;
                err = $"HTTP {status} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException)
        {
            result = WebResult.ConnectionError;
            status = 0;
            err = $"timed out after {timeout.TotalSeconds:0.#} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException)
        {
            result = WebResult.ConnectionError;
            status = 0;
            err = e.InnerException?.Message ?? e.Message;
        }
        catch (Exception e)
        {
            result = WebResult.ConnectionError;
            status = 0;
            err = $"{e.GetType().Name}: {e.Message}";
        }
        device.Post(() => Finish(result, status, body, err));
    }

    private static async Task<(string text, bool tooLong)> ReadLimitedAsync(HttpResponseMessage response, CancellationToken ct)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBodyBytes)
            {
                buffer.Write(chunk, 0, (int)(MaxBodyBytes - buffer.Length));
                return (Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), true);
            }
            buffer.Write(chunk, 0, n);
        }
        return (Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
    }

    private void Finish(WebResult result, int status, string body, string? err)
    {
        this.result = result;
        responseCode = status;
        text = body;
        error = err;
        isDone = true;
        if (err is not null) Log.Warning($"web request {url} failed: {err}");
        try { completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"web request {url} completion failed: {e.Message}"); }
    }
}
