using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class Garage
{
    /// <summary>Coins given for agreeing to rate the game.</summary>
    public const int RateUsCoins = 300;

    /// <summary>The scheme and host of the app store's review page (a scene setting).</summary>
    public string storeReviewScheme = "https";

    public string storeReviewHost = "";

    /// <summary>The game's package identifier in the app store (a scene setting).</summary>
    public string packageIdentifier = "";

    /// <summary>Opens the rate-us question; shown while the question has never been answered.</summary>
    public Button? rateUs_Button;

    public void OpenRateUsDialuge() => Dialog.Open(rateUs_Dialuge);

    /// <summary>The answer to the rate-us question: saved, and for yes the coins and the review page.</summary>
    public void RateGameStatus(bool _isYes)
    {
        Dialog.Close(rateUs_Dialuge);
        SavedStateStore.SetInt(SaveKeys.RateUs, _isYes ? 1 : 0);
        SavedStateStore.Save();
        UpdateRateUsOffer();
        if (_isYes) RateUs();
    }

    /// <summary>Gives the coins, then opens the game's review page in the app store.</summary>
    public void RateUs()
    {
        PlayerData.self?.AddCoin(RateUsCoins);
        UpdateCoinUI();
        Application.OpenURL(ReviewPageAddress());
    }

    /// <summary>The review page: scheme://host/comment?id=package.</summary>
    public string ReviewPageAddress() =>
        $"{storeReviewScheme}://{storeReviewHost}/comment?id={Uri.EscapeDataString(packageIdentifier)}";

    private void UpdateRateUsOffer() => rateUs_Button?.gameObject.SetActive(!SavedStateStore.HasKey(SaveKeys.RateUs));
}
