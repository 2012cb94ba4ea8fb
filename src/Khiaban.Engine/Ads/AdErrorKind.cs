namespace Khiaban.Engine.Ads;

/// <summary>Why an ad could not be loaded or shown, for the game to tell the player in its own words.</summary>
public enum AdErrorKind
{
    /// <summary>Anything else: a bad id, the client not configured, the server's answer out of its form.</summary>
    Other = 0,

    /// <summary>There is no ad server, or nobody answers at its address.</summary>
    NoServer = 1,

    /// <summary>The server did not answer within the time-out.</summary>
    TimedOut = 2,

    /// <summary>The server has no ad for this placement now.</summary>
    NoAd = 3,

    /// <summary>A show with nothing loaded, or with another ad on the screen.</summary>
    NotReady = 4,
}
