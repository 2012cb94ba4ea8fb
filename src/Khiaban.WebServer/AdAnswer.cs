namespace Khiaban.WebServer;

/// <summary>The ad network's answer to a load: one ad of the placement, in the form the game's ad
/// client reads (this form is a contract between the two).</summary>
public sealed class AdAnswer
{
    public string adId { get; set; } = "";
    public string placementId { get; set; } = "";
    public string title { get; set; } = "";
    public double seconds { get; set; }
    public AdPicture? picture { get; set; }
    public AdCard? card { get; set; }
}
