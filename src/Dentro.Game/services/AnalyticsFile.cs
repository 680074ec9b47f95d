using System.Buffers;
using System.Text.Json;
using Dentro.Engine.Storage;

namespace Dentro.Game;

/// <summary>
/// The desktop analytics service: every event becomes one JSON line, {"time":...,"name":...,"params":{...}}, appended
/// to "analytics.jsonl" in the data folder; nothing is sent anywhere. When the file would grow past the cap it is
/// moved over "analytics.1.jsonl" and a new one begun, so the two together stay under twice the cap. A failed write
/// is reported once through the service log and the event is dropped; play goes on. Safe from any thread.
/// </summary>
public sealed class AnalyticsFile : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.1.jsonl";

    /// <summary>The standard event of a launch.</summary>
    public const string AppOpenEvent = "app_open";

    private readonly PersistentFiles _files;
    private readonly int _cap;
    private readonly Func<DateTimeOffset> _clock;
    private readonly MainThreadLog _log;
    private readonly Lock _gate = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private bool _failureReported;

    public AnalyticsFile(PersistentFiles files, int capBytes, Func<DateTimeOffset> clock, MainThreadLog log)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        _files = files;
        _cap = Math.Max(ServiceSettings.MinAnalyticsBytes, capBytes);
        _clock = clock;
        _log = log;
    }

    public Task<int> CheckAndFixDependenciesAsync() => Task.FromResult(0);

    public void LogAppOpen() => Append(AppOpenEvent, null, null);

    public void LogEvent(string name, string parameter, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(value);
        Append(name, parameter, value);
    }

    private void Append(string name, string? parameter, string? value)
    {
        lock (_gate)
        {
            _buffer.Clear();
            using (var json = new Utf8JsonWriter(_buffer))
            {
                json.WriteStartObject();
                json.WriteString("time", _clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
                json.WriteString("name", name);
                json.WriteStartObject("params");
                if (parameter is not null)
                    json.WriteString(parameter, value);
                json.WriteEndObject();
                json.WriteEndObject();
            }
            _buffer.Write("\n"u8);
            try
            {
                string path = _files.GetFullPath(FileName);
                var info = new FileInfo(path);
                if (info.Exists && info.Length + _buffer.WrittenCount > _cap)
                    File.Move(path, _files.GetFullPath(PreviousFileName), overwrite: true);
                using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                    stream.Write(_buffer.WrittenSpan);
                _failureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failureReported)
                    _log.Warning($"Analytics event {name} not written to {FileName}: {e.Message.ReplaceLineEndings(" ")}");
                _failureReported = true;
            }
        }
    }
}
