/*
 * Turns a ServerConfig into lookup tables and ready text that requests can be answered from. The
 * constructor does all the checking: it builds the kill-switch text, settles the clock, filters
 * the faults and indexes the ads by application and placement, asking AdProblem about each ad. The
 * tables are filled only there, so later calls just read them, and a new configuration means a new
 * instance. A bad entry costs a log line and is dropped or replaced by a default, while its
 * neighbours stay.
 */
using System.Globalization;

namespace Khiaban.WebServer;

/// <summary>
/// A configuration checked and made ready to answer from: every entry that is not in its form is
/// left out with one log line (the rest still serves), and the answers that never change are made once.
/// </summary>
internal sealed class ServerState
{
    public const int MaxTitleLength = 100;
    public const int MaxPictureSide = 128;
    public const int MaxLayers = 32;
    /// <summary>
    /// 64 × 1,048,576 = 67,108,864, the limit for a fault's body length times its repeat count.
    /// </summary>
    public const int MaxFaultBytes = 64 << 20;

    public readonly string killSwitchText;
    public readonly double clockOffsetSeconds;
    public readonly DateTime? fixedTime;
    public readonly IReadOnlyDictionary<string, ServerFault> faults;
    private readonly Dictionary<string, Dictionary<string, HouseAd[]>> _ads = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Lists may be null here although ServerConfig initialises them, because an explicit null in
    /// the JSON replaces the initial value; hence the "?? new()" on each.
    /// </summary>
    public ServerState(ServerConfig config, Action<string> log)
    {
        string latest = Version(config.latestVersion, "latestVersion", log);
        string lowest = Version(config.lowestVersion, "lowestVersion", log);
        var stopped = new List<string>();
        foreach (var v in config.stoppedVersions ?? new())
        {
            var t = v?.Trim() ?? "";
            // These characters structure the kill-switch text: ',' parts the fields, ':' ends a
            // field's name and '#' joins the stopped versions. One inside a version would change
            // how the text splits.
            if (t.Length == 0 || t.Contains(',') || t.Contains('#') || t.Contains(':'))
                log($"web server: stopped version '{v}' left out (empty or holds ',', '#' or ':')");
            else stopped.Add(t);
        }
        // For example "latest:1.5,lowest:1.2,stopped:1.0#1.1"; with no stopped versions it ends in
        // "stopped:".
        killSwitchText = $"latest:{latest},lowest:{lowest},stopped:{string.Join('#', stopped)}";

        // The bound is 3,153,600,000 seconds, about a hundred years either way. It keeps values
        // such as 1e300 from AddSeconds in Now, which throws when the result leaves DateTime's
        // range.
        clockOffsetSeconds = double.IsFinite(config.clockOffsetSeconds) && Math.Abs(config.clockOffsetSeconds) < 100 * 365 * 86400.0
            ? config.clockOffsetSeconds : Bad(0.0, $"web server: clockOffsetSeconds {config.clockOffsetSeconds} is not a usable offset; 0 is used", log);
        if (config.fixedTime is { } ft)
        {
            if (DateTime.TryParseExact(ft, DateTimeText.Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) fixedTime = t;
            else log($"web server: fixedTime '{ft}' is not in the form {DateTimeText.Format}; the clock runs");
        }

        var faultTable = new Dictionary<string, ServerFault>(StringComparer.Ordinal);
        foreach (var (path, fault) in config.faults ?? new())
        {
            // The product is taken as long because an int would wrap: 65,536 characters repeated
            // 65,536 times would come out as 0 and pass. A null body counts as length 0.
            if (fault is null || !path.StartsWith('/') || fault.status is < 100 or > 599 || fault.repeat < 1 ||
                !double.IsFinite(fault.delaySeconds) || fault.delaySeconds is < 0 or > 120 ||
                (long)(fault.body?.Length ?? 0) * fault.repeat > MaxFaultBytes)
            {
                log($"web server: fault for '{path}' left out (path must start with '/', status 100-599, repeat 1 or more, delay 0-120 s, body under {MaxFaultBytes} bytes)");
                continue;
            }
            faultTable[path] = fault;
        }
        faults = faultTable;

        foreach (var app in config.applications ?? new())
        {
            if (app is null || !Ids.IsGuid(app.id)) { log($"web server: application id '{app?.id}' left out (not a 36-character GUID text)"); continue; }
            // An application id listed twice, in whatever case, adds its placements to the same
            // table instead of replacing the earlier ones.
            var placements = _ads.TryGetValue(app.id, out var p) ? p : _ads[app.id] = new(StringComparer.OrdinalIgnoreCase);
            foreach (var placement in app.placements ?? new())
            {
                if (placement is null || !Ids.IsGuid(placement.id)) { log($"web server: placement id '{placement?.id}' of application {app.id} left out (not a 36-character GUID text)"); continue; }
                var ads = new List<HouseAd>();
                foreach (var ad in placement.ads ?? new())
                {
                    var problem = AdProblem(ad);
                    if (problem is null) ads.Add(ad!);
                    else log($"web server: ad '{ad?.id}' of placement {placement.id} left out: {problem}");
                }
                // Stored even when no ad passed, so the placement stays known and LoadAd can
                // answer "no ad" rather than "unknown placement". A placement id repeated within
                // an application replaces the earlier list.
                placements[placement.id] = ads.ToArray();
            }
        }
    }

    public bool HasApplication(string appId) => _ads.ContainsKey(appId);

    /// <summary>The placement's ads, null when the application or the placement is unknown.</summary>
    public HouseAd[]? AdsOf(string appId, string placementId) =>
        _ads.TryGetValue(appId, out var p) && p.TryGetValue(placementId, out var ads) ? ads : null;

    /// <summary>
    /// The offset applies to a fixed time too: 12:00:00 with an offset of 3600 always gives
    /// 13:00:00. Without a fixed time it is added to the machine's local time.
    /// </summary>
    public DateTime Now() => (fixedTime ?? DateTime.Now).AddSeconds(clockOffsetSeconds);

    private static string Version(string? text, string name, Action<string> log)
    {
        var t = text?.Trim() ?? "";
        // Only digits and one decimal point pass: " 1.5 " becomes "1.5", while "-1" and "1,5"
        // become "0". The trimmed text is returned rather than the parsed number, so "1.50" keeps
        // its last zero.
        if (decimal.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _)) return t;
        log($"web server: {name} '{text}' is not a decimal number such as 1.5; 0 is used");
        return "0";
    }

