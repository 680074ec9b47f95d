using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Dentro.Game;

/// <summary>
/// JSON text of a list as {"Items":[...]}: public fields in declaration order, compact. The item types are those
/// <see cref="SaveJsonContext"/> names; any other throws <see cref="NotSupportedException"/>.
/// </summary>
public static class JsonHelper
{
    /// <summary>The wrapper the list travels in.</summary>
    [Serializable]
    public sealed class Wrapper<T>
    {
        public List<T> Items = [];
    }

    public static string ToJson<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return JsonSerializer.Serialize(new Wrapper<T> { Items = [.. array] }, WrapperInfo<T>());
    }

    /// <summary>
    /// Writes a list as <see cref="ToJson{T}"/> does, the same text as UTF-8, into buffers kept from one write to the
    /// next, so a save in play allocates nothing once the buffer has grown to the file's size. The bytes returned are
    /// the writer's until its next write. One writer serves one thread.
    /// </summary>
    public sealed class ListWriter<T>
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(4096);
        private readonly Utf8JsonWriter _writer;
        private readonly Wrapper<T> _wrapper = new();
        private readonly List<T> _none = [];

        public ListWriter()
        {
            _writer = new Utf8JsonWriter(_buffer);
            // The serialiser builds its readers and writers of the types on first use, some 70 KB, and the first
            // fraction written readies the number formatting: here, when the writer is made (a level's start),
            // rather than at the first save in play.
            Write(_none);
            _ = SaveJsonContext.Default.Options.GetTypeInfo(typeof(T));
            _writer.Reset(_buffer);
            _writer.WriteNumberValue(0.25f);
            _writer.Flush();
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
        }

        public ReadOnlySpan<byte> Write(List<T> items)
        {
            ArgumentNullException.ThrowIfNull(items);
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            _wrapper.Items = items;
            try
            {
                JsonSerializer.Serialize(_writer, _wrapper, WrapperInfo<T>());
            }
            finally
            {
                // The wrapper must not keep the caller's list alive or let a later write see it.
                _wrapper.Items = _none;
            }
            _writer.Flush();
            return _buffer.WrittenSpan;
        }
    }

    /// <summary>The items of a wrapper's text; an empty array when the text holds no "Items".</summary>
    /// <exception cref="JsonException">The text is not JSON of a wrapper, or its "Items" is null.</exception>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var wrapper = JsonSerializer.Deserialize(json, WrapperInfo<T>()) ?? throw new JsonException("the text is null");
        // A null list is not an empty one: written back, it would lose whatever the file was meant to hold.
        return wrapper.Items is { } items ? [.. items] : throw new JsonException("\"Items\" is null");
    }

    private static JsonTypeInfo<Wrapper<T>> WrapperInfo<T>() =>
        (JsonTypeInfo<Wrapper<T>>)SaveJsonContext.Default.Options.GetTypeInfo(typeof(Wrapper<T>));
}
