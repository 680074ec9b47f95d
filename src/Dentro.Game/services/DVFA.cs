using System.Globalization;

namespace Dentro.Game;

/// <summary>
/// The analytics, remote-configuration and push wrapper. When it starts it asks the service to check its
/// dependencies; once they are available it logs the app-open event, starts one fetch of the remote values and
/// listens for push messages. The fetch completes on any thread and only marks <see cref="fetchDone"/>; the values
/// are applied on the main thread in the next frame. Events asked for before the check has answered wait for it.
/// A remote value that is missing, not a decimal integer or out of range falls back to its default with a warning;
/// the interstitial interval is kept within 0 to 600 seconds.
/// </summary>
public class DVFA : Behaviour
{
    public const string KeyTimeShowAd = "game_time_show_ad";
    public const string KeyRateType = "game_rate_type";
    public const string KeyControlType = "game_control_type";

    /// <summary>The status list's value for "unavailable for another reason", the answer until the check is back.</summary>
    public const int StatusUnavailableOther = 7;

    public const int StatusAvailable = 0;

    private static readonly WorldInstance<DVFA> s_instance = new();

    private readonly List<(string Name, string Parameter, string Value)> _waiting = [];
    private volatile int _dependencyStatus = StatusUnavailableOther;
    private volatile bool _checked;
    private volatile bool _fetchDone;
    private IAnalytics? _analytics;
    private IRemoteConfig? _remote;
    private IPushMessages? _push;
    private MainThreadLog? _log;

    /// <summary>The answer of the dependency check; 0 means available.</summary>
    public int dependencyStatus => _dependencyStatus;

    /// <summary>Fetched values wait to be applied.</summary>
    public bool fetchDone => _fetchDone;

    [NotCopied] public int RateType;
    [NotCopied] public int ControlType;

    /// <summary>The registered wrapper, else the first one in the loaded scenes; null when there is none.</summary>
    public static DVFA? instance => s_instance.Find();

    /// <summary>The start-up's dependency check, then (when available) the fetch; done once both have ended.</summary>
    public Task Startup { get; private set; } = Task.CompletedTask;

    /// <summary>The fetch of this launch, once started.</summary>
    public Task Fetch { get; private set; } = Task.CompletedTask;

    protected override void Initialize() => ServicePersistence.KeepFirst(s_instance, this);

    protected override void Start()
    {
        var services = GameServices.Of(World);
        _analytics = services.Analytics;
        _remote = services.RemoteConfig;
        _push = services.Push;
        _log = services.Log;
        Startup = _analytics.CheckAndFixDependenciesAsync().ContinueWith(OnDependencies, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    // Any thread: calls into the services and sets flags.
    private Task OnDependencies(Task<int> check)
    {
        int status = check.IsCompletedSuccessfully ? check.Result : StatusUnavailableOther;
        _dependencyStatus = status;
        if (status != StatusAvailable)
        {
            _checked = true;
            _log!.Error("Could not resolve all analytics dependencies: " + status.ToString(CultureInfo.InvariantCulture));
            return Task.CompletedTask;
        }
        _analytics!.LogAppOpen();
        _checked = true;
        var fetch = FetchDataAsync();
        _push!.TokenReceived += OnTokenReceived;
        _push.MessageReceived += OnMessageReceived;
        return fetch;
    }

    /// <summary>Starts the one fetch of remote values (no cache); <see cref="FetchComplete"/> follows when it ends.</summary>
    public Task FetchDataAsync()
    {
        _log!.Info("Fetching data...");
        Fetch = _remote!.FetchAsync(TimeSpan.Zero).ContinueWith(FetchComplete, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return Fetch;
    }

    /// <summary>Any thread: reports how the fetch ended and, when it succeeded, activates the values for the main thread.</summary>
    public void FetchComplete(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var log = _log!;
        var info = _remote!.LastFetch;
        if (task.IsCanceled)
            log.Info("Fetch canceled.");
        else if (task.IsFaulted)
            log.Info("Fetch encountered an error.");
        // A fetch task that ran to its end may still have fetched nothing (no address, a refused request): only a
        // fetch that brought values is reported as a success, the others by their status below.
        else if (task.IsCompleted && info.Status == RemoteFetchStatus.Success)
            log.Info("Fetch completed successfully!");
        switch (info.Status)
        {
            case RemoteFetchStatus.Success:
                _remote.Activate();
                _fetchDone = true;
                log.Info("Call fetch done");
                break;
            case RemoteFetchStatus.Pending:
                log.Info("Latest Fetch call still pending.");
                break;
            case RemoteFetchStatus.Failure when info.Failure == RemoteFetchFailure.Throttled:
                log.Info("Fetch throttled until " + info.ThrottledEnd.ToString("u", CultureInfo.InvariantCulture));
                break;
            case RemoteFetchStatus.Failure when info.Failure == RemoteFetchFailure.Error:
                log.Info("Fetch failed for unknown reason");
                break;
        }
    }

    protected override void Update()
    {
        if (_log is { } log)
            log.Drain(World.Log);
        if (_checked && _waiting.Count > 0)
            SendWaiting();
        if (_fetchDone)
        {
            GetData();
            _fetchDone = false;
        }
    }

    /// <summary>Applies the fetched values, in order: the interstitial interval (stored at once), the rate type, the control type.</summary>
    public void GetData()
    {
        var remote = _remote ?? GameServices.Of(World).RemoteConfig;
        int interval = ReadInt(remote, KeyTimeShowAd, (int)DVAD.DefaultTimeShowAds);
        if (interval < DVAD.MinTimeShowAds || interval > DVAD.MaxTimeShowAds)
        {
            float clamped = DVAD.ClampInterval(interval);
            Log.Warning($"Remote value {KeyTimeShowAd} = {interval.ToString(CultureInfo.InvariantCulture)} is out of range; using {clamped.ToString(CultureInfo.InvariantCulture)}");
            interval = (int)clamped;
        }
        World.Preferences.SetFloat(StringHelper.TimeShowAds, interval);
        RateType = ReadInt(remote, KeyRateType, 0);
        ControlType = ReadInt(remote, KeyControlType, 0);
    }

    private int ReadInt(IRemoteConfig remote, string key, int fallback)
    {
        string? text = remote.GetValue(key);
        if (text is null)
        {
            Log.Warning($"Remote value {key} is missing; using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            Log.Warning($"Remote value {key} = \"{text}\" is not a whole number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
        return value;
    }

    /// <summary>Logs "user_gameplay" with "Level_Play" = <paramref name="id"/>; waits while the dependency check has not answered.</summary>
    public void LogPlayingLevel(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _waiting.Add(("user_gameplay", "Level_Play", id));
        if (_checked)
            SendWaiting();
    }

    private void SendWaiting()
    {
        if (_dependencyStatus == StatusAvailable)
        {
            var analytics = _analytics ?? GameServices.Of(World).Analytics;
            foreach (var (name, parameter, value) in _waiting)
                analytics.LogEvent(name, parameter, value);
        }
        _waiting.Clear();
    }

    /// <summary>The registration token: neither stored, sent nor logged.</summary>
    public void OnTokenReceived(object? sender, string token)
    {
    }

    public void OnMessageReceived(object? sender, PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _log?.Info("Received a new message from: " + message.From);
    }
}
