using System.Net;

namespace Khiaban.Engine.Networking;

/// <summary>A host's answer to a search: its server id (chosen at each start), the URI to join it at,
/// and the address and port the answer came from.</summary>
public sealed record DiscoveryAnswer(long serverId, string uri, IPEndPoint source);
