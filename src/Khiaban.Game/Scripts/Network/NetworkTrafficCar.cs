using Khiaban.Engine.Networking;

namespace Khiaban.Game;

/// <summary>A traffic car of a network game: the host drives it along its lane; on every other device it is
/// a copy that the host's poses move.</summary>
public sealed class NetworkTrafficCar : NetworkBehaviour
{
    protected override void OnStartNetwork()
    {
        if (!isServer) HostSimulation.MakeRemoteCopy(gameObject);
    }
}
