using System.Text;

namespace Dentro.Engine.Content;

/// <summary>
/// Content paths as documents and code give them, made safe: '\' read as '/', empty and "." segments dropped,
/// "a/.." folded away. A path that climbs above the content folder, starts with a drive or scheme name ("C:"), is
/// empty or holds a control character is refused, so a document can never name a file outside its folder. It is the
/// one rule for content paths: the renderer's art checks use it too.
/// </summary>
internal static class ContentPath
{
    public const string LeavesFolder = "the path leaves the content folder";

    /// <summary>True when the path is one the library reads: it stays inside the content folder.</summary>
    public static bool IsInside(string path) => Normalize(path, out _) is not null;

    /// <summary>The normalised path, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Normalize(string path, out string? problem)
    {
        problem = null;
        foreach (char c in path)
        {
            if (char.IsControl(c))
            {
                problem = "the path holds a control character";
                return null;
            }
        }
        // A drive name means another disk wherever the platform reads it so.
        int colon = path.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0 && path.AsSpan(0, colon).IndexOfAny('/', '\\') < 0)
        {
            problem = LeavesFolder;
            return null;
        }
        if (IsPlain(path))
            return path;
        var segments = new List<string>();
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == ".")
                continue;
            if (segment == "..")
            {
                if (segments.Count == 0)
                {
                    problem = LeavesFolder;
                    return null;
                }
                segments.RemoveAt(segments.Count - 1);
                continue;
            }
            segments.Add(segment);
        }
        if (segments.Count == 0)
        {
            problem = "the path is empty";
            return null;
        }
        return string.Join('/', segments);
    }

    /// <summary>The normalised path; throws <see cref="ContentException"/> "&lt;file&gt;: &lt;reason&gt;" for a refused one.</summary>
    public static string Require(string path, Func<string, string> displayName) =>
        Normalize(path, out var problem) ?? throw new ContentException($"{displayName(Printable(path))}: {problem}");

    /// <summary>The path as it may appear in a log line: control characters shown as escapes.</summary>
    public static string Printable(string path)
    {
        if (!path.Any(char.IsControl))
            return path;
        var sb = new StringBuilder(path.Length + 8);
        foreach (char c in path)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c);
        return sb.ToString();
    }

    // The common case, already normal: no separators to fold, no dot segments.
    private static bool IsPlain(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path[^1] == '/' || path.Contains('\\', StringComparison.Ordinal)
            || path.Contains("//", StringComparison.Ordinal))
            return false;
        if (path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal))
            return false;
        return !path.Contains("/./", StringComparison.Ordinal) && !path.Contains("/../", StringComparison.Ordinal)
            && !path.EndsWith("/.", StringComparison.Ordinal) && !path.EndsWith("/..", StringComparison.Ordinal);
    }
}
