namespace Khiaban.Engine.Ads;

/// <summary>One loaded ad: its id, placement, title, length in seconds, and a picture, a card, or both.</summary>
public sealed record AdContent(string adId, string placementId, string title, double seconds, AdPicture? picture, AdCard? card);
