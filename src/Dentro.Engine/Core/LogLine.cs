using System.Globalization;

namespace Dentro.Engine.Core;

/// <summary>
/// One line of the log: severity, text as given (colour markup kept verbatim), frame it was written in. A line that
/// stands for more of the same text (<see cref="Repeats"/>) ends its text with " (repeated N more times)", and a line
/// written with a <see cref="LogWording"/> keeps its subject and numbers; either text is made when it is read, so
/// folding a flood of lines or writing a worded one makes nothing.
/// </summary>
public readonly record struct LogLine
{
    // The text, or the subject of a worded line.
    private readonly string _text;
    private readonly LogWording? _wording;
    private readonly float _a, _b;

    public LogLine(LogLevel level, string text, long frame)
        : this(level, text, frame, 0)
    {
    }

    internal LogLine(LogLevel level, string text, long frame, int repeats, LogWording? wording = null, float a = 0f, float b = 0f)
    {
        Level = level;
        _text = text;
        Frame = frame;
        Repeats = repeats;
        _wording = wording;
        _a = a;
        _b = b;
    }

    public LogLevel Level { get; init; }

    public long Frame { get; init; }

    /// <summary>How many more times the line's text came, folded into this line; 0 for a plain line.</summary>
    public int Repeats { get; }

    public string Text
    {
        get
        {
            string words = _wording is null ? _text : _wording.Word(_text, _a, _b);
            return Repeats == 0 ? words : string.Create(CultureInfo.InvariantCulture, $"{words} (repeated {Repeats} more times)");
        }
    }

    internal bool IsWorded => _wording is not null;

    /// <summary>The same line standing for <paramref name="repeats"/> more of it, at <paramref name="frame"/>.</summary>
    internal LogLine Repeated(int repeats, long frame) => new(Level, _text, frame, repeats, _wording, _a, _b);

    /// <summary>The line's text before any repeat count: the plain text, or the worded one in <paramref name="buffer"/> (on the heap when too long for it).</summary>
    internal ReadOnlySpan<char> Words(Span<char> buffer)
    {
        if (_wording is null)
            return _text;
        return _wording.TryWord(buffer, out int n, _text, _a, _b) ? buffer[..n] : _wording.Word(_text, _a, _b);
    }

    // Lines are the same when they read the same, however they were folded or worded.
    public bool Equals(LogLine other) =>
        Level == other.Level && Frame == other.Frame
        && (Repeats == other.Repeats && _wording is null && other._wording is null && string.Equals(_text, other._text, StringComparison.Ordinal)
            || (Repeats != 0 || other.Repeats != 0 || _wording is not null || other._wording is not null) && string.Equals(Text, other.Text, StringComparison.Ordinal));

    public override int GetHashCode() => HashCode.Combine(Level, Frame, StringComparer.Ordinal.GetHashCode(Text));

    public override string ToString() => $"[{Frame}] {Level}: {Text}";

    /// <summary>The line for a reader: its colour markup as terminal colours, or taken out (<see cref="LogMarkup"/>).</summary>
    public string Format(bool terminalColours) =>
        $"[{Frame}] {Level}: {(terminalColours ? LogMarkup.ToAnsi(Text) : LogMarkup.ToPlain(Text))}";
}
