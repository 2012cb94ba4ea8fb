/*
 * Get and Post build a request and pass it to Send, which blocks on one shared client and returns
 * error statuses such as 404 as values, not exceptions.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Khiaban.WebServer.Tests;

/// <summary>A plain HTTP client for the server's tests (no proxy, short time-out).</summary>
internal static class Http
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public static (int status, string body, string? type) Get(string url) => Send(new HttpRequestMessage(HttpMethod.Get, url));

    public static (int status, string body, string? type) Post(string url, string body)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
        // Replaces the default text/plain header, charset included; the body bytes stay UTF-8.
        m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return Send(m);
    }

    private static (int, string, string?) Send(HttpRequestMessage m)
    {
        // Send buffers the whole body before returning, so the blocking read below takes it from
        // memory.
        using var r = Client.Send(m);
        return ((int)r.StatusCode, r.Content.ReadAsStringAsync().GetAwaiter().GetResult(), r.Content.Headers.ContentType?.ToString());
    }
}
