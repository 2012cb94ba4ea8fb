using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Khiaban.Engine.Networking;

/// <summary>
/// LAN discovery over unconnected messages. A host listens for searches on the discovery port of the
/// loopback broadcast address (a socket of its own, shared with other hosts on the machine) and answers
/// from its game socket, so the answer's source is the address to join. A searching device sends a search
/// to each target every <see cref="searchInterval"/> seconds while searching; every answer raises
/// <see cref="found"/> (several answers of one host each raise it: the game de-duplicates by server id).
/// </summary>
public sealed class NetworkDiscovery : IDisposable
{
    // Wire format: "KHS1" (a search) and "KHA1" + server id (64-bit) + URI string (an answer).
    private static readonly byte[] SearchMagic = "KHS1"u8.ToArray();
    private static readonly byte[] AnswerMagic = "KHA1"u8.ToArray();
    internal const int MaxUriBytes = 256;

    private readonly NetworkManager _manager;
    private NetManager? _listener;
    private NetManager? _searcher;
    private double _nextSearch;
    private readonly HashSet<IPAddress> _failedTargets = new();

    internal NetworkDiscovery(NetworkManager manager) => _manager = manager;

    public DiscoveryTargets targets = DiscoveryTargets.Loopback;
    public float searchInterval = 1f;

    public bool isSearching { get; private set; }

    public event Action<DiscoveryAnswer>? found;

    /// <summary>The broadcast addresses a search goes to for the current <see cref="targets"/>.</summary>
    public IReadOnlyList<IPAddress> TargetAddresses() => targets == DiscoveryTargets.Loopback
        ? new[] { IPAddress.Parse("127.255.255.255") }
        : LanBroadcastAddresses();

    /// <summary>Every up IPv4 interface's directed broadcast address, then 255.255.255.255.</summary>
    public static IReadOnlyList<IPAddress> LanBroadcastAddresses()
    {
        var list = new List<IPAddress>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var u in nic.GetIPProperties().UnicastAddresses)
            {
                if (u.Address.AddressFamily != AddressFamily.InterNetwork) continue;
                var ip = u.Address.GetAddressBytes();
                var mask = u.IPv4Mask.GetAddressBytes();
                var b = new byte[4];
                for (int i = 0; i < 4; i++) b[i] = (byte)(ip[i] | ~mask[i]);
                var address = new IPAddress(b);
                if (!list.Contains(address)) list.Add(address);
            }
        }
        list.Add(IPAddress.Broadcast);
        return list;
    }

    internal void StartAnswering()
    {
        var events = new EventBasedNetListener();
        events.NetworkReceiveUnconnectedEvent += (ep, reader, type) => OnServerUnconnected(ep, reader);
        var socket = new NetManager(events) { IPv6Enabled = false, UnconnectedMessagesEnabled = true, ReuseAddress = true, AutoRecycle = true };
        var listenOn = _manager.bindAddress.Equals(IPAddress.Loopback) ? IPAddress.Parse("127.255.255.255") : IPAddress.Any;
        if (!socket.Start(listenOn, IPAddress.IPv6Loopback, _manager.discoveryPort))
        {
            Log.Warning($"discovery cannot listen on {listenOn}:{_manager.discoveryPort}; the game can still be joined by address");
            return;
        }
        _listener = socket;
    }

    internal void StopAnswering()
    {
        _listener?.Stop();
        _listener = null;
    }

    /// <summary>Starts sending searches (at once, then every interval). Answers already seen stay with the game.</summary>
    public void StartSearch()
    {
        if (_searcher is null)
        {
            var events = new EventBasedNetListener();
            events.NetworkReceiveUnconnectedEvent += (ep, reader, type) => OnSearcherUnconnected(ep, reader);
            var socket = new NetManager(events) { IPv6Enabled = false, UnconnectedMessagesEnabled = true, AutoRecycle = true };
            // a directed broadcast leaves by a real interface: a LAN search sends from all of them
            var from = targets == DiscoveryTargets.Lan ? IPAddress.Any : _manager.bindAddress;
            if (!socket.Start(from, IPAddress.IPv6Loopback, 0))
            {
                Log.Warning("discovery cannot open a socket to search from");
                return;
            }
            _searcher = socket;
        }
        isSearching = true;
        _nextSearch = 0;
    }

    public void StopSearch()
    {
        if (isSearching) Log.Info("stopped searching for hosts");
        isSearching = false;
        _searcher?.Stop();
        _searcher = null;
    }

    internal void Poll()
    {
        _listener?.PollEvents();
        if (_searcher is null) return;
        _searcher.PollEvents();
        if (!isSearching) return;
        double now = _manager.gameObject.device.time.realtimeSinceStartup;
        if (now < _nextSearch) return;
        _nextSearch = now + searchInterval;
        // every target is tried: one that cannot be reached (255.255.255.255 on a host without a default
        // route fails at once) does not keep the search from the others
        foreach (var address in TargetAddresses())
        {
            bool sent;
            try { sent = _searcher.SendUnconnectedMessage(SearchMagic, new IPEndPoint(address, _manager.discoveryPort)); }
            catch (SocketException e) { Log.Warning($"a search to {address} failed: {e.SocketErrorCode}"); continue; }
            if (!sent && _failedTargets.Add(address)) Log.Warning($"a search to {address} could not be sent; the other targets are still searched");
        }
        _searcher.TriggerUpdate();
    }

    internal void OnServerUnconnected(IPEndPoint from, NetDataReader reader)
    {
        if (!_manager.isServerActive || reader.AvailableBytes != SearchMagic.Length) return;
        if (!reader.RawData.AsSpan(reader.Position, SearchMagic.Length).SequenceEqual(SearchMagic)) return;
        var w = new NetWriter(64);
        w.WriteBytes(AnswerMagic);
        w.WriteLong(_manager.serverId);
        w.WriteString(_manager.serverUri);
        _manager.AnswerFromGameSocket(w.ToArray(), from);
    }

    internal void OnSearcherUnconnected(IPEndPoint from, NetDataReader reader)
    {
        try
        {
            var r = new NetReader(reader.RawData, reader.Position, reader.AvailableBytes);
            for (int i = 0; i < AnswerMagic.Length; i++)
                if (r.ReadByte() != AnswerMagic[i]) return; // not ours: ignored quietly
            long id = r.ReadLong();
            string? uri = r.ReadString(MaxUriBytes);
            r.ExpectEnd();
            if (uri is null) throw new MalformedMessageException("answer without a URI");
            found?.Invoke(new DiscoveryAnswer(id, JoinableUri(uri, from), from));
        }
        catch (MalformedMessageException e) { Log.Warning($"dropped a malformed discovery answer from {from}: {e.Message}"); }
    }

    /// <summary>A host that listens on every interface answers with 0.0.0.0: it is joined at the address its
    /// answer came from, on the port it named.</summary>
    internal static string JoinableUri(string uri, IPEndPoint from)
    {
        if (!NetworkManager.TryParseEndPoint(uri, from.Port, out var named) || !named.Address.Equals(IPAddress.Any)) return uri;
        return $"khiaban://{from.Address}:{named.Port}";
    }

    public void Dispose()
    {
        StopAnswering();
        StopSearch();
    }
}
