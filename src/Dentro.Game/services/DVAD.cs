namespace Dentro.Game;

/// <summary>
/// The advertising wrapper: interstitials at most once per <see cref="TimeShowAds"/> seconds of game time,
/// rewarded videos with their two callback lists, and a banner. The service's handlers may run on its own threads
/// and only mark flags; every result reaches the game once per frame on the main thread, on real time, so a video
/// watched during a pause pays at once. Each request keeps its own result until it is handed over; a reward that
/// arrives within <see cref="RewardGrace"/> of its close still counts, and an advert that never reports its close is
/// closed after <see cref="ShowTimeLimit"/>. Before the service is ready nothing shows and a rewarded request answers
/// false; a rewarded load that failed is tried again after <see cref="RewardedRetryDelay"/>.
/// </summary>
public class DVAD : Behaviour
{
    public const float DefaultTimeShowAds = 45f;
    public const float MinTimeShowAds = 0f;
    public const float MaxTimeShowAds = 600f;

    /// <summary>Real seconds a reward may follow its video's close and still count.</summary>
    public const float RewardGrace = 0.5f;

    /// <summary>Real seconds after which a shown advert that never reported its close is closed.</summary>
    public const float ShowTimeLimit = 60f;

    /// <summary>Real seconds before a failed rewarded load is tried again.</summary>
    public const float RewardedRetryDelay = 15f;

    private static readonly WorldInstance<DVAD> s_instance = new();

    /// <summary>Game time (seconds) of the last interstitial shown; the interval restarts with every launch.</summary>
    [NotCopied] public float lastTimeShowAd;

    /// <summary>The latest rewarded request's lists; the third is never assigned.</summary>
    public Action? onRewardCompleted;
    public Action? onRewardFailed;
    public Action? onInterClose;

    [NotCopied] public IBannerAdvert? bannerView;
    [NotCopied] public IInterstitialAdvert? interstitial;
    [NotCopied] public IRewardedAdvert? rewardBasedVideo;

    /// <summary>Advertising unit names, taken from the service settings when it starts.</summary>
    [NotCopied] public string bannerID = string.Empty;
    [NotCopied] public string interstitialID = string.Empty;
    [NotCopied] public string rewardedID = string.Empty;

    /// <summary>The card the house adverts are drawn on.</summary>
    public HouseAdvertView? houseView;

    private readonly List<RewardRequest> _requests = [];
    private IAdvertService? _service;
    private volatile RewardRequest? _showing;
    private volatile bool _rewardDone;
    private volatile bool _rewardClose;
    private volatile bool _interClose;
    private volatile bool _rewardLoadFailed;
    private volatile bool _bannerLoaded;
    private float _retryAt = -1f;
    private IInterstitialAdvert? _shownInterstitial;
    private float _interstitialShownAt;

    // Made once: each interstitial loaded is told to call it, the one loaded as a level ends too.
    private Action? _onInterstitialClosed;

    /// <summary>The registered wrapper, else the first one in the loaded scenes; null when there is none.</summary>
    public static DVAD? instance => s_instance.Find();

    /// <summary>The shown video reported its reward (cleared when a request starts and when its result is handed over).</summary>
    public bool rewardDone => _rewardDone;

    public bool rewardClose => _rewardClose;

    public bool interClose => _interClose;

    /// <summary>Rewarded requests shown and not handed over yet.</summary>
    public int PendingRewards => _requests.Count;

    /// <summary>The service in use, once started.</summary>
    public IAdvertService? Service => _service;

    /// <summary>Seconds of game time between interstitials: the stored "TimeShowAds" (default 45), kept within 0 to 600.</summary>
    public float TimeShowAds
    {
        get => ClampInterval(World.Preferences.GetFloat(StringHelper.TimeShowAds, DefaultTimeShowAds));
        set => World.Preferences.SetFloat(StringHelper.TimeShowAds, ClampInterval(value));
    }

    /// <summary>An interval within 0 to 600 seconds; not a number gives the default.</summary>
    public static float ClampInterval(float seconds) => float.IsNaN(seconds) ? DefaultTimeShowAds : Math.Clamp(seconds, MinTimeShowAds, MaxTimeShowAds);

    protected override void Initialize() => ServicePersistence.KeepFirst(s_instance, this);

    protected override void Start()
    {
        var services = GameServices.Of(World);
        var settings = services.Settings;
        interstitialID = settings.InterstitialId;
        rewardedID = settings.RewardedId;
        bannerID = settings.BannerId;
        _service = services.Adverts ??= new HouseAdverts(houseView);
        var consent = CurrentConsent();
        Log.Info("Advert consent passed: " + consent);
        _service.Initialize(consent, OnServiceReady);
    }

    /// <summary>The consent values of the player's stored choice; never granted unless the player chose so.</summary>
    public AdConsent CurrentConsent() => AdConsent.From(World.Preferences.GetInt(StringHelper.AdConsent, 0) == 1);

    /// <summary>Passes the player's (changed) consent choice to the running service.</summary>
    public void PassConsent()
    {
        if (_service is null)
            return;
        var consent = CurrentConsent();
        Log.Info("Advert consent passed: " + consent);
        _service.SetConsent(consent);
    }

    // May run on the service's thread: it only calls into the service and keeps its handles.
    private void OnServiceReady()
    {
        LoadInterstitial();
        var video = _service?.Rewarded;
        if (video is null)
            return;
        rewardBasedVideo = video;
        video.Rewarded += HandleRewardBasedVideoRewarded;
        video.Closed += HandleRewardBasedVideoClosed;
        video.LoadFailed += HandleRewardBasedVideoLoadFailed;
        LoadRewarded();
    }

