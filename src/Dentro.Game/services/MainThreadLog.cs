using System.Collections.Concurrent;

namespace Dentro.Game;

/// <summary>
/// Log lines written by service continuations, which may run on other threads: they wait here until the owning
/// component writes them to its world's log on the main thread.
/// </summary>
public sealed class MainThreadLog
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public void Info(string text) => _lines.Enqueue((LogLevel.Info, text));

    public void Warning(string text) => _lines.Enqueue((LogLevel.Warning, text));

    public void Error(string text) => _lines.Enqueue((LogLevel.Error, text));

    /// <summary>Writes the waiting lines to <paramref name="sink"/> in the order they came; nothing allocates when none wait.</summary>
    public void Drain(LogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        while (_lines.TryDequeue(out var line))
            sink.Write(line.Level, line.Text);
    }
}
