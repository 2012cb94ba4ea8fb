using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

/// <summary>
/// What the lobby does by itself when it opens, asked for from the command line: host, run a server
/// without a local player, join an address, or search and join the first host that answers; with the
/// game port and the discovery targets to use. One per device, taken by the first lobby that starts.
/// </summary>
public sealed class NetworkLaunch
{
    private static readonly DeviceSlot<NetworkLaunch> Slot = new();

    /// <summary>The device's pending request, if any.</summary>
    public static NetworkLaunch? pending
    {
        get => Slot.value;
        set => Slot.value = value;
    }

    public NetworkLaunchAction action;

    /// <summary>For <see cref="NetworkLaunchAction.Join"/>: "address" or "address:port".</summary>
    public string? address;

    /// <summary>The game port (the discovery port is the next one); null for the defaults.</summary>
    public int? port;

    /// <summary>Discovery targets for this run (also saved as the lobby's setting); null keeps the saved one.</summary>
    public DiscoveryTargets? discovery;
}
