namespace Khiaban.WebServer;

/// <summary>
/// What the game's web server answers, as read from its JSON file (<c>webserver.json</c>): the version
/// verdict of the kill-switch, the clock of the date-time answer, the house ads of the ad network, and
/// faults to play for testing the game against a bad server. Every member has a safe default: a server
/// with the default configuration lets every version play, tells the time of its own clock and has no ads.
/// </summary>
public sealed class ServerConfig
{
    /// <summary>The newest version (a decimal number such as 1.5); an older game offers an update.</summary>
    public string latestVersion { get; set; } = "0";

    /// <summary>The lowest version still allowed; an older game must update.</summary>
    public string lowestVersion { get; set; } = "0";

    /// <summary>Versions that may not be played at all, as the game writes its version text.</summary>
    public List<string> stoppedVersions { get; set; } = new();

    /// <summary>Added to the server's clock in the date-time answer (testing the ad allowance).</summary>
    public double clockOffsetSeconds { get; set; }

    /// <summary>When set ("yyyy-MM-dd HH:mm:ss"), the clock stands still at this time (plus the offset).</summary>
    public string? fixedTime { get; set; }

    /// <summary>The applications of the ad network, each with its placements and their ads.</summary>
    public List<AdApplication> applications { get; set; } = new();

    /// <summary>Faults by request path ("/killswitch.php"): answers the server gives instead of its own.</summary>
    public Dictionary<string, ServerFault> faults { get; set; } = new();
}
