using System.Net;
using System.Net.Sockets;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>
/// A UDP relay on loopback between one client and a host, keeping a copy of every datagram it carries in
/// either direction: real packets as they are on the wire (the transport's framing included), for the fuzz
/// tests to cut and mutate. The client joins <see cref="endPoint"/> instead of the host.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _host;
    private readonly List<byte[]> _toHost = new(), _fromHost = new();
    private readonly Thread _up, _down;
    private volatile EndPoint? _client;
    private volatile bool _stopped;
    public const int KeepLimit = 2000;

    public UdpRelay(int hostPort)
    {
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _up = new Thread(() => Pump(_front, _toHost, fromClient: true)) { IsBackground = true, Name = "relay up" };
        _down = new Thread(() => Pump(_back, _fromHost, fromClient: false)) { IsBackground = true, Name = "relay down" };
        _up.Start();
        _down.Start();
    }

    public IPEndPoint endPoint => (IPEndPoint)_front.LocalEndPoint!;

    /// <summary>Copies of the datagrams carried so far, client to host and host to client.</summary>
    public (List<byte[]> toHost, List<byte[]> fromHost) Captured()
    {
        lock (_toHost) lock (_fromHost) return (_toHost.ToList(), _fromHost.ToList());
    }

    private void Pump(Socket from, List<byte[]> keep, bool fromClient)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            int n;
            try { n = from.ReceiveFrom(buffer, ref any); }
            catch (SocketException) { if (_stopped) return; continue; }
            catch (ObjectDisposedException) { return; }
            var copy = buffer.AsSpan(0, n).ToArray();
            lock (keep) if (keep.Count < KeepLimit) keep.Add(copy);
            try
            {
                if (fromClient) { _client = any; _back.SendTo(copy, _host); }
                else if (_client is { } c) _front.SendTo(copy, c);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _front.Close();
        _back.Close();
        _up.Join(1000);
        _down.Join(1000);
    }
}
