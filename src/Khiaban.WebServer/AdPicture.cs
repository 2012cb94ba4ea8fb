namespace Khiaban.WebServer;

/// <summary>
/// A picture as data: rows of equal length, one character a pixel, each character an index into
/// <see cref="palette"/> ('0'-'9', then 'a'-'z'); palette entries are colours "#rrggbb" or "#rrggbbaa".
/// At most 128 × 128 pixels and 36 colours.
/// </summary>
public sealed class AdPicture
{
    public List<string> palette { get; set; } = new();
    public List<string> rows { get; set; } = new();
}
