namespace Khiaban.WebServer;

/// <summary>
/// An answer the server gives for one path instead of its own, to test the game against a bad server:
/// after <see cref="delaySeconds"/>, the <see cref="status"/> with <see cref="body"/> repeated
/// <see cref="repeat"/> times (a huge answer), or the server's own answer when <see cref="body"/> is
/// null and the status is 200 (only late).
/// </summary>
public sealed class ServerFault
{
    public int status { get; set; } = 200;
    public string? body { get; set; }
    public int repeat { get; set; } = 1;
    public double delaySeconds { get; set; }
}
