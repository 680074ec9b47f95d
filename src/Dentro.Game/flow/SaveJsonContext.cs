using System.Text.Json.Serialization;

namespace Dentro.Game;

/// <summary>
/// The progress file's types, with their JSON readers and writers generated at build time, so the natively
/// compiled program reads and writes saves without reflection. A list type that <see cref="JsonHelper"/> is to
/// carry is named here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(JsonHelper.Wrapper<Level>))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
