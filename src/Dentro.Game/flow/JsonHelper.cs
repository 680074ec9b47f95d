using System.Text.Json;

namespace Dentro.Game;

/// <summary>JSON text of a list as {"Items":[...]}: public fields in declaration order, compact.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = false };

    /// <summary>The wrapper the list travels in.</summary>
    [Serializable]
    public sealed class Wrapper<T>
    {
        public List<T> Items = [];
    }

    public static string ToJson<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return JsonSerializer.Serialize(new Wrapper<T> { Items = [.. array] }, Options);
    }

    /// <summary>The items of a wrapper's text; an empty array when the text holds no "Items".</summary>
    /// <exception cref="JsonException">The text is not JSON of a wrapper, or its "Items" is null.</exception>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json, Options) ?? throw new JsonException("the text is null");
        // A null list is not an empty one: written back, it would lose whatever the file was meant to hold.
        return wrapper.Items is { } items ? [.. items] : throw new JsonException("\"Items\" is null");
    }
}
