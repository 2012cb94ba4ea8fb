namespace Khiaban.Engine.Networking;

/// <summary>
/// A behaviour of a networked object. Each one declares, in its constructor and in one place, its
/// synchronised values (<see cref="Sync{T}"/>, bits in declaration order: 1, 2, 4, ...), its commands
/// (<c>DeclareCommand</c>: client to host, reliable, with or without an ownership requirement) and
/// its client calls (<c>DeclareClientCall</c>: host to every client). No reflection: a message
/// carries the behaviour's index on its object and the declared id.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    internal readonly List<SyncValue> syncValues = new();
    internal readonly Dictionary<byte, CommandEntry> commands = new();
    internal readonly Dictionary<byte, CallEntry> calls = new();

    /// <summary>Bits of the values changed since the host last sent this behaviour's state.</summary>
    public ulong dirtyMask { get; internal set; }

    internal int behaviourIndex;
    private NetworkIdentity? _identity;

    public NetworkIdentity? identity => _identity ??= gameObject.GetComponent<NetworkIdentity>();

    public int netId => identity?.netId ?? 0;
    public bool isServer => identity?.isServer ?? false;
    public bool isClient => identity?.isClient ?? false;
    public bool isLocalPlayer => identity?.isLocalPlayer ?? false;
    public bool hasAuthority => identity?.hasAuthority ?? false;

    internal sealed record CommandEntry(string name, bool requiresOwnership, Func<NetReader, Action<NetworkConnection>> read);
    internal sealed record CallEntry(string name, Func<NetReader, Action> read);

    /// <summary>Declares the next synchronised value; its bit follows the previous one's.</summary>
    protected SyncVar<T> Sync<T>(T initial, Action<NetWriter, T> write, Func<NetReader, T> read, IEqualityComparer<T>? comparer = null)
    {
        if (syncValues.Count >= 64) throw new InvalidOperationException($"{GetType().Name} declares more than 64 synchronised values");
        var v = new SyncVar<T>(initial, write, read, comparer) { bit = 1UL << syncValues.Count, owner = this };
        syncValues.Add(v);
        return v;
    }

    /// <summary>A command without arguments: <paramref name="run"/> runs on the host with the sending connection.</summary>
    protected void DeclareCommand(byte id, string name, bool requiresOwnership, Action<NetworkConnection> run) =>
        AddCommand(id, new CommandEntry(name, requiresOwnership, r => run));

    /// <summary>A command with arguments: the host reads them all with <paramref name="read"/> (a packet with
    /// bytes left over is refused) and only then runs <paramref name="run"/>.</summary>
    protected void DeclareCommand<T>(byte id, string name, bool requiresOwnership, Func<NetReader, T> read, Action<T, NetworkConnection> run) =>
        AddCommand(id, new CommandEntry(name, requiresOwnership, r => { var args = read(r); return from => run(args, from); }));

    private void AddCommand(byte id, CommandEntry entry)
    {
        if (!commands.TryAdd(id, entry)) throw new InvalidOperationException($"{GetType().Name} declares command {id} twice");
    }

    /// <summary>A client call without arguments: runs on every client (the host's own included).</summary>
    protected void DeclareClientCall(byte id, string name, Action run) => AddCall(id, new CallEntry(name, r => run));

    /// <summary>A client call with arguments, read whole before <paramref name="run"/> runs.</summary>
    protected void DeclareClientCall<T>(byte id, string name, Func<NetReader, T> read, Action<T> run) =>
        AddCall(id, new CallEntry(name, r => { var args = read(r); return () => run(args); }));

    private void AddCall(byte id, CallEntry entry)
    {
        if (!calls.TryAdd(id, entry)) throw new InvalidOperationException($"{GetType().Name} declares client call {id} twice");
    }

    /// <summary>Sends a declared command to the host. A command that needs ownership of an object this
    /// device does not own is refused here with a warning, and false returned.</summary>
    public bool SendCommand(byte id, Action<NetWriter>? args = null)
    {
        var manager = NetworkManager.singleton;
        if (!commands.TryGetValue(id, out var entry)) throw new InvalidOperationException($"{GetType().Name} has no command {id}");
        if (manager is null || identity is null || identity.netId == 0 || !manager.isClientConnected && !manager.isServerActive)
        {
            Log.Warning($"command {entry.name} not sent: {gameObject.name} is not a spawned networked object");
            return false;
        }
        if (entry.requiresOwnership && !hasAuthority)
        {
            Log.Warning($"command {entry.name} refused: {gameObject.name} (net id {netId}) is not owned by this device");
            return false;
        }
        return manager.SendCommand(this, id, args);
    }

    /// <summary>On the host: runs a declared client call on every client.</summary>
    public void CallClients(byte id, Action<NetWriter>? args = null)
    {
        if (!calls.ContainsKey(id)) throw new InvalidOperationException($"{GetType().Name} has no client call {id}");
        var manager = NetworkManager.singleton;
        if (manager is null || !manager.isServerActive || identity is null || identity.netId == 0)
        {
            Log.Warning($"client call {calls[id].name} not sent: this device is not the host of {gameObject.name}");
            return;
        }
        manager.CallClients(this, id, args);
    }

    /// <summary>Every value in declaration order.</summary>
    internal void WriteFullState(NetWriter w)
    {
        foreach (var v in syncValues) v.Write(w);
    }

    internal void WriteChanges(NetWriter w, ulong mask)
    {
        w.WriteULong(mask);
        foreach (var v in syncValues)
            if ((mask & v.bit) != 0) v.Write(w);
    }

    internal void ReadFullState(NetReader r, List<Action> hooks)
    {
        foreach (var v in syncValues)
            if (v.Read(r) is { } h) hooks.Add(h);
    }

    internal void ReadChanges(NetReader r, List<Action> hooks)
    {
        ulong mask = r.ReadULong();
        ulong known = syncValues.Count == 64 ? ulong.MaxValue : (1UL << syncValues.Count) - 1;
        if ((mask & ~known) != 0) throw new MalformedMessageException($"change mask {mask:x} names values {GetType().Name} does not have");
        foreach (var v in syncValues)
            if ((mask & v.bit) != 0 && v.Read(r) is { } h) hooks.Add(h);
    }

    /// <summary>On every device, once the object is spawned there with its full state.</summary>
    protected virtual void OnStartNetwork() { }

    internal void RaiseStartNetwork() => OnStartNetwork();

    /// <summary>On the device whose player object this becomes.</summary>
    protected virtual void OnStartLocalPlayer() { }

    internal void RaiseStartLocalPlayer() => OnStartLocalPlayer();
}
