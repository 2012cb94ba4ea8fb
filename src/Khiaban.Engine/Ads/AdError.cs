namespace Khiaban.Engine.Ads;

/// <summary>An ad that could not be loaded or shown: its placement, why in a few words, and the kind of failure.</summary>
public sealed record AdError(string placementId, string reason, AdErrorKind kind = AdErrorKind.Other);
