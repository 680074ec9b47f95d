using System.Globalization;
using System.Text;

namespace Dentro.Engine.Core;

/// <summary>
/// The colour markup of log texts ("&lt;color=yellow&gt;GAME SAVED&lt;/color&gt;", colours by name or "#RRGGBB"), turned
/// into terminal colours for a log read on a terminal, or taken out for one written to a file or a pipe. Text
/// without markup comes back as the same string.
/// </summary>
public static class LogMarkup
{
    private const string OpenTag = "<color=";
    private const string CloseTag = "</color>";
    private const string Reset = "\u001b[0m";

    /// <summary>The text with its colour markup removed.</summary>
    public static string ToPlain(string text) => Convert(text, ansi: false);

    /// <summary>The text with its colour markup as terminal colour sequences (back to the terminal's own colour at each close).</summary>
    public static string ToAnsi(string text) => Convert(text, ansi: true);

    private static string Convert(string text, bool ansi)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('<', StringComparison.Ordinal))
            return text;
        var sb = new StringBuilder(text.Length + 16);
        // Colours open around the current point, innermost last: a close goes back to the one outside it.
        var open = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0 && open.Count > 0)
            {
                open.RemoveAt(open.Count - 1);
                if (ansi)
                    sb.Append(open.Count > 0 ? open[^1] : Reset);
                i += CloseTag.Length;
                continue;
            }
            if (string.CompareOrdinal(text, i, OpenTag, 0, OpenTag.Length) == 0)
            {
                int end = text.IndexOf('>', i + OpenTag.Length);
                if (end > 0 && Sequence(text.AsSpan(i + OpenTag.Length, end - i - OpenTag.Length)) is string colour)
                {
                    open.Add(colour);
                    if (ansi)
                        sb.Append(colour);
                    i = end + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        // Markup left open still gives the terminal its own colour back at the end.
        if (ansi && open.Count > 0)
            sb.Append(Reset);
        return sb.ToString();
    }

    // The terminal's sequence for a colour of the markup, or null for a value that is not one.
    private static string? Sequence(ReadOnlySpan<char> value)
    {
        value = value.Trim().Trim('"');
        if (value.Length == 7 && value[0] == '#'
            && int.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb))
            return string.Create(CultureInfo.InvariantCulture, $"\u001b[38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}m");
        int code = value.ToString().ToLowerInvariant() switch
        {
            "black" => 30,
            "red" => 31,
            "green" or "lime" => 32,
            "yellow" or "orange" => 33,
            "blue" or "navy" => 34,
            "magenta" or "purple" => 35,
            "cyan" or "teal" => 36,
            "white" => 37,
            "grey" or "gray" => 90,
            _ => 0,
        };
        return code == 0 ? null : string.Create(CultureInfo.InvariantCulture, $"\u001b[{code}m");
    }
}
