namespace Khiaban.WebServer;

/// <summary>
/// One house ad: its identifier (a 36-character GUID text), a title, how long it plays (seconds, 1 to
/// 120) and what it shows: a <see cref="picture"/> or an animated <see cref="card"/> (at least one).
/// </summary>
public sealed class HouseAd
{
    public string id { get; set; } = "";
    public string title { get; set; } = "";
    public double seconds { get; set; } = 5;
    public AdPicture? picture { get; set; }
    public AdCard? card { get; set; }
}
