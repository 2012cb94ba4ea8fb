namespace Khiaban.Engine.Networking;

/// <summary>One device connected to the host (on the host), or this device's link to the host (on a client).
/// The host's own client is the local connection (id 0).</summary>
public sealed class NetworkConnection
{
    internal readonly LiteNetLib.NetPeer? peer;
    internal readonly List<NetworkIdentity> owned = new();
    internal int strikes;
    internal double strikeWindowStart;
    /// <summary>Disconnected for garbage: what it still sends is ignored.</summary>
    internal bool dropped;

    internal NetworkConnection(int connectionId, LiteNetLib.NetPeer? peer, string address)
    {
        this.connectionId = connectionId;
        this.peer = peer;
        this.address = address;
    }

    public int connectionId { get; }

    /// <summary>The peer's address and port ("127.0.0.1:50123"), or "local" for the host's own client.</summary>
    public string address { get; }

    public bool isLocal => peer is null;

    /// <summary>Has loaded the online scene and receives spawns, state and poses.</summary>
    public bool isReady { get; internal set; }

    /// <summary>The connection's current player object (a replaced one stays owned, see <see cref="ownedObjects"/>).</summary>
    public NetworkIdentity? playerObject { get; internal set; }

    public IReadOnlyList<NetworkIdentity> ownedObjects => owned;

    /// <summary>Data the game keeps per connection (a car choice, a spawn index).</summary>
    public object? userData;

    public override string ToString() => isLocal ? "connection 0 (local)" : $"connection {connectionId} ({address})";
}
