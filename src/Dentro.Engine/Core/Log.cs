namespace Dentro.Engine.Core;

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
