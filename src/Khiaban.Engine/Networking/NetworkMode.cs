namespace Khiaban.Engine.Networking;

public enum NetworkMode
{
    Offline,
    /// <summary>Server and this device's own client in one process.</summary>
    Host,
    Client,
    /// <summary>A server with no local player.</summary>
    DedicatedServer,
}
