namespace Khiaban.WebServer;

/// <summary>What the ad client reports after an ad was on the screen: which ad, how many seconds were
/// watched and whether it played to the end.</summary>
public sealed class AdShownReport
{
    public string adId { get; set; } = "";
    public double watchedSeconds { get; set; }
    public bool completed { get; set; }
}
