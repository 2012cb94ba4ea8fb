namespace Khiaban.WebServer;

/// <summary>One report of a shown ad as the server recorded it.</summary>
public sealed record ShownAd(string applicationId, string placementId, string adId, double watchedSeconds, bool completed);