    /// <summary>
    /// Logs and hands back the replacement, so a fallback fits inside a conditional expression.
    /// </summary>
    private static T Bad<T>(T value, string line, Action<string> log)
    {
        log(line);
        return value;
    }

    /// <summary>Why an ad cannot be served, or null when it is in its form.</summary>
    internal static string? AdProblem(HouseAd? ad)
    {
        if (ad is null) return "empty";
        if (!Ids.IsGuid(ad.id)) return "its id is not a 36-character GUID text";
        if (string.IsNullOrWhiteSpace(ad.title) || ad.title.Length > MaxTitleLength) return $"its title is empty or longer than {MaxTitleLength}";
        if (!double.IsFinite(ad.seconds) || ad.seconds is < 1 or > 120) return "its length is not 1 to 120 seconds";
        if (ad.picture is null && ad.card is null) return "it has neither a picture nor a card";
        // An ad with both a picture and a card needs both in form; one bad half rejects the whole
        // ad.
        if (ad.picture is { } pic && PictureProblem(pic) is { } pp) return pp;
        if (ad.card is { } card && CardProblem(card) is { } cp) return cp;
        return null;
    }

    private static string? PictureProblem(AdPicture pic)
    {
        var palette = pic.palette ?? new();
        var rows = pic.rows ?? new();
        if (palette.Count is 0 or > 36) return "its picture needs 1 to 36 colours";
        foreach (var c in palette) if (!Colors.IsColor(c)) return $"picture colour '{c}' is not #rrggbb or #rrggbbaa";
        if (rows.Count is 0 or > MaxPictureSide) return $"its picture needs 1 to {MaxPictureSide} rows";
        // The first row sets the width that the others must match; a null first row counts as 0
        // and is refused.
        int width = rows[0]?.Length ?? 0;
        if (width is 0 or > MaxPictureSide) return $"its picture rows must be 1 to {MaxPictureSide} pixels long";
        foreach (var row in rows)
        {
            if (row is null || row.Length != width) return "its picture rows differ in length";
            foreach (var ch in row)
            {
                int index = Colors.PaletteIndex(ch);
                // With three colours only '0', '1' and '2' pass: 'a' is index 10, beyond the
                // palette, and 'A' gives -1.
                if (index < 0 || index >= palette.Count) return $"picture pixel '{ch}' names no colour of the palette";
            }
        }
        return null;
    }

    private static string? CardProblem(AdCard card)
    {
        var bg = card.background ?? new();
        if (bg.Count is 0 or > 2) return "its card needs one or two background colours";
        foreach (var c in bg) if (!Colors.IsColor(c)) return $"card colour '{c}' is not #rrggbb or #rrggbbaa";
        var layers = card.layers ?? new();
        if (layers.Count > MaxLayers) return $"its card has more than {MaxLayers} layers";
        foreach (var l in layers)
        {
            if (l is null) return "its card has an empty layer";
            if (l.shape is not ("rect" or "circle" or "ring" or "text")) return $"card shape '{l.shape}' is not rect, circle, ring or text";
            if (!Colors.IsColor(l.color)) return $"card colour '{l.color}' is not #rrggbb or #rrggbbaa";
            if (l.animation is not ("none" or "pulse" or "spin" or "slide" or "blink" or "bounce")) return $"card animation '{l.animation}' is unknown";
            // Positions may run from -1 to 2, so a layer's centre can lie off the card; sizes
            // share the upper limit but start at 0.
            if (!Fraction(l.x) || !Fraction(l.y) || !Fraction(l.width) || !Fraction(l.height) || l.width < 0 || l.height < 0)
                return "a card layer lies outside -1 to 2 card widths";
            // Checked for animation "none" as well; a layer that omits the period has the default
            // of 1 and passes.
            if (!float.IsFinite(l.period) || l.period is < 0.1f or > 60f) return "a card layer's period is not 0.1 to 60 seconds";
            if (l.shape == "text" && (string.IsNullOrWhiteSpace(l.text) || l.text.Length > 200)) return "a text layer needs 1 to 200 characters";
        }
        return null;

        static bool Fraction(float f) => float.IsFinite(f) && f is >= -1f and <= 2f;
    }
}
