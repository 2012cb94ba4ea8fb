namespace Khiaban.WebServer;

/// <summary>Identifiers of the ad network: GUID texts of 36 characters ("xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx").</summary>
public static class Ids
{
    public static bool IsGuid(string? text) => text is { Length: 36 } && Guid.TryParseExact(text, "D", out _);
}
