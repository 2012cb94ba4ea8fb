using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.Ads;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class Adman
{
    /// <summary>What an ad button says while its ad is on its way, and when none came.</summary>
    public const string PreparingText = "در حال آماده‌سازی تبلیغ…";
    public const string NoServerText = "سرور در دسترس نیست";
    public const string TimedOutText = "سرور پاسخ نداد";
    public const string NoAdText = "فعلاً تبلیغی نیست";
    public const string NotReadyText = "تبلیغ آماده نشد";
    public const string NoAdsText = "تبلیغ در دسترس نیست";

    /// <summary>Seconds a failure stays on the button.</summary>
    public const float NoticeSeconds = 4f;

    private readonly HashSet<string> _waiting = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdError> _lastError = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The controls' one way in: "Shop" (the garage) or "Fuel" (the fuel pump) asks for an ad of
    /// that kind; any other text only refreshes the allowance. A shop ad needs a view left in the
    /// allowance. A loaded ad is shown at once; otherwise it is requested and looked for again after 2 and
    /// 4 seconds. While it comes the button says so, and when none came it says why.</summary>
    public void PrepareMyRewardedAd(string whichButton)
    {
        Log.Info(whichButton);
        RefreshAllowance();
        if (whichButton == Shop && SavedStateStore.GetInt(SaveKeys.ShopAdCount) <= 0)
        {
            RefreshAllowance();
            return;
        }
        if (PlacementOf(whichButton) is not { } placement) return;
        var ads = AdClient.current;
        if (!_applicationUsable || !AdClient.IsId(placement))
        {
            NoticeOf(whichButton)?.Say(NoAdsText, NoticeSeconds);
            return;
        }
        // one ad at a time, and one request per button
        if (ads.isShowing || _waiting.Contains(whichButton)) return;
        FollowServer();
        if (ads.IsLoaded(placement))
        {
            ads.Show(placement);
            return;
        }
        _lastError.Remove(placement);
        ads.Load(placement);
        tryToShow = 0;
        NoticeOf(whichButton)?.Say(PreparingText, float.PositiveInfinity);
        StartCoroutine(Retry(whichButton, placement));
    }

    /// <summary>Looks for the loaded ad every 2 seconds, twice, asking again each time it is not there; then gives up.</summary>
    private IEnumerator Retry(string whichButton, string placement)
    {
        _waiting.Add(whichButton);
        var ads = AdClient.current;
        while (true)
        {
            yield return new WaitForSeconds(RetryDelay);
            if (tryToShow > 1)
            {
                NoticeOf(whichButton)?.Say(Failure(placement), NoticeSeconds);
                break;
            }
            tryToShow++;
            if (ads.IsLoaded(placement))
            {
                NoticeOf(whichButton)?.Clear();
                if (!ads.isShowing) ads.Show(placement);
                break;
            }
            ads.Load(placement);
        }
        _waiting.Remove(whichButton);
    }

    /// <summary>What the button says when no ad came, from the placement's last error.</summary>
    private string Failure(string placement) =>
        _lastError.TryGetValue(placement, out var e) ? e.kind switch
        {
            AdErrorKind.NoServer => NoServerText,
            AdErrorKind.TimedOut => TimedOutText,
            AdErrorKind.NoAd => NoAdText,
            _ => NotReadyText,
        } : NotReadyText;

    /// <summary>The button of a kind of ad, where it is on screen now.</summary>
    private static Button? ButtonOf(string whichButton) => whichButton switch
    {
        Shop => Garage.singleton?.dailyAdButton,
        Fuel => GUM.singleton?.fuelAdRewardButton,
        _ => null,
    };

    private static AdButtonNotice? NoticeOf(string whichButton) => AdButtonNotice.For(ButtonOf(whichButton));

    private string? KindOf(string placementId) =>
        string.Equals(placementId, shopPlacementId, StringComparison.OrdinalIgnoreCase) ? Shop
        : string.Equals(placementId, fuelPlacementId, StringComparison.OrdinalIgnoreCase) ? Fuel
        : null;

    /// <summary>A loaded ad waits for the next look.</summary>
    public void OnRewardedLoaded(object? caller, string placementId) { }

    /// <summary>An ad watched to the end pays its placement's reward; one closed early pays nothing.</summary>
    public void OnRewardedClosed(object? caller, AdReward reward)
    {
        if (reward.earned) GetCoinReward(reward.placementId);
    }

    /// <summary>The ad client's errors are logged; a request under way for the placement shows the reason on its button.</summary>
    public void OnError(object? caller, AdError error)
    {
        Log.Info("placement: " + error.placementId + " error: " + error.reason);
        _lastError[error.placementId] = error;
        if (KindOf(error.placementId) is { } kind && _waiting.Contains(kind) && error.kind != AdErrorKind.NotReady)
            NoticeOf(kind)?.Say(Failure(error.placementId), float.PositiveInfinity);
    }

    /// <summary>Pays the reward of a placement: a shop ad 40 coins and one view of the allowance (saved
    /// as one step), a fuel ad 2 units of fuel in the current car; any other nothing.</summary>
    public void GetCoinReward(string rewardCode)
    {
        var profile = PlayerData.self;
        switch (KindOf(rewardCode))
        {
            case Shop:
                if (profile is null)
                {
                    Log.Warning("Adman: a shop ad was watched with no profile to pay");
                    return;
                }
                int left = SavedStateStore.GetInt(SaveKeys.ShopAdCount) - 1;
                SavedStateStore.CommitTogether(() =>
                {
                    profile.AddCoin(ShopReward);
                    SavedStateStore.SetInt(SaveKeys.ShopAdCount, left);
                });
                SetCountLabel(left);
                RefreshAllowance();
                break;
            case Fuel:
                if (profile is null)
                {
                    Log.Warning("Adman: a fuel ad was watched with no profile to fill");
                    return;
                }
                profile.AddFuel(FuelReward);
                break;
        }
    }
}
