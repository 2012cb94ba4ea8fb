namespace Khiaban.WebServer;

/// <summary>
/// A short animated card: a background (one colour, or two blended from top to bottom) and up to 32
/// layers drawn in order over it.
/// </summary>
public sealed class AdCard
{
    public List<string> background { get; set; } = new();
    public List<AdLayer> layers { get; set; } = new();
}
