/*
 * Joins a host and applies what it sends to this device's copies of the networked objects.
 * StartClient opens the socket; once the peer connects, Ready is sent, directly if no scene change
 * is needed, and the host answers with spawns. Received packets pass through HandleClientPacket,
 * which turns exceptions into strikes, to HandleClientMessage, which reads one message and works
 * on _spawned. CallClients also feeds HandleClientMessage on a host, so the branches that would
 * overwrite the host's own objects refuse to run there. State and spawn messages share the _hooks
 * list, which is cleared before each use.
 */
using System.Net;
using Khiaban.Engine.Scenes;
using LiteNetLib;

namespace Khiaban.Engine.Networking;

public partial class NetworkManager
{
    private NetManager? _client;
    /// <summary>
    /// Set when the peer connects, not when joining starts; until then SendCommand returns false on
    /// a client.
    /// </summary>
    private NetworkConnection? _toHost;
    private int _hostStrikes;
    private double _hostStrikeWindow;

    /// <summary>The largest number of behaviours a spawned object may report.</summary>
    internal const int MaxBehaviours = 64;

    /// <summary>Joins a host at "address" or "address:port" (the manager's port when none is given).</summary>
    public bool StartClient(string address)
    {
        if (!TryParseEndPoint(address, port, out var endPoint))
        {
            Log.Warning($"cannot join \"{address}\": not an address");
            return false;
        }
        return StartClient(endPoint);
    }

    /// <summary>On a client: the host it joined (or is joining).</summary>
    public IPEndPoint? joinedAddress { get; private set; }

    /// <summary>On a client that joined a host it found by searching: that host's server id (from its answer).</summary>
    public long? joinedServerId { get; set; }

    public static bool TryParseEndPoint(string text, int defaultPort, out IPEndPoint endPoint)
    {
        endPoint = null!;
        text = text.Trim();
        if (text.StartsWith("khiaban://", StringComparison.Ordinal)) text = text["khiaban://".Length..];
        if (text == "localhost") text = "127.0.0.1";
        if (IPEndPoint.TryParse(text, out var ep) && ep.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            endPoint = new IPEndPoint(ep.Address, ep.Port == 0 ? defaultPort : ep.Port);
            // A parsed port already fits 16 bits, so this can fail only through defaultPort;
            // endPoint is then set although the result is false.
            return endPoint.Port is > 0 and <= 65535;
        }
        return false;
    }

    /// <summary>Joins the host at <see cref="networkAddress"/>.</summary>
    public bool StartClient() => StartClient(networkAddress);

