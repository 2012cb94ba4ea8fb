namespace Khiaban.Engine.Networking;

/// <summary>Where a search for hosts is sent.</summary>
public enum DiscoveryTargets
{
    /// <summary>127.255.255.255: hosts on this machine (the default).</summary>
    Loopback,
    /// <summary>The directed broadcast address of every up IPv4 interface, plus 255.255.255.255.</summary>
    Lan,
}
