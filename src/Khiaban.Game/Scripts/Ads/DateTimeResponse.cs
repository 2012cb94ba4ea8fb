namespace Khiaban.Game;

/// <summary>The game's web server's answer to the date-time request: its clock as "yyyy-MM-dd HH:mm:ss" (24-hour).</summary>
public sealed class DateTimeResponse
{
    public string? datetime { get; set; }
}
