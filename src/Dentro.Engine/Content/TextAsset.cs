using System.Text;

namespace Dentro.Engine.Content;

/// <summary>Any content file as bytes and as UTF-8 text (tables, csv, plain text); loaded for every path that exists.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text)
    {
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(ReadOnlySpan<byte> bytes) => _bytes = bytes.ToArray();

    /// <summary>The content as text (UTF-8, a leading byte-order mark dropped), decoded on first use.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(WithoutBom(_bytes));

    public ReadOnlyMemory<byte> Bytes => _bytes;

    internal static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
