namespace Khiaban.WebServer;

/// <summary>The date-time answer: <c>{"datetime":"yyyy-MM-dd HH:mm:ss"}</c>.</summary>
internal sealed class DateTimeAnswer
{
    public string datetime { get; set; } = "";
}