    /// <summary>
    /// True means that the socket is open and the attempt has begun, not that the host accepted.
    /// The outcome comes later through the peer events, and a failed attempt ends in
    /// OnClientPeerDisconnected.
    /// </summary>
    public bool StartClient(IPEndPoint host)
    {
        if (mode != NetworkMode.Offline) { Log.Warning($"cannot join: the network already runs as {mode}"); return false; }
        // a host on another machine is reached from every interface; one on this machine from loopback only
        var local = IPAddress.IsLoopback(host.Address) ? bindAddress : IPAddress.Any;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += OnClientPeerConnected;
        listener.PeerDisconnectedEvent += OnClientPeerDisconnected;
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // A held packet is handled after this callback has returned, when the reader's buffer
            // may have been reused, so its bytes are copied.
            if (simulatedLatencyMs > 0) _heldIn.Enqueue((Now + simulatedLatencyMs, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).ToArray()));
            else HandleClientPacket(reader.RawData, reader.Position, reader.AvailableBytes);
        };
        listener.NetworkReceiveUnconnectedEvent += (ep, reader, type) => discovery.OnSearcherUnconnected(ep, reader);
        var socket = MakeSocket(listener);
        if (!socket.Start(local, IPAddress.IPv6Loopback, 0))
        {
            Log.Error($"cannot open a client socket on {local}");
            return false;
        }
        _client = socket;
        // Set before Connect, because OnClientPeerDisconnected ignores events in any other mode
        // and would not clean up after a failed attempt.
        mode = NetworkMode.Client;
        _startedAt = gameObject.device.time.realtimeSinceStartup;
        joinedAddress = host;
        // Cleared on every join, so a caller that knows the server id has to set it after
        // StartClient has returned.
        joinedServerId = null;
        socket.Connect(host, connectKey);
        Log.Info($"joining {host}");
        OnStartClient();
        return true;
    }

    private void OnClientPeerConnected(NetPeer peer)
    {
        _toHost = new NetworkConnection(0, peer, $"{peer.Address}:{peer.Port}");
        Log.Info($"connected to the host at {_toHost.address}");
        clientConnected?.Invoke();
        // Ready waits for the online scene because the host answers it with all current spawns,
        // which belong in that scene.
        if (onlineScene is not null && SceneManager.GetActiveScene().name != onlineScene) SceneManager.LoadScene(onlineScene);
        else ClientSendReady();
    }

    private void OnClientPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // An event that arrives once the mode is no longer Client is ignored, so Stop is not
        // entered again from here.
        if (mode != NetworkMode.Client) return;
        Log.Info($"disconnected from the host ({info.Reason})");
        Stop();
    }

    /// <summary>Sends bytes to the host as they are (the garbage tests play a modified client).</summary>
    internal void SendRawToHost(byte[] bytes)
    {
        _toHost?.peer?.Send(bytes, DeliveryMethod.ReliableOrdered);
        _client?.TriggerUpdate();
    }

    /// <summary>Closes the client socket without a word to the host (a killed process, for the tests).</summary>
    internal void VanishForTests()
    {
        // With false no disconnect message goes out, so the host notices only when the connection
        // times out. The mode and _toHost stay as they were.
        _client?.Stop(false);
        _client = null;
    }

    /// <summary>
    /// The host treats a command that arrives before Ready as malformed. Both travel reliable and
    /// ordered, so commands sent after this call arrive behind it. A repeated Ready has no effect
    /// on the host.
    /// </summary>
    private void ClientSendReady()
    {
        if (_toHost?.peer is null) return;
        _toHost.isReady = true;
        _toHost.peer.Send(new[] { (byte)MessageKind.Ready }, DeliveryMethod.ReliableOrdered);
        _client!.TriggerUpdate();
    }

    /// <summary>
    /// Exceptions from game code run by a message, such as a hook or a client call, count as
    /// strikes too.
    /// </summary>
    private void HandleClientPacket(byte[] data, int offset, int count)
    {
        try { HandleClientMessage(data, offset, count); }
        catch (MalformedMessageException e) { HostStrike(e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException) { HostStrike($"{e.GetType().Name}: {e.Message}"); }
    }

    private void HostStrike(string why)
    {
        double now = gameObject.device.time.realtimeSinceStartup;
        // The window starts at a strike and does not slide. With a window of 5 s, strikes at 10,
        // 13 and 16 s count 1, 2 and then 1 again, since 16 - 10 exceeds 5.
        if (now - _hostStrikeWindow > garbageWindow) { _hostStrikeWindow = now; _hostStrikes = 0; }
        _hostStrikes++;
        Log.Warning($"dropped a malformed packet from the host {_toHost?.address}: {why}");
        if (_hostStrikes >= garbageLimit) { Log.Warning("leaving a host that keeps sending malformed packets"); Stop(); }
    }

    /// <summary>A message from the host, on a client or the host's own client (client calls only).</summary>
    private void HandleClientMessage(byte[] data, int offset, int count)
    {
        var r = new NetReader(data, offset, count);
        var kind = (MessageKind)r.ReadByte();
        switch (kind)
        {
            case MessageKind.Spawn: ReadSpawn(r); break;
            case MessageKind.Destroy:
            {
                int netId = r.ReadInt();
                r.ExpectEnd();
                // The entry goes before the object, so later calls or state for this id are
                // refused as unknown, while late poses are skipped.
                if (!_spawned.Remove(netId, out var identity)) throw new MalformedMessageException($"destroy of unknown net id {netId}");
                if (identity) Destroy(identity.gameObject);
                break;
            }
            case MessageKind.ClientCall:
            {
                var b = ReadTarget(r, "client call");
                byte id = r.ReadByte();
                if (!b.calls.TryGetValue(id, out var entry)) throw new MalformedMessageException($"unknown client call {id} for {b.GetType().Name}");
                // Reading only decodes the arguments and returns the action; it runs after
                // ExpectEnd, so a packet with bytes left over never reaches the handler.
                var run = entry.read(r);
                r.ExpectEnd();
                run();
                break;
            }
            case MessageKind.State:
            {
                if (isServerActive) throw new MalformedMessageException("state sent to a host");
                int records = r.ReadUInt16();
                _hooks.Clear();
                // Records carry no length, so one with an unknown target cannot be skipped and
                // fails the whole packet. Hooks are collected here and run only when every record
                // has been read.
                for (int i = 0; i < records; i++) ReadTarget(r, "state").ReadChanges(r, _hooks);
                r.ExpectEnd();
                foreach (var h in _hooks) h();
                break;
            }
            case MessageKind.Pose: ReadPoses(r); break;
            case MessageKind.PlayerChanged:
            {
                int newId = r.ReadInt(), oldId = r.ReadInt();
                r.ExpectEnd();
                if (!_spawned.TryGetValue(newId, out var player)) throw new MalformedMessageException($"player object of unknown net id {newId}");
                // The host sends 0 when there was no previous player. Net ids start at 1, so the
                // lookup then finds nothing. The old object keeps hasAuthority because the
                // connection still owns it.
                _spawned.TryGetValue(oldId, out var old);
                if (old is not null) old.isLocalPlayer = false;
                ClientApplyPlayer(player, old);
                break;
            }
            default: throw new MalformedMessageException($"unknown message kind {(byte)kind}");
        }
    }

    /// <summary>
    /// The index is the behaviour's position in GetComponents order, so host and client must build
    /// a template's behaviours in the same order.
    /// </summary>
    private NetworkBehaviour ReadTarget(NetReader r, string what)
    {
        int netId = r.ReadInt();
        int index = r.ReadByte();
        if (!_spawned.TryGetValue(netId, out var identity)) throw new MalformedMessageException($"{what} for unknown net id {netId}");
        var behaviours = identity.behaviours;
        if (index >= behaviours.Length) throw new MalformedMessageException($"{what} for behaviour {index} of {identity}, which has {behaviours.Length}");
        return behaviours[index];
    }

    private void ClientApplyPlayer(NetworkIdentity player, NetworkIdentity? old)
    {
        // Both flags are set before the callbacks, so OnStartLocalPlayer may already send commands
        // that need ownership. Authority is set here as well because the object may have been
        // spawned as host-owned.
        player.isLocalPlayer = true;
        player.hasAuthority = true;
        foreach (var b in player.behaviours) b.RaiseStartLocalPlayer();
        localPlayerStarted?.Invoke(player);
    }

    /// <summary>
    /// The fields must be read in the order SendSpawn writes them. isPlayer is true only if the
    /// host had already made the object this connection's player; otherwise PlayerChanged follows.
    /// </summary>
    private void ReadSpawn(NetReader r)
    {
        if (isServerActive) throw new MalformedMessageException("spawn sent to a host");
        int netId = r.ReadInt();
        int templateId = r.ReadInt();
        bool owned = r.ReadBool();
        bool isPlayer = r.ReadBool();
        var position = ReadFinite(r);
        var rotation = r.ReadQuaternion();
        int behaviourCount = r.ReadByte();
        if (netId <= 0 || _spawned.ContainsKey(netId)) throw new MalformedMessageException($"spawn of net id {netId}, which is taken or not valid");
        if (!_templates.TryGetValue(templateId, out var template)) throw new MalformedMessageException($"spawn of unknown template {templateId}");
        var proto = template.prototype.GetComponents<NetworkBehaviour>();
        // Full state has no separators between behaviours, so a different count would make later
        // values be read from the wrong bytes.
        if (behaviourCount != proto.Length) throw new MalformedMessageException($"spawn of template {templateId} with {behaviourCount} behaviours, not {proto.Length}");
        NetworkIdentity? identity = null;
        Exception? failure = null;
        _hooks.Clear();
        gameObject.device.Build(() =>
        {
            var obj = Instantiate(template, position, rotation);
            identity = obj.GetComponent<NetworkIdentity>()!;
            identity.netId = netId;
            identity.templateId = templateId;
            identity.isClient = true;
            identity.hasAuthority = owned;
            try
            {
                foreach (var b in identity.behaviours) b.ReadFullState(r, _hooks);
                r.ExpectEnd();
            }
            catch (Exception e) { failure = e; }
        });
        if (failure is not null)
        {
            identity!.gameObject.DestroyNow();
            throw failure is MalformedMessageException ? failure : new MalformedMessageException(failure.Message);
        }
        // The object is registered before game code runs. Hooks come first, then OnStartNetwork,
        // then the player callbacks, so isLocalPlayer is still false during the first two, while
        // hasAuthority is already set.
        _spawned[netId] = identity!;
        foreach (var h in _hooks) h();
        foreach (var b in identity!.behaviours) b.RaiseStartNetwork();
        if (isPlayer) ClientApplyPlayer(identity, null);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the floats are taken as x, y, z.
    /// </summary>
    private static System.Numerics.Vector3 ReadFinite(NetReader r) => new(r.ReadFiniteFloat(), r.ReadFiniteFloat(), r.ReadFiniteFloat());

    private void ReadPoses(NetReader r)
    {
        if (isServerActive) throw new MalformedMessageException("poses sent to a host");
        double time = r.ReadDouble();
        if (!double.IsFinite(time)) throw new MalformedMessageException("pose time not finite");
        int count = r.ReadUInt16();
        // Checked before any pose is stored: an entry is 4 + 12 + 4 = 20 bytes, so 3 poses need
        // exactly 60 remaining.
        if ((long)count * PoseEntryBytes != r.remaining) throw new MalformedMessageException($"pose packet of {count} poses in {r.remaining} bytes");
        for (int i = 0; i < count; i++)
        {
            int netId = r.ReadInt();
            var p = ReadFinite(r);
            uint packed = (uint)r.ReadInt();
            if (!PackedRotation.TryUnpack(packed, out var q)) throw new MalformedMessageException($"rotation bits {packed:x8} are no rotation");
            // Poses are not ordered against reliable messages, so the id may also belong to a
            // spawn that has not arrived yet.
            if (!_spawned.TryGetValue(netId, out var identity)) continue; // destroyed since; poses are not reliable
            (identity.poses ??= new PoseBuffer()).Add(new PoseSnapshot(time, p, q));
        }
    }

    /// <summary>On a client: every remote object at its drawn pose, before the frame's updates.</summary>
    private void ApplyPoses(float dt)
    {
        if (isServerActive) return;
        foreach (var identity in _spawned.Values)
        {
            // An object that has received no pose has no buffer and stays where it is; the same
            // holds when Sample returns false.
            if (identity.poses is null || !identity) continue;
            if (identity.poses.Sample(dt, out var p, out var q))
            {
                identity.transform.position = p;
                identity.transform.rotation = q;
            }
        }
    }
}
