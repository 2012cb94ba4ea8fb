using System.Text.Json;
using System.Text.Json.Serialization;

namespace Khiaban.WebServer;

/// <summary>The server's JSON forms, generated at build time (no reflection at start-up).</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ServerConfig))]
[JsonSerializable(typeof(AdAnswer))]
[JsonSerializable(typeof(AdShownReport))]
[JsonSerializable(typeof(DateTimeAnswer))]
internal sealed partial class ServerJson : JsonSerializerContext
{
}
