namespace Khiaban.WebServer;

/// <summary>
/// One layer of an ad card: a shape ("rect", "circle", "ring" or "text"), its colour ("#rrggbb" or
/// "#rrggbbaa"), its centre and size as fractions of the card (x from the left, y from the top), the
/// text of a text layer (its height is the layer's height), and an animation ("none", "pulse", "spin",
/// "slide", "blink" or "bounce") that repeats every <see cref="period"/> seconds.
/// </summary>
public sealed class AdLayer
{
    public string shape { get; set; } = "rect";
    public string color { get; set; } = "#ffffff";
    public float x { get; set; } = 0.5f;
    public float y { get; set; } = 0.5f;
    public float width { get; set; } = 0.2f;
    public float height { get; set; } = 0.2f;
    public string? text { get; set; }
    public string animation { get; set; } = "none";
    public float period { get; set; } = 1f;
}
