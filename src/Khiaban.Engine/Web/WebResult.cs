namespace Khiaban.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    InProgress = 0,

    /// <summary>A 2xx answer whose body was read whole.</summary>
    Success = 1,

    /// <summary>The server answered with a status outside 2xx; the status and the body are kept.</summary>
    HttpError = 2,

    /// <summary>No answer: nobody listens, the connection broke, the name is unknown.</summary>
    ConnectionError = 3,

    /// <summary>The answer did not come within the request's time-out.</summary>
    TimedOut = 4,

    /// <summary>The body was longer than the request's size cap; it is not kept.</summary>
    TooLarge = 5,

    /// <summary>The address is not an http:// or https:// address; nothing was sent.</summary>
    NotAllowed = 6,
}
