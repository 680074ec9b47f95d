using System.Text.Json;
using Dentro.Engine.Storage;

namespace Dentro.Game;

/// <summary>
/// The desktop remote configuration: a fetch reads a JSON object of values from the settings' address (https, or
/// http when the settings allow it) or, without an address, from "remote-config.json" in the data folder. Text,
/// number and true/false values are kept as text; other values are skipped. A server that answers 429 throttles the
/// fetch until the time it asks for; any other failure (no source, a failed request, a body that is not a JSON
/// object) is an error, written to the service log. Safe from any thread.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";

    private static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);

    private readonly PersistentFiles _files;
    private readonly ServiceSettings _settings;
    private readonly Func<DateTimeOffset> _clock;
    private readonly MainThreadLog _log;
    private readonly Lock _gate = new();
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private RemoteFetchInfo _last = new(RemoteFetchStatus.Failure, RemoteFetchFailure.None, default);

    public LocalRemoteConfig(PersistentFiles files, ServiceSettings settings, Func<DateTimeOffset> clock, MainThreadLog log)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        _files = files;
        _settings = settings;
        _clock = clock;
        _log = log;
    }

    public RemoteFetchInfo LastFetch
    {
        get
        {
            lock (_gate)
                return _last;
        }
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
            _last = new RemoteFetchInfo(RemoteFetchStatus.Pending, RemoteFetchFailure.None, default);
        string url = _settings.RemoteConfigUrl;
        if (!string.IsNullOrWhiteSpace(url))
        {
            HttpFetch fetch;
            try
            {
                fetch = await ServiceHttp.GetAsync(url, _settings.AllowPlainHttp, _settings.DownloadCap, _settings.HttpTimeout).ConfigureAwait(false);
            }
            // The helper gives failures back as values; should anything still escape it, the fetch still ends.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                fetch = HttpFetch.Failed(e.Message.ReplaceLineEndings(" "));
            }
            if (!fetch.Ok)
            {
                if (fetch.StatusCode == 429)
                {
                    Fail(RemoteFetchFailure.Throttled, $"Remote values: the server asks to wait ({fetch.Error})", fetch.RetryAfter ?? DefaultThrottle);
                    return;
                }
                Fail(RemoteFetchFailure.Error, $"Remote values from {ServiceHttp.Describe(url)} failed: {fetch.Error}", default);
                return;
            }
            Store(fetch.Body!, ServiceHttp.Describe(url));
            return;
        }
        byte[] bytes;
        try
        {
            if (!_files.Exists(FileName))
            {
                // Nothing configured is the desktop's usual case, not a fault.
                _log.Info($"Remote values: no address in {ServiceSettings.FileName} and no {FileName}");
                lock (_gate)
                    _last = new RemoteFetchInfo(RemoteFetchStatus.Failure, RemoteFetchFailure.Error, default);
                return;
            }
            bytes = _files.ReadAllBytes(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(RemoteFetchFailure.Error, $"Remote values: {FileName} could not be read: {e.Message.ReplaceLineEndings(" ")}", default);
            return;
        }
        Store(bytes, FileName);
    }

    public bool Activate()
    {
        lock (_gate)
        {
            if (_fetched is null)
                return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    }

    public string? GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _active.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>The values of a JSON object as text; null when the text is not a JSON object.</summary>
    public static Dictionary<string, string>? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        values[p.Name] = p.Value.GetRawText();
                        break;
                    case JsonValueKind.True:
                        values[p.Name] = "true";
                        break;
                    case JsonValueKind.False:
                        values[p.Name] = "false";
                        break;
                }
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Store(byte[] body, string source)
    {
        var values = Parse(body);
        if (values is null)
        {
            Fail(RemoteFetchFailure.Error, $"Remote values from {source} are not a JSON object", default);
            return;
        }
        lock (_gate)
        {
            _fetched = values;
            _last = new RemoteFetchInfo(RemoteFetchStatus.Success, RemoteFetchFailure.None, default);
        }
    }

    private void Fail(RemoteFetchFailure reason, string line, TimeSpan throttle)
    {
        _log.Warning(line);
        lock (_gate)
            _last = new RemoteFetchInfo(RemoteFetchStatus.Failure, reason, reason == RemoteFetchFailure.Throttled ? _clock() + throttle : default);
    }
}