    public void LoadInterstitial()
    {
        if (_service is not { IsReady: true } service)
            return;
        var ad = service.CreateInterstitial(interstitialID);
        ad.Closed += _onInterstitialClosed ??= Interstitial_OnAdClosed;
        interstitial = ad;
        ad.Load();
    }

    public void LoadRewarded()
    {
        var video = rewardBasedVideo;
        if (video is not null)
            video.Load(rewardedID);
    }

    /// <summary>The banner strip at the top of the screen, shown once it has loaded (nothing calls it).</summary>
    public void LoadBanner()
    {
        if (_service is not { IsReady: true } service)
            return;
        var banner = service.CreateBanner(bannerID);
        banner.Loaded += BannerView_OnAdLoaded;
        bannerView = banner;
        banner.Load();
    }

    public void InitHideBanner()
    {
        if (bannerView is not null)
            bannerView.Hide();
    }

    public bool IsRewardedReady() => rewardBasedVideo is { IsLoaded: true };

    /// <summary>An interstitial when the interval since the last one has passed and one is loaded; then the next one loads.</summary>
    public void ShowInterstial()
    {
        _interClose = false;
        if (Time.Time - lastTimeShowAd < TimeShowAds)
            return;
        var ad = interstitial;
        if (ad is null)
            return;
        if (ad.IsLoaded)
        {
            lastTimeShowAd = Time.Time;
            _shownInterstitial = ad;
            _interstitialShownAt = Time.UnscaledTime;
            ad.Show();
        }
        LoadInterstitial();
    }

    /// <summary>
    /// Shows the loaded rewarded video and loads the next; true when shown. Once it has closed, one of the lists runs
    /// on the main thread. False when the service is not ready or nothing is loaded (a load then starts), and then
    /// neither list runs.
    /// </summary>
    public bool ShowRewarded(Action? onCompleted, Action? onFailed)
    {
        _rewardDone = false;
        _rewardClose = false;
        onRewardCompleted = onCompleted;
        onRewardFailed = onFailed;
        var video = rewardBasedVideo;
        if (video is null)
            return false;
        if (!video.IsLoaded)
        {
            if (!video.IsLoading)
                LoadRewarded();
            return false;
        }
        var request = new RewardRequest(onCompleted, onFailed, Time.UnscaledTime);
        _requests.Add(request);
        _showing = request;
        video.Show();
        LoadRewarded();
        return true;
    }

    // The service's handlers: any thread, flags only.
    public void HandleRewardBasedVideoRewarded()
    {
        _rewardDone = true;
        _showing?.MarkRewarded();
    }

    public void HandleRewardBasedVideoClosed()
    {
        _rewardClose = true;
        _showing?.MarkClosed();
    }

    public void Interstitial_OnAdClosed() => _interClose = true;

    public void BannerView_OnAdLoaded() => _bannerLoaded = true;

    private void HandleRewardBasedVideoLoadFailed() => _rewardLoadFailed = true;

    protected override void Update()
    {
        GameServices.Of(World).Log.Drain(World.Log);
        float now = Time.UnscaledTime;
        if (_rewardLoadFailed)
        {
            _rewardLoadFailed = false;
            _retryAt = now + RewardedRetryDelay;
            Log.Warning("No rewarded video could be loaded; trying again in 15 s");
        }
        if (_retryAt >= 0f && now >= _retryAt)
        {
            _retryAt = -1f;
            if (rewardBasedVideo is { IsLoaded: false, IsLoading: false })
                LoadRewarded();
        }
        if (_bannerLoaded)
        {
            _bannerLoaded = false;
            if (bannerView is not null)
                bannerView.Show();
        }
        HandOverRewards(now);
        HandOverInterstitial(now);
    }

    private void HandOverRewards(float now)
    {
        for (int i = 0; i < _requests.Count;)
        {
            var r = _requests[i];
            if (!r.Closed && now - r.ShownAt > ShowTimeLimit)
            {
                Log.Warning("A rewarded video never reported its close; it is closed after 60 s");
                if (ReferenceEquals(_showing, r) && rewardBasedVideo is { } video)
                    video.Close();
                r.MarkClosed();
            }
            if (!r.Closed)
            {
                i++;
                continue;
            }
            if (r.ClosedSeenAt < 0f)
                r.ClosedSeenAt = now;
            bool rewarded = r.Rewarded;
            if (!rewarded && now - r.ClosedSeenAt < RewardGrace)
            {
                i++;
                continue;
            }
            _requests.RemoveAt(i);
            if (ReferenceEquals(_showing, r))
            {
                _showing = null;
                _rewardClose = false;
                _rewardDone = false;
            }
            var list = rewarded ? r.Done : r.Failed;
            list?.Invoke();
        }
    }

    private void HandOverInterstitial(float now)
    {
        if (_interClose)
        {
            _interClose = false;
            _shownInterstitial = null;
            onInterClose?.Invoke();
            return;
        }
        if (_shownInterstitial is { } shown && now - _interstitialShownAt > ShowTimeLimit)
        {
            Log.Warning("An interstitial never reported its close; it is closed after 60 s");
            _shownInterstitial = null;
            shown.Close();
        }
    }

    private sealed class RewardRequest(Action? done, Action? failed, float shownAt)
    {
        private int _rewarded;
        private int _closed;

        public Action? Done { get; } = done;

        public Action? Failed { get; } = failed;

        public float ShownAt { get; } = shownAt;

        /// <summary>Real time at which the main thread first saw the close; negative before.</summary>
        public float ClosedSeenAt { get; set; } = -1f;

        public bool Rewarded => Volatile.Read(ref _rewarded) != 0;

        public bool Closed => Volatile.Read(ref _closed) != 0;

        public void MarkRewarded() => Interlocked.Exchange(ref _rewarded, 1);

        public void MarkClosed() => Interlocked.Exchange(ref _closed, 1);
    }
}
