using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Dentro.Skia;

/// <summary>
/// Parses an SVG document into a recorded picture. Only self-contained documents are drawn: a document type
/// declaration, a reference to another file or address (an href or url() that is not "#id" or an embedded
/// picture in pixels: PNG, JPEG, GIF, WebP or BMP "data:" — an embedded SVG is refused too) or a style sheet
/// import is refused, so a picture can never pull pixels from outside the content folder or make the parser fetch
/// anything. A document of more than <see cref="MaxElements"/> elements, or whose &lt;use&gt; copies would draw
/// more than <see cref="MaxExpandedElements"/>, is refused before it is drawn.
/// </summary>
public static class SvgPicture
{
    /// <summary>Largest document read; art files are a few kilobytes.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>Deepest nesting of elements read.</summary>
    public const int MaxDepth = 64;

    /// <summary>Most elements a document may hold (art holds a few dozen).</summary>
    public const int MaxElements = 10_000;

    /// <summary>Most elements a document may draw once each &lt;use&gt; is replaced by a copy of what it refers to.</summary>
    public const int MaxExpandedElements = 20_000;

    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxBytes,
        IgnoreComments = true,
    };

    /// <summary>Parses <paramref name="bytes"/>; <paramref name="size"/> is the document's own width and height.</summary>
    /// <returns>The picture, or null with <paramref name="problem"/> saying why (not SVG, malformed, refused, empty).</returns>
    public static SKPicture? TryParse(byte[] bytes, out SKSize size, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        size = default;
        if (bytes.Length > MaxBytes)
        {
            problem = $"larger than {MaxBytes} bytes";
            return null;
        }
        problem = CheckSelfContained(bytes);
        if (problem is not null)
            return null;
        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, Settings());
            var picture = svg.Load(reader);
            if (picture is null)
            {
                problem = "not an SVG picture";
                return null;
            }
            var cull = picture.CullRect;
            if (!(cull.Width > 0f) || !(cull.Height > 0f) || cull.Width > 100_000f || cull.Height > 100_000f)
            {
                picture.Dispose();
                problem = "the picture has no usable width and height";
                return null;
            }
            size = new SKSize(cull.Width, cull.Height);
            // The picture outlives the parser that recorded it.
            using var recorder = new SKPictureRecorder();
            using var canvas = recorder.BeginRecording(SKRect.Create(size));
            canvas.DrawPicture(picture);
            picture.Dispose();
            return recorder.EndRecording();
        }
        // Whatever a malformed picture makes the parser throw, it costs that picture only.
        catch (Exception e) when (e is not OutOfMemoryException and not StackOverflowException)
        {
            problem = e.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>
    /// Null when the document refers to nothing outside itself and stays small once drawn; otherwise why not. Style
    /// text and attribute values are checked after their CSS escapes are undone (<c>u\72l(</c> is <c>url(</c>).
    /// </summary>
    internal static string? CheckSelfContained(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, Settings());
            var tree = new ElementTree();
            var open = new Stack<int>();
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    // The parser recurses per level; art never nests this deep.
                    if (reader.Depth > MaxDepth)
                        return $"elements nest deeper than {MaxDepth} levels";
                    if (tree.Count == 0 && reader.LocalName != "svg")
                        return $"the root element is <{reader.LocalName}>, not <svg>";
                    if (tree.Count == MaxElements)
                        return $"more than {MaxElements} elements";
                    while (open.Count > reader.Depth)
                        open.Pop();
                    int node = tree.Add(open.Count > 0 ? open.Peek() : -1);
                    bool use = reader.LocalName == "use";
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (Refused(reader.LocalName, reader.Value) is { } why)
                                return why;
                            if (reader.LocalName == "id")
                                tree.Name(node, reader.Value.Trim());
                            else if (use && reader.LocalName == "href" && reader.Value.Trim() is ['#', .. var target])
                                tree.Refer(node, target);
                        }
                        while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                    if (!reader.IsEmptyElement)
                        open.Push(node);
                }
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                {
                    string text = UnescapeCss(reader.Value);
                    if (text.Contains("@import", StringComparison.OrdinalIgnoreCase) || ExternalUrl(text) is not null)
                        return "a style sheet refers to another file";
                }
            }
            if (tree.Count == 0)
                return "the document is empty";
            return tree.Expanded(MaxExpandedElements, MaxDepth) switch
            {
                < 0 => "a <use> refers to itself, or through others more than " + MaxDepth + " deep",
                > MaxExpandedElements => $"its <use> copies make more than {MaxExpandedElements} elements",
                _ => null,
            };
        }
        catch (XmlException e)
        {
            return e.Message.ReplaceLineEndings(" ");
        }
    }

    private static string? Refused(string attribute, string value)
    {
        if (attribute == "href")
        {
            var v = value.Trim();
            if (v.Length == 0 || v.StartsWith('#') || IsEmbeddedImage(v))
                return null;
            return v.StartsWith("data:", StringComparison.OrdinalIgnoreCase)
                ? $"it embeds \"{Shorten(v)}\", which is not a picture in pixels"
                : $"it refers to \"{Shorten(v)}\"";
        }
        return ExternalUrl(UnescapeCss(value)) is { } url ? $"it refers to \"{Shorten(url)}\"" : null;
    }

    // An embedded picture in pixels. An embedded SVG document would be drawn by the parser without these checks
    // (a nested one read a local file into its pixels and made a request), so it is refused like any other data.
    private static bool IsEmbeddedImage(ReadOnlySpan<char> v)
    {
        foreach (var type in RasterTypes)
        {
            if (v.StartsWith(type, StringComparison.OrdinalIgnoreCase) && v.Length > type.Length && v[type.Length] is ';' or ',')
                return true;
        }
        return false;
    }

    private static readonly string[] RasterTypes = ["data:image/png", "data:image/jpeg", "data:image/jpg", "data:image/gif", "data:image/webp", "data:image/bmp"];

    // url(...) that is not a reference inside the document or an embedded picture in pixels.
    private static string? ExternalUrl(string text)
    {
        int at = 0;
        while ((at = text.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            at += 4;
            var rest = text.AsSpan(at).TrimStart().TrimStart("'\"");
            if (!rest.StartsWith("#") && !IsEmbeddedImage(rest))
            {
                int end = rest.IndexOf(')');
                return (end < 0 ? rest : rest[..end]).ToString();
            }
        }
        return null;
    }

    /// <summary>Undoes CSS escapes: a backslash and up to six hex digits (and one following space) is that character, a backslash and any other character is that character.</summary>
    internal static string UnescapeCss(string text)
    {
        int slash = text.IndexOf('\\');
        if (slash < 0)
            return text;
        var sb = new System.Text.StringBuilder(text.Length);
        sb.Append(text, 0, slash);
        for (int i = slash; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                sb.Append(c);
                continue;
            }
            int j = i + 1, code = 0;
            while (j < text.Length && j - i <= 6 && char.IsAsciiHexDigit(text[j]))
                code = code * 16 + Convert.ToInt32(text[j++].ToString(), 16);
            if (j > i + 1)
            {
                sb.Append(code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(code) : "\uFFFD");
                if (j < text.Length && char.IsWhiteSpace(text[j]))
                    j++;
                i = j - 1;
            }
            else if (text[j] is not ('\n' or '\r' or '\f'))
            {
                sb.Append(text[j]);
                i = j;
            }
            else
            {
                i = j;
            }
        }
        return sb.ToString();
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "...";

    /// <summary>The document's elements as they nest, with their ids and the ids their &lt;use&gt; elements copy.</summary>
    private sealed class ElementTree
    {
        private readonly List<int> _parent = [];
        private readonly List<string?> _refers = [];
        private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);

        public int Count => _parent.Count;

        public int Add(int parent)
        {
            _parent.Add(parent);
            _refers.Add(null);
            return _parent.Count - 1;
        }

        public void Name(int node, string id) => _ids.TryAdd(id, node);

        public void Refer(int node, string id) => _refers[node] = id;

        /// <summary>
        /// How many elements the document draws once every &lt;use&gt; is replaced by a copy of what it refers to,
        /// counting up to a little past <paramref name="limit"/>; -1 for a &lt;use&gt; that refers to itself (or
        /// to an element holding it), or through a chain deeper than <paramref name="depth"/>.
        /// </summary>
        public long Expanded(long limit, int depth)
        {
            int n = _parent.Count;
            var children = new List<int>?[n];
            for (int i = 1; i < n; i++)
                (children[_parent[i]] ??= []).Add(i);
            var memo = new long[n];
            var state = new byte[n]; // 0 not counted, 1 being counted, 2 counted
            return Count(0, 0);

            long Count(int node, int level)
            {
                if (state[node] == 2)
                    return memo[node];
                if (state[node] == 1 || level > depth * 2)
                    return -1;
                state[node] = 1;
                long total = 1;
                if (_refers[node] is { } id && _ids.TryGetValue(id, out int target))
                    total = Add(total, Count(target, level + 1));
                if (total >= 0 && children[node] is { } kids)
                {
                    foreach (int kid in kids)
                    {
                        total = Add(total, Count(kid, level + 1));
                        if (total < 0 || total > limit)
                            break;
                    }
                }
                memo[node] = total;
                state[node] = 2;
                return total;
            }

            long Add(long a, long b) => a < 0 || b < 0 ? -1 : Math.Min(a + b, limit + 1);
        }
    }
}
