using System.Text.Json;

namespace Dentro.Engine.Content;

/// <summary>One component entry of a parsed document; its fields are bound when the document is built.</summary>
internal sealed class DocumentComponent
{
    public required string Type;
    public string? Id;
    public bool Enabled = true;

    /// <summary>The "fields" object, or an undefined element when the entry has none.</summary>
    public JsonElement Fields;
}
