namespace Khiaban.Engine.Networking;

/// <summary>One synchronised value of a networked behaviour, seen without its type.</summary>
public abstract class SyncValue
{
    /// <summary>This value's change bit (1, 2, 4, ...): its place in the full state and in a change record.</summary>
    public ulong bit { get; internal set; }

    internal NetworkBehaviour? owner;

    internal abstract void Write(NetWriter w);

    /// <summary>Reads a value sent by the host; returns a change to announce (the hook), or null.</summary>
    internal abstract Action? Read(NetReader r);
}
