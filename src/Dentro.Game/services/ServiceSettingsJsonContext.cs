using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dentro.Game;

/// <summary>The reader of "services.json", generated at build time: names in any case, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServiceSettings))]
internal sealed partial class ServiceSettingsJsonContext : JsonSerializerContext;
