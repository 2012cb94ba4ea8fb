namespace Khiaban.WebServer;

/// <summary>A rewarded placement of an application (a 36-character GUID text) and the ads it hands out
/// in turn. A placement without ads answers "no ad".</summary>
public sealed class AdPlacement
{
    public string id { get; set; } = "";

    /// <summary>A name for people reading the file ("shop", "fuel"); not part of any answer.</summary>
    public string? name { get; set; }

    public List<HouseAd> ads { get; set; } = new();
}
