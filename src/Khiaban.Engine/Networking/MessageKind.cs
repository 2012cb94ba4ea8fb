namespace Khiaban.Engine.Networking;

/// <summary>The first byte of every packet between devices. Numbers are part of the wire format.</summary>
internal enum MessageKind : byte
{
    Ready = 1,        // client -> host: the online scene is loaded
    Spawn = 2,        // host -> client: net id, template id, flags, pose, every behaviour's full state
    Destroy = 3,      // host -> client: net id
    Command = 4,      // client -> host: net id, behaviour index, command id, arguments
    ClientCall = 5,   // host -> client: net id, behaviour index, call id, arguments
    State = 6,        // host -> client: count, then (net id, behaviour index, change record) each
    Pose = 7,         // host -> client, unreliable sequenced: host time, count, (net id, position, rotation)...
    PlayerChanged = 8,// host -> client: the new player object's net id, the old one's (or 0)
}
