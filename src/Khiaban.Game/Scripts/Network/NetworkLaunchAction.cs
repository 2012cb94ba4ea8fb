namespace Khiaban.Game;

/// <summary>What the lobby does by itself when it opens (see <see cref="NetworkLaunch"/>).</summary>
public enum NetworkLaunchAction
{
    None,
    Host,
    Dedicated,
    Join,
    Search,
}
