using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>A one-shot HTTP server on loopback that answers every request with a fixed reply.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        public int port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public TinyServer(int status, string reason, string body, int delayMs = 0)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            var buf = new byte[4096];
                            try { _ = await stream.ReadAtLeastAsync(buf, 1, false, _stop.Token); } catch (Exception) { return; }
                            if (delayMs > 0) await Task.Delay(delayMs);
                            var bytes = Encoding.UTF8.GetBytes(body);
                            var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                            try
                            {
                                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                                await stream.WriteAsync(bytes);
                            }
                            catch (Exception) { }
                        }
                    });
                }
            });
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    private sealed class Host : Behaviour { }

    private static WebRequest Fetch(TestDevice t, string url)
    {
        WebRequest? request = null;
        Host? host = null;
        t.Load("fixture", _ => host = new GameObject("host").AddComponent<Host>());
        IEnumerator Routine()
        {
            request = WebRequest.Get(url);
            yield return request;
        }
        host!.StartCoroutine(Routine());
        bool done = t.RunUntil(() => { Thread.Sleep(1); return request!.isDone; }, 5000);
        Assert.True(done, "the request never finished");
        return request!;
    }

    [Fact]
    public void A_get_brings_back_status_and_text_on_the_main_thread()
    {
        using var server = new TinyServer(200, "OK", "version:1:ok");
        using var t = new TestDevice();
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        var request = Fetch(t, $"http://127.0.0.1:{server.port}/killswitch.php");
        request.completed += _ => { };
        Assert.Equal(WebResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("version:1:ok", request.text);
        Assert.Null(request.error);

        var second = WebRequest.Get($"http://127.0.0.1:{server.port}/datetime.php");
        second.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.True(t.RunUntil(() => { Thread.Sleep(1); return second.isDone; }, 5000));
        Assert.Equal(mainThread, completedOn);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("timeout")]
    public void Failures_give_an_error_text_and_never_throw(string kind)
    {
        using var server = new TinyServer(404, "Not Found", "nothing here", delayMs: kind == "timeout" ? 3000 : 0);
        using var t = new TestDevice();
        t.device.options.webTimeoutSeconds = 0.3;
        int freePort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            freePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string url = kind switch
        {
            "status" or "timeout" => $"http://127.0.0.1:{server.port}/missing",
            "refused" => $"http://127.0.0.1:{freePort}/",
            _ => "ftp:/nowhere",
        };
        var request = Fetch(t, url);
        Assert.NotNull(request.error);
        Assert.True(t.Logged(LogLevel.Warning, "failed"));
        if (kind == "status")
        {
            Assert.Equal(WebResult.ProtocolError, request.result);
            Assert.Equal(404, request.responseCode);
            Assert.Equal("nothing here", request.text);
        }
        else
        {
            Assert.Equal(WebResult.ConnectionError, request.result);
            Assert.Equal(0, request.responseCode);
        }
        if (kind == "timeout") Assert.Contains("timed out", request.error);
    }
}
