namespace Khiaban.WebServer;

/// <summary>The date-time form of the server's answers: 24-hour clock, invariant culture.</summary>
public static class DateTimeText
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";
}
