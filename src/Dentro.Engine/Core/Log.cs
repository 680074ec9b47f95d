namespace Dentro.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log: severity, text as given (colour markup kept verbatim), frame it was written in.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, long Frame)
{
    public override string ToString() => $"[{Frame}] {Level}: {Text}";
}

/// <summary>
/// Where log lines go. Each world owns one; tests read <see cref="Lines"/>. Lines are kept up to
/// <see cref="Capacity"/> (oldest dropped) so a long headless run cannot grow without bound.
/// </summary>
public sealed class LogSink
{
    private readonly List<LogLine> _lines = [];

    /// <summary>Echo every line to the console (headless runs and the window host do; tests do not).</summary>
    public bool WriteToConsole { get; set; }

    /// <summary>Gives the frame number stamped on each line; 0 when unset.</summary>
    public Func<long>? FrameSource { get; set; }

    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Raised after a line is stored.</summary>
    public event Action<LogLine>? LineWritten;

    public LogSink(bool writeToConsole = false) => WriteToConsole = writeToConsole;

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, FrameSource?.Invoke() ?? 0);
        if (_lines.Count >= Capacity)
            _lines.RemoveAt(0);
        _lines.Add(line);
        if (WriteToConsole)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(line.ToString());
        }
        LineWritten?.Invoke(line);
    }

    public void Clear() => _lines.Clear();

    /// <summary>True when some stored line of the given level contains the fragment.</summary>
    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var l in _lines)
            if ((level is null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal))
                return true;
        return false;
    }
}

/// <summary>
/// The log that code without a world at hand writes to. Each thread has an ambient sink: the world that
/// is stepping on this thread sets it to its own, so two worlds in one test keep separate logs.
/// </summary>
public static class Log
{
    [ThreadStatic] private static LogSink? _ambient;

    /// <summary>Used when no world has set an ambient sink on this thread.</summary>
    public static LogSink Fallback { get; } = new(writeToConsole: true);

    public static LogSink Sink
    {
        get => _ambient ?? Fallback;
        set => _ambient = value;
    }

    public static void Info(string text) => Sink.Write(LogLevel.Info, text);

    public static void Warning(string text) => Sink.Write(LogLevel.Warning, text);

    public static void Error(string text) => Sink.Write(LogLevel.Error, text);
}
