using System.Net;
using System.Numerics;
using Khiaban.Engine.Scenes;
using LiteNetLib;

namespace Khiaban.Engine.Networking;

public partial class NetworkManager
{
    private NetManager? _server;
    private NetworkConnection? _local;
    private readonly Dictionary<int, NetworkConnection> _connections = new();
    private readonly Dictionary<int, NetworkConnection> _byPeer = new();
    private readonly NetWriter _out = new(1024);
    private readonly List<Action> _hooks = new();
    private int _nextNetId = 1;
    private int _nextConnectionId = 1;
    private double _nextPoseTime, _nextStateTime;

    /// <summary>Test hook: when it returns false for a pose send's sequence number, that send is skipped
    /// (a lost packet, without touching the network).</summary>
    internal Func<int, bool>? poseSendFilter;
    private int _poseSends;

    /// <summary>Pose sends so far (counted also when the test hook skips one).</summary>
    internal int poseSendCount => _poseSends;

    /// <summary>Hosts a game: the server and this device's own client (connection 0).</summary>
    public bool StartHost() => StartServerCore(NetworkMode.Host);

    /// <summary>A server with no local player.</summary>
    public bool StartServer() => StartServerCore(NetworkMode.DedicatedServer);

    private bool StartServerCore(NetworkMode as_)
    {
        if (mode != NetworkMode.Offline) { Log.Warning($"cannot start a {as_}: the network already runs as {mode}"); return false; }
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnServerPeerConnected;
        listener.PeerDisconnectedEvent += OnServerPeerDisconnected;
        listener.NetworkReceiveEvent += (peer, reader, channel, method) => OnServerReceive(peer, reader);
        listener.NetworkReceiveUnconnectedEvent += (ep, reader, type) => discovery.OnServerUnconnected(ep, reader);
        var socket = MakeSocket(listener);
        if (!socket.Start(bindAddress, IPAddress.IPv6Loopback, port))
        {
            Log.Error($"cannot listen on {bindAddress}:{port}");
            return false;
        }
        _server = socket;
        mode = as_;
        _startedAt = gameObject.device.time.realtimeSinceStartup;
        // Not from the device's seeded numbers: hosting must not shift the game's own random sequence.
        do serverId = BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)); while (serverId == 0);
        _nextNetId = 1;
        discovery.StartAnswering();
        Log.Info($"{(as_ == NetworkMode.Host ? "hosting" : "dedicated server")} at {serverUri} (server id {serverId})");
        OnStartServer();
        if (as_ == NetworkMode.Host)
        {
            _local = new NetworkConnection(0, null, "local");
            _connections[0] = _local;
            OnStartClient();
            serverConnected?.Invoke(_local);
            clientConnected?.Invoke();
        }
        if (onlineScene is not null && SceneManager.GetActiveScene().name != onlineScene) SceneManager.LoadScene(onlineScene);
        else if (_local is not null) ServerSetReady(_local);
        return true;
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_server is null || _connections.Count - (_local is null ? 0 : 1) >= maxConnections) { request.Reject(); return; }
        request.AcceptIfKey(connectKey);
    }

    private void OnServerPeerConnected(NetPeer peer)
    {
        var conn = new NetworkConnection(_nextConnectionId++, peer, $"{peer.Address}:{peer.Port}");
        _connections[conn.connectionId] = conn;
        _byPeer[peer.Id] = conn;
        Log.Info($"{conn} connected");
        serverConnected?.Invoke(conn);
    }

    private void OnServerPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_byPeer.Remove(peer.Id, out var conn)) return;
        _connections.Remove(conn.connectionId);
        Log.Info($"{conn} disconnected ({info.Reason})");
        int owned = conn.owned.Count;
        foreach (var identity in conn.owned.ToArray()) Destroy(identity);
        Log.Info($"{conn}'s {owned} networked object(s) removed; {_spawned.Count} remain");
        serverDisconnected?.Invoke(conn);
    }

    private void ServerSetReady(NetworkConnection conn)
    {
        conn.isReady = true;
        if (!conn.isLocal)
            foreach (var identity in _spawned.Values) SendSpawn(conn, identity);
        OnServerAddPlayer(conn);
    }

    /// <summary>On the host, once per connection that has loaded the online scene (the host's own included):
    /// the <see cref="serverReady"/> handlers when there are any, otherwise a copy of the player template made
    /// that connection's player. A game's manager may do its own.</summary>
    protected virtual void OnServerAddPlayer(NetworkConnection conn)
    {
        if (serverReady is not null) serverReady(conn);
        else if (playerTemplateId >= 0 && Spawn(playerTemplateId, Vector3.Zero, Quaternion.Identity, conn) is { } player)
            ReplacePlayer(conn, player);
    }

    /// <summary>On the host, after its server has started (before the switch to the online scene).</summary>
    protected virtual void OnStartServer() { }

    /// <summary>On every device, after its client has started (the host's own client included).</summary>
    protected virtual void OnStartClient() { }

    /// <summary>The registered id of a template, or -1.</summary>
    public int TemplateIdOf(Template template)
    {
        foreach (var (id, t) in _templates)
            if (t == template) return id;
        return -1;
    }

    /// <summary>On the host: spawns a copy of a registered template on every device (see the id overload).</summary>
    public NetworkIdentity? Spawn(Template template, Vector3 position, Quaternion rotation, NetworkConnection? owner = null)
    {
        int id = TemplateIdOf(template);
        if (id < 0)
        {
            Log.Warning($"spawning refused: {template} is not a registered template");
            return null;
        }
        return Spawn(id, position, rotation, owner);
    }

    /// <summary>On the host: makes an object of a registered template and spawns it on every device,
    /// owned by <paramref name="owner"/> (null: by the host). Null with a warning when this device is not the host
    /// or the template is unknown.</summary>
    public NetworkIdentity? Spawn(int templateId, Vector3 position, Quaternion rotation, NetworkConnection? owner = null)
    {
        if (!isServerActive) { Log.Warning($"spawning template {templateId} refused: this device is not the host"); return null; }
        if (!_templates.TryGetValue(templateId, out var template)) { Log.Warning($"spawning refused: no template with id {templateId}"); return null; }
        NetworkIdentity? identity = null;
        int netId = _nextNetId++;
        gameObject.device.Build(() =>
        {
            var obj = Instantiate(template, position, rotation);
            identity = obj.GetComponent<NetworkIdentity>()!;
            identity.netId = netId;
            identity.templateId = templateId;
            identity.owner = owner;
            identity.isServer = true;
            identity.isClient = mode == NetworkMode.Host;
            identity.hasAuthority = owner is not null && owner.isLocal;
        });
        _spawned[netId] = identity!;
        owner?.owned.Add(identity!);
        foreach (var conn in _connections.Values)
            if (conn.isReady && !conn.isLocal) SendSpawn(conn, identity!);
        foreach (var b in identity!.behaviours) b.RaiseStartNetwork();
        return identity;
    }

    /// <summary>On the host: destroys a spawned object on every device.</summary>
    public void Destroy(NetworkIdentity identity)
    {
        if (!isServerActive || !_spawned.Remove(identity.netId)) return;
        identity.owner?.owned.Remove(identity);
        foreach (var conn in _connections.Values)
        {
            if (conn.playerObject == identity) conn.playerObject = null;
            if (conn.isReady && !conn.isLocal)
            {
                _out.Clear(); _out.WriteByte((byte)MessageKind.Destroy); _out.WriteInt(identity.netId);
                SendTo(conn, DeliveryMethod.ReliableOrdered);
            }
        }
        if (identity) Destroy(identity.gameObject);
    }

    /// <summary>On the host: makes <paramref name="player"/> the connection's player object. The old one stays
    /// owned by the connection; ownership of the new one passes to it.</summary>
    public void ReplacePlayer(NetworkConnection conn, NetworkIdentity player)
    {
        if (!isServerActive) { Log.Warning("replacing a player refused: this device is not the host"); return; }
        var old = conn.playerObject;
        if (player.owner != conn)
        {
            player.owner?.owned.Remove(player);
            player.owner = conn;
            conn.owned.Add(player);
        }
        conn.playerObject = player;
        if (conn.isLocal)
        {
            if (old is not null) old.isLocalPlayer = false;
            ClientApplyPlayer(player, old);
        }
        else
        {
            player.hasAuthority = false;
            _out.Clear(); _out.WriteByte((byte)MessageKind.PlayerChanged); _out.WriteInt(player.netId); _out.WriteInt(old?.netId ?? 0);
            SendTo(conn, DeliveryMethod.ReliableOrdered);
        }
    }

    private void SendSpawn(NetworkConnection conn, NetworkIdentity identity)
    {
        _out.Clear();
        _out.WriteByte((byte)MessageKind.Spawn);
        _out.WriteInt(identity.netId);
        _out.WriteInt(identity.templateId);
        _out.WriteBool(identity.owner == conn);
        _out.WriteBool(conn.playerObject == identity);
        _out.WriteVector3(identity.transform.position);
        _out.WriteQuaternion(identity.transform.rotation);
        var behaviours = identity.behaviours;
        _out.WriteByte((byte)behaviours.Length);
        foreach (var b in behaviours) b.WriteFullState(_out);
        SendTo(conn, DeliveryMethod.ReliableOrdered);
    }

    private void SendTo(NetworkConnection conn, DeliveryMethod method)
    {
        if (conn.peer is null) return;
        conn.peer.Send(_out.ToArray(), method);
    }

    internal bool SendCommand(NetworkBehaviour b, byte id, Action<NetWriter>? args)
    {
        var w = new NetWriter(64);
        w.WriteByte((byte)MessageKind.Command);
        w.WriteInt(b.netId);
        w.WriteByte((byte)b.behaviourIndex);
        w.WriteByte(id);
        args?.Invoke(w);
        if (mode == NetworkMode.Host && _local is not null)
        {
            // The host's own client: the same bytes, read as any client's would be.
            var bytes = w.ToArray();
            HandleServerMessage(_local, bytes, 0, bytes.Length);
            return true;
        }
        if (_toHost?.peer is null) return false;
        if (simulatedLatencyMs > 0)
        {
            _heldOut.Enqueue((Now + simulatedLatencyMs, w.ToArray()));
            return true;
        }
        _toHost.peer.Send(w.ToArray(), DeliveryMethod.ReliableOrdered);
        _client!.TriggerUpdate();
        return true;
    }

    internal void CallClients(NetworkBehaviour b, byte id, Action<NetWriter>? args)
    {
        var w = new NetWriter(64);
        w.WriteByte((byte)MessageKind.ClientCall);
        w.WriteInt(b.netId);
        w.WriteByte((byte)b.behaviourIndex);
        w.WriteByte(id);
        args?.Invoke(w);
        var bytes = w.ToArray();
        foreach (var conn in _connections.Values)
            if (conn.isReady && conn.peer is not null) conn.peer.Send(bytes, DeliveryMethod.ReliableOrdered);
        if (mode == NetworkMode.Host) HandleClientMessage(bytes, 0, bytes.Length);
        _server?.TriggerUpdate();
    }

    private void OnServerReceive(NetPeer peer, NetPacketReader reader)
    {
        // A peer being dropped for garbage is heard no more, whatever it still had in flight.
        if (!_byPeer.TryGetValue(peer.Id, out var conn) || conn.dropped) return;
        HandleServerMessage(conn, reader.RawData, reader.Position, reader.AvailableBytes);
    }

    private void HandleServerMessage(NetworkConnection conn, byte[] data, int offset, int count)
    {
        try
        {
            var r = new NetReader(data, offset, count);
            var kind = (MessageKind)r.ReadByte();
            switch (kind)
            {
                case MessageKind.Ready:
                    r.ExpectEnd();
                    if (!conn.isReady) ServerSetReady(conn);
                    break;
                case MessageKind.Command:
                    HandleCommand(conn, r);
                    break;
                default:
                    throw new MalformedMessageException($"unknown message kind {(byte)kind}");
            }
        }
        catch (MalformedMessageException e) { Strike(conn, e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Strike(conn, $"{e.GetType().Name}: {e.Message}");
        }
    }

    private void HandleCommand(NetworkConnection conn, NetReader r)
    {
        int netId = r.ReadInt();
        int index = r.ReadByte();
        byte id = r.ReadByte();
        // Net ids are learnt from the spawns that follow the ready message: a command before it is not a player's.
        if (!conn.isReady) throw new MalformedMessageException("command before the connection was ready");
        if (!_spawned.TryGetValue(netId, out var identity)) throw new MalformedMessageException($"command for unknown net id {netId}");
        var behaviours = identity.behaviours;
        if (index >= behaviours.Length) throw new MalformedMessageException($"command for behaviour {index} of {identity}, which has {behaviours.Length}");
        var b = behaviours[index];
        if (!b.commands.TryGetValue(id, out var entry)) throw new MalformedMessageException($"unknown command {id} for {b.GetType().Name}");
        if (entry.requiresOwnership && identity.owner != conn)
        {
            Log.Warning($"command {entry.name} from {conn} refused: it does not own {identity}");
            return;
        }
        var run = entry.read(r);
        r.ExpectEnd();
        run(conn);
    }

    /// <summary>One malformed packet: one warning naming the peer; too many in a short time disconnect it.</summary>
    private void Strike(NetworkConnection conn, string why)
    {
        double now = gameObject.device.time.realtimeSinceStartup;
        if (now - conn.strikeWindowStart > garbageWindow) { conn.strikeWindowStart = now; conn.strikes = 0; }
        conn.strikes++;
        Log.Warning($"dropped a malformed packet from {conn}: {why}");
        if (conn.strikes >= garbageLimit && conn.peer is not null)
        {
            conn.dropped = true;
            Log.Warning($"disconnecting {conn}: {conn.strikes} malformed packets in {garbageWindow} s");
            conn.peer.Disconnect();
        }
    }

    private void SendUpdates()
    {
        if (!isServerActive || _server is null) return;
        double now = gameObject.device.time.time;
        bool any = false;
        if (now >= _nextStateTime)
        {
            _nextStateTime = Math.Max(now, _nextStateTime + 1.0 / stateRate);
            any |= SendStateChanges();
        }
        if (now >= _nextPoseTime)
        {
            _nextPoseTime = Math.Max(now - 0.5 / poseRate, _nextPoseTime + 1.0 / poseRate);
            any |= SendPoses(now);
        }
        if (any) _server.TriggerUpdate();
    }

    /// <summary>Every behaviour's change record since the last send, as one reliable packet:
    /// count (16-bit), then (net id, behaviour index, change record) each.</summary>
    private bool SendStateChanges()
    {
        _out.Clear();
        _out.WriteByte((byte)MessageKind.State);
        _out.WriteUInt16(0);
        int count = 0;
        foreach (var identity in _spawned.Values)
        {
            foreach (var b in identity.behaviours)
            {
                ulong mask = b.dirtyMask;
                if (mask == 0) continue;
                b.dirtyMask = 0;
                if (count == ushort.MaxValue) continue;
                _out.WriteInt(identity.netId);
                _out.WriteByte((byte)b.behaviourIndex);
                b.WriteChanges(_out, mask);
                count++;
            }
        }
        if (count == 0) return false;
        var bytes = _out.ToArray();
        bytes[1] = (byte)count;
        bytes[2] = (byte)(count >> 8);
        bool sent = false;
        foreach (var conn in _connections.Values)
            if (conn.isReady && conn.peer is not null) { conn.peer.Send(bytes, DeliveryMethod.ReliableOrdered); sent = true; }
        return sent;
    }

    // An entry: net id, position (3 floats), rotation packed in 32 bits.
    internal const int PoseHeaderBytes = 1 + 8 + 2, PoseEntryBytes = 4 + 12 + 4;

    /// <summary>Poses of every pose-synchronised object, split into packets that fit the peer's current
    /// unreliable packet size (an unreliable packet cannot be fragmented).</summary>
    private bool SendPoses(double now)
    {
        int seq = _poseSends++;
        if (poseSendFilter is not null && !poseSendFilter(seq)) return false;
        var list = _spawned.Values.Where(i => i.syncPose && i).ToList();
        if (list.Count == 0) return false;
        bool sent = false;
        foreach (var conn in _connections.Values)
        {
            if (!conn.isReady || conn.peer is null) continue;
            int perPacket = Math.Max(1, (conn.peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - PoseHeaderBytes) / PoseEntryBytes);
            for (int start = 0; start < list.Count; start += perPacket)
            {
                int n = Math.Min(perPacket, list.Count - start);
                _out.Clear();
                _out.WriteByte((byte)MessageKind.Pose);
                _out.WriteDouble(now);
                _out.WriteUInt16((ushort)n);
                for (int i = start; i < start + n; i++)
                {
                    _out.WriteInt(list[i].netId);
                    _out.WriteVector3(list[i].transform.position);
                    _out.WriteInt((int)PackedRotation.Pack(list[i].transform.rotation));
                }
                conn.peer.Send(_out.ToArray(), DeliveryMethod.Sequenced);
                sent = true;
            }
        }
        return sent;
    }

    internal void AnswerFromGameSocket(byte[] answer, IPEndPoint to)
    {
        if (_server is null) return;
        _server.SendUnconnectedMessage(answer, to);
        _server.TriggerUpdate();
    }
}
