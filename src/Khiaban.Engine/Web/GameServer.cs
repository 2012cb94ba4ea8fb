namespace Khiaban.Engine;

/// <summary>
/// Where the game's web server is for the current device: an http:// or https:// address such as
/// "http://127.0.0.1:40123" (set by the program once it knows it: the server it started inside itself,
/// or the one named on its command line), or none when the game runs without a server. Requests built
/// with <see cref="Url"/> while there is none end at once as <see cref="WebResult.NotAllowed"/>, like
/// any failed request.
/// </summary>
public static class GameServer
{
    private static readonly DeviceSlot<string> Slot = new();

    /// <summary>The server's address without a slash at the end, or null for none. An address that is
    /// not http:// or https:// is refused with a warning and leaves none.</summary>
    public static string? address
    {
        get => Slot.value;
        set
        {
            string? a = string.IsNullOrWhiteSpace(value) ? null : value.Trim().TrimEnd('/');
            if (a is not null && !(Uri.TryCreate(a, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            {
                Log.Warning($"web: the game's server '{value}' is not an http:// or https:// address; the game runs without one");
                a = null;
            }
            Slot.value = a;
        }
    }

    public static bool offline => address is null;

    /// <summary>The address of <paramref name="path"/> ("/killswitch.php") on the server; empty when there is none.</summary>
    public static string Url(string path) => address is { } a ? a + "/" + path.TrimStart('/') : "";
}
