using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Dentro.Skia;

/// <summary>
/// Parses an SVG document into a recorded picture. Only self-contained documents are drawn: a document type
/// declaration, a reference to another file or address (an href or url() that is not "#id" or an embedded
/// "data:" image) or a style sheet import is refused, so a picture can never pull pixels from outside the
/// content folder or make the parser fetch anything.
/// </summary>
public static class SvgPicture
{
    /// <summary>Largest document read; art files are a few kilobytes.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>Deepest nesting of elements read.</summary>
    public const int MaxDepth = 64;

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

    /// <summary>Null when the document refers to nothing outside itself; otherwise what it refers to.</summary>
    internal static string? CheckSelfContained(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, Settings());
            bool root = true;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    // The parser recurses per level; art never nests this deep.
                    if (reader.Depth > MaxDepth)
                        return $"elements nest deeper than {MaxDepth} levels";
                    if (root && reader.LocalName != "svg")
                        return $"the root element is <{reader.LocalName}>, not <svg>";
                    root = false;
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (Refused(reader.LocalName, reader.Value) is { } why)
                                return why;
                        }
                        while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                }
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA
                         && (reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase) || ExternalUrl(reader.Value) is not null))
                {
                    return "a style sheet refers to another file";
                }
            }
            return root ? "the document is empty" : null;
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
            if (v.Length == 0 || v.StartsWith('#') || v.StartsWith("data:image/", StringComparison.OrdinalIgnoreCase))
                return null;
            return $"it refers to \"{Shorten(v)}\"";
        }
        return ExternalUrl(value) is { } url ? $"it refers to \"{Shorten(url)}\"" : null;
    }

    // url(...) that is not a reference inside the document.
    private static string? ExternalUrl(string text)
    {
        int at = 0;
        while ((at = text.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            at += 4;
            var rest = text.AsSpan(at).TrimStart().TrimStart("'\"");
            if (!rest.StartsWith("#") && !rest.StartsWith("data:image/", StringComparison.OrdinalIgnoreCase))
            {
                int end = rest.IndexOf(')');
                return (end < 0 ? rest : rest[..end]).ToString();
            }
        }
        return null;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
