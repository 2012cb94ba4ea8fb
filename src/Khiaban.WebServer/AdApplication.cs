namespace Khiaban.WebServer;

/// <summary>One application of the ad network: its identifier (a 36-character GUID text) and placements.</summary>
public sealed class AdApplication
{
    public string id { get; set; } = "";
    public List<AdPlacement> placements { get; set; } = new();
}
