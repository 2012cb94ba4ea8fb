using System.Collections;
using System.Globalization;
using System.Text.Json;
using Khiaban.Engine;

namespace Khiaban.Game;

public partial class Adman
{
    /// <summary>The server's date-time form.</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The refill countdown: hours and minutes (whole days are not shown).</summary>
    public const string TimerFormat = "{0}h:{1}m";

    /// <summary>The count label: the allowance, then the views left.</summary>
    public const string CountPrefix = "5 / ";

    private WebRequest? _dateRequest;

    /// <summary>Starts the date-time check unless one is under way (whose answer is as fresh).</summary>
    public void RefreshAllowance()
    {
        if (_dateRequest is { isDone: false } || isDestroyed) return;
        StartCoroutine(GetDateTime());
    }

    /// <summary>Fetches the server's time, then runs the allowance check. A failed request or an answer
    /// out of its form is logged and checks nothing: the labels keep what they show.</summary>
    public IEnumerator GetDateTime()
    {
        if (localMachineTime)
        {
            serverDateTime = DateTime.Now;
            CheckoutDailyAdReward();
            yield break;
        }
        // a game played without its server (offline) has no clock to ask: not a fault
        if (GameServer.offline)
        {
            Log.Info("Error: the game runs without its server; the ad allowance is not checked");
            yield break;
        }
        var request = WebRequest.Get(GameServer.Url(url), maxBodyBytes: MaxDateTimeBytes);
        _dateRequest = request;
        yield return request;
        // the request's own warning line has said what went wrong
        if (!request.succeeded)
        {
            Log.Info("Error: " + request.error);
            yield break;
        }
        if (!TryReadDateTime(request.text, out var time))
        {
            Log.Warning("Failed to parse date time.");
            yield break;
        }
        serverDateTime = time;
        CheckoutDailyAdReward();
    }

    /// <summary>The server's answer read as its JSON object, its <c>datetime</c> parsed exactly.</summary>
    public static bool TryReadDateTime(string body, out DateTime time)
    {
        time = default;
        string? text;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty(nameof(DateTimeResponse.datetime), out var member) ||
                member.ValueKind != JsonValueKind.String) return false;
            text = new DateTimeResponse { datetime = member.GetString() }.datetime;
        }
        catch (JsonException) { return false; }
        return DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    /// <summary>The refill time as saved ("ShopAdTimer"): the general date-and-time text, one form on every device.</summary>
    public static string TimerText(DateTime time) => time.ToString("G", CultureInfo.InvariantCulture);

    public static bool TryReadTimer(string text, out DateTime time) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>The countdown label's text for the time left until the refill.</summary>
    public static string Countdown(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, TimerFormat, left.Hours, left.Minutes);

    /// <summary>The allowance check at the time <see cref="serverDateTime"/>: once the refill time has
    /// come the allowance is full again and the next refill is a day later; before it, the labels show
    /// the views left and the time to go.</summary>
    public void CheckoutDailyAdReward()
    {
        var now = serverDateTime;
        if (!SavedStateStore.HasKey(SaveKeys.ShopAdTimer)) SavedStateStore.SetString(SaveKeys.ShopAdTimer, TimerText(now));
        string saved = SavedStateStore.GetString(SaveKeys.ShopAdTimer);
        if (!TryReadTimer(saved, out var refill))
        {
            Log.Warning($"Adman: the saved refill time '{saved}' is not a date and time; the allowance starts again now");
            refill = now;
        }
        var garage = Garage.singleton;
        if (now >= refill)
        {
            if (garage?.dailyAdButton is { } button) button.interactable = true;
            SetCountLabel(ShopAllowance);
            // a full allowance has nothing to count down to
            if (garage?.dailyAdWatchTimer_Text is { } timer) timer.text = "";
            SavedStateStore.CommitTogether(() =>
            {
                SavedStateStore.SetInt(SaveKeys.ShopAdCount, ShopAllowance);
                SavedStateStore.SetString(SaveKeys.ShopAdTimer, TimerText(now.AddDays(1)));
            });
            return;
        }
        if (garage?.dailyAdWatchTimer_Text is { } label) label.text = Countdown(refill - now);
        SetCountLabel(SavedStateStore.GetInt(SaveKeys.ShopAdCount));
    }

    private static void SetCountLabel(int left)
    {
        if (Garage.singleton?.dailyAdWatchCount_Text is { } label)
            label.text = CountPrefix + left.ToString(CultureInfo.InvariantCulture);
    }
}
