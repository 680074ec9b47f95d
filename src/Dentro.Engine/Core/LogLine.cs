using System.Globalization;

namespace Dentro.Engine.Core;

/// <summary>
/// One line of the log: severity, text as given (colour markup kept verbatim), frame it was written in. A line that
/// stands for more of the same text (<see cref="Repeats"/>) ends its text with " (repeated N more times)"; that text
/// is made when it is read, so folding a flood of lines makes nothing.
/// </summary>
public readonly record struct LogLine
{
    private readonly string _text;

    public LogLine(LogLevel level, string text, long frame)
        : this(level, text, frame, 0)
    {
    }

    internal LogLine(LogLevel level, string text, long frame, int repeats)
    {
        ArgumentNullException.ThrowIfNull(text);
        Level = level;
        _text = text;
        Frame = frame;
        Repeats = repeats;
    }

    public LogLevel Level { get; init; }

    public long Frame { get; init; }

    /// <summary>How many more times the line's text came, folded into this line; 0 for a plain line.</summary>
    public int Repeats { get; }

    public string Text => Repeats == 0 ? _text : string.Create(CultureInfo.InvariantCulture, $"{_text} (repeated {Repeats} more times)");

    // Lines are the same when they read the same, however they were folded.
    public bool Equals(LogLine other) =>
        Level == other.Level && Frame == other.Frame
        && (Repeats == other.Repeats && string.Equals(_text, other._text, StringComparison.Ordinal)
            || (Repeats != 0 || other.Repeats != 0) && string.Equals(Text, other.Text, StringComparison.Ordinal));

    public override int GetHashCode() => HashCode.Combine(Level, Frame, StringComparer.Ordinal.GetHashCode(Text));

    public override string ToString() => $"[{Frame}] {Level}: {Text}";

    /// <summary>The line for a reader: its colour markup as terminal colours, or taken out (<see cref="LogMarkup"/>).</summary>
    public string Format(bool terminalColours) =>
        $"[{Frame}] {Level}: {(terminalColours ? LogMarkup.ToAnsi(Text) : LogMarkup.ToPlain(Text))}";
}
