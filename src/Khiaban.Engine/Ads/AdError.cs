namespace Khiaban.Engine.Ads;

/// <summary>An ad that could not be loaded or shown: its placement and why, in a few words.</summary>
public sealed record AdError(string placementId, string reason);
