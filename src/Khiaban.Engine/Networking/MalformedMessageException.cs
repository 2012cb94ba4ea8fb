namespace Khiaban.Engine.Networking;

/// <summary>A message that breaks its own layout: too short, too long, a count or string past its limit,
/// an unknown id. The layer drops the packet with one warning naming the peer; it never escapes.</summary>
public sealed class MalformedMessageException : Exception
{
    public MalformedMessageException(string message) : base(message) { }
}
