namespace Khiaban.Engine.Ads;

/// <summary>A rewarded ad that was closed: its placement, and whether it was watched to the end (earned).</summary>
public sealed record AdReward(string placementId, bool earned);
