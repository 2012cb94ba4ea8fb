using System.Globalization;

namespace Khiaban.Engine.Ads;

/// <summary>
/// The rewarded-ad client of a device, talking to the game's house-ad network: <see cref="Configure"/>
/// with the application id and the server's address, <see cref="SetListener"/>, then per placement
/// <see cref="Load"/>, <see cref="IsLoaded"/> and <see cref="Show"/>. A shown ad covers the screen
/// (<see cref="AdOverlay"/>) until the player closes it; it earns its reward only when it was watched
/// to the end. Each loaded ad is shown once. No server, no ad for a placement, an answer out of its
/// form, or a show with nothing loaded reaches the listener as an error. Identifiers are GUID texts of
/// 36 characters. Everything happens on the main thread; the network never holds up a frame.
/// </summary>
public sealed class AdClient
{
    private static readonly DeviceSlot<AdClient> Slot = new();

    /// <summary>The largest load answer read (a card or a 128 × 128 picture is far below it).</summary>
    public const int MaxAnswerBytes = 128 * 1024;

    private readonly Dictionary<string, AdContent> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _loading = new(StringComparer.OrdinalIgnoreCase);
    private AdListener? _listener;

    /// <summary>The client of the current device, made on first use.</summary>
    public static AdClient current
    {
        get
        {
            var client = Slot.value;
            if (client is null) Slot.value = client = new AdClient();
            return client;
        }
    }

    public string? applicationId { get; private set; }

    /// <summary>The ad server's address ("http://127.0.0.1:5080"), null when there is none.</summary>
    public string? serverAddress { get; private set; }

    /// <summary>The ad on the screen, if any.</summary>
    public AdOverlay? showing { get; private set; }

    public bool isShowing => showing is not null;

    /// <summary>Seconds a load may take; null uses the device's web time-out.</summary>
    public double? timeoutSeconds;

    private AdClient() { }

    public static bool IsId(string? text) => text is { Length: 36 } && Guid.TryParseExact(text, "D", out _);

    /// <summary>Sets the application id and the server's address (http:// or https://; null or empty
    /// for none). A bad id or address is one warning line, and loads then end in errors. Loaded ads
    /// are forgotten.</summary>
    public bool Configure(string applicationId, string? serverAddress)
    {
        _loaded.Clear();
        bool ok = true;
        if (!IsId(applicationId))
        {
            Log.Warning($"ads: application id '{applicationId}' is not a 36-character GUID text; no ads will load");
            this.applicationId = null;
            ok = false;
        }
        else this.applicationId = applicationId;

        string? address = string.IsNullOrWhiteSpace(serverAddress) ? null : serverAddress.Trim().TrimEnd('/');
        if (address is not null && !(Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
        {
            Log.Warning($"ads: server address '{serverAddress}' is not an http:// or https:// address; no ads will load");
            address = null;
            ok = false;
        }
        this.serverAddress = address;
        return ok;
    }

    /// <summary>The listener that gets every notification from now on (null: none).</summary>
    public void SetListener(AdListener? listener) => _listener = listener;

    public bool IsLoaded(string placementId) => placementId is not null && _loaded.ContainsKey(placementId);

    /// <summary>Asks the server for an ad of the placement; the listener hears "loaded" or an error. A
    /// load while one is under way for the placement does nothing; a placement already loaded reports
    /// "loaded" again on the next frame.</summary>
    public void Load(string placementId)
    {
        if (!IsId(placementId)) { Error(placementId ?? "", "the placement id is not a 36-character GUID text", later: true); return; }
        if (applicationId is null) { Error(placementId, "the ad client has no application id (Configure first)", later: true); return; }
        if (serverAddress is null) { Error(placementId, "there is no ad server", later: true, AdErrorKind.NoServer); return; }
        if (_loaded.ContainsKey(placementId))
        {
            Device.Current.Post(() => _listener?.RaiseLoaded(this, placementId));
            return;
        }
        if (!_loading.Add(placementId)) return;
        string app = applicationId;
        var request = WebRequest.Get($"{serverAddress}/ads/{app}/{placementId}", timeoutSeconds, MaxAnswerBytes);
        request.completed += r => Loaded(r, app, placementId);
    }

    private void Loaded(WebRequest r, string app, string placementId)
    {
        _loading.Remove(placementId);
        if (app != applicationId) return; // configured again meanwhile
        if (!r.succeeded)
        {
            bool none = r.result == WebResult.HttpError && r.responseCode == 404;
            string reason = none ? $"no ad for this placement ({r.text.Trim()})" : $"the ad server did not answer: {r.error}";
            var kind = none ? AdErrorKind.NoAd : r.result switch
            {
                WebResult.TimedOut => AdErrorKind.TimedOut,
                WebResult.ConnectionError or WebResult.NotAllowed => AdErrorKind.NoServer,
                _ => AdErrorKind.Other,
            };
            Error(placementId, reason, later: false, kind);
            return;
        }
        var ad = AdContentReader.Read(r.text, placementId, out string problem);
        if (ad is null)
        {
            Log.Warning($"ads: the answer for placement {placementId} is not an ad: {problem}");
            Error(placementId, $"the ad server's answer is not an ad: {problem}", later: false);
            return;
        }
        _loaded[placementId] = ad;
        _listener?.RaiseLoaded(this, placementId);
    }

    /// <summary>Covers the screen with the placement's loaded ad. With nothing loaded, or an ad
    /// already on the screen, the listener hears an error instead.</summary>
    public void Show(string placementId)
    {
        if (placementId is null || !_loaded.Remove(placementId, out var ad))
        {
            Error(placementId ?? "", "no ad is loaded for this placement", later: true, AdErrorKind.NotReady);
            return;
        }
        if (showing is not null)
        {
            _loaded[placementId] = ad;
            Error(placementId, "another ad is on the screen", later: true, AdErrorKind.NotReady);
            return;
        }
        showing = AdOverlay.Open(ad, Closed);
    }

    private void Closed(AdContent ad, double watched, bool earned)
    {
        showing = null;
        if (applicationId is not null && serverAddress is not null)
        {
            string body = string.Create(CultureInfo.InvariantCulture,
                $"{{\"adId\":\"{ad.adId}\",\"watchedSeconds\":{Math.Round(watched, 2)},\"completed\":{(earned ? "true" : "false")}}}");
            WebRequest.Post($"{serverAddress}/ads/{applicationId}/{ad.placementId}/shown", body, timeoutSeconds: timeoutSeconds);
        }
        _listener?.RaiseClosed(this, new AdReward(ad.placementId, earned));
    }

    /// <summary>Errors found at the call reach the listener on the next frame, as the SDK's calls
    /// never call back from inside themselves.</summary>
    private void Error(string placementId, string reason, bool later, AdErrorKind kind = AdErrorKind.Other)
    {
        var e = new AdError(placementId, reason, kind);
        if (later) Device.Current.Post(() => Deliver(e));
        else Deliver(e);
    }

    private void Deliver(AdError e)
    {
        if (_listener is { } listener) listener.RaiseError(this, e);
        else Log.Info($"ads: placement {e.placementId}: {e.reason} (no listener)");
    }
}
