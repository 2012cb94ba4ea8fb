namespace Khiaban.Engine.Ads;

/// <summary>
/// Receives the ad client's notifications, on the main thread: an error (no server, no ad for the
/// placement, nothing loaded to show), a rewarded ad loaded for a placement, and a rewarded ad closed
/// with its reward record. The sender is the <see cref="AdClient"/>.
/// </summary>
public sealed class AdListener
{
    public event EventHandler<AdError>? error;
    public event EventHandler<string>? rewardedLoaded;
    public event EventHandler<AdReward>? rewardedClosed;

    internal void RaiseError(object sender, AdError e) => Raise(() => error?.Invoke(sender, e), "error");
    internal void RaiseLoaded(object sender, string placementId) => Raise(() => rewardedLoaded?.Invoke(sender, placementId), "loaded");
    internal void RaiseClosed(object sender, AdReward reward) => Raise(() => rewardedClosed?.Invoke(sender, reward), "closed");

    private static void Raise(Action call, string what)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"ads: the listener's '{what}' handler failed: {e.GetType().Name}: {e.Message}"); }
    }
}
