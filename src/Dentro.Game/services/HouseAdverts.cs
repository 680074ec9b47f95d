namespace Dentro.Game;

/// <summary>
/// The desktop advertising service: the game's own adverts, drawn by <see cref="HouseAdvertView"/> over everything.
/// It becomes ready on the view's first frame and an advert is loaded a short, fixed time after it is asked for;
/// an interstitial can be closed once its short wait is over, a rewarded video reports its reward when its
/// countdown ends. Everything runs on the main thread, on real time, so adverts also play while the game is paused.
/// Without a view (a scene that has none) nothing ever loads.
/// </summary>
public sealed class HouseAdverts : IAdvertService
{
    /// <summary>Real seconds from a load request to a loaded advert.</summary>
    public const float LoadTime = 0.5f;

    private readonly HouseAdvertView? _view;
    private readonly List<Loading> _loads = new(4);

    // The next interstitial, made ahead (as the service becomes ready and as each scene loads): the one loaded after
    // a showing, as a level ends, is made before play.
    private HouseInterstitial? _nextInterstitial;
    private Action? _onInitialized;
    private HouseRewarded? _rewarded;
    private bool _initializing;

    public HouseAdverts(HouseAdvertView? view)
    {
        _view = view;
        if (view != null)
            view.Service = this;
    }

    public bool IsReady { get; private set; }

    /// <summary>The consent values passed last (recorded, not used: these adverts collect nothing).</summary>
    public AdConsent? Consent { get; private set; }

    public IRewardedAdvert? Rewarded => IsReady ? _rewarded : null;

    public void Initialize(AdConsent consent, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        SetConsent(consent);
        if (IsReady || _initializing)
            return;
        _initializing = true;
        _onInitialized = onComplete;
    }

    public void SetConsent(AdConsent consent) => Consent = consent;

    public IInterstitialAdvert CreateInterstitial(string unitId)
    {
        var made = _nextInterstitial ?? new HouseInterstitial(this);
        _nextInterstitial = null;
        return made;
    }

    /// <summary>Makes the next interstitial now, while a scene loads, unless one is waiting.</summary>
    internal void MakeAhead()
    {
        if (IsReady)
            _nextInterstitial ??= new HouseInterstitial(this);
    }

    public IBannerAdvert CreateBanner(string unitId) => new HouseBanner(this);

    /// <summary>One frame of real time: finishes the start-up and the loads that are due. Called by the view.</summary>
    internal void Tick(float unscaledDt)
    {
        if (_initializing)
        {
            _initializing = false;
            IsReady = true;
            _rewarded = new HouseRewarded(this);
            var done = _onInitialized;
            _onInitialized = null;
            done?.Invoke();
            MakeAhead();
        }
        for (int i = _loads.Count - 1; i >= 0; i--)
        {
            var load = _loads[i];
            load.Remaining -= unscaledDt;
            if (load.Remaining > 0f)
            {
                _loads[i] = load;
                continue;
            }
            _loads.RemoveAt(i);
            load.Advert.Finish(_view != null && _view.CanShow);
        }
    }

    private void StartLoad(HouseAdvert advert)
    {
        foreach (var l in _loads)
            if (ReferenceEquals(l.Advert, advert))
                return;
        _loads.Add(new Loading(advert, LoadTime));
    }

    private bool IsLoading(HouseAdvert advert)
    {
        foreach (var l in _loads)
            if (ReferenceEquals(l.Advert, advert))
                return true;
        return false;
    }

    private record struct Loading(HouseAdvert Advert, float Remaining);

    private abstract class HouseAdvert(HouseAdverts owner)
    {
        protected HouseAdverts Owner { get; } = owner;

        protected bool Ready { get; set; }

        /// <summary>Loaded and not waiting behind another advert on the screen.</summary>
        public bool IsLoaded => Ready && Owner._view != null && !Owner._view.IsShowing;

        public bool IsLoading => Owner.IsLoading(this);

        public abstract void Finish(bool loaded);
    }

    private sealed class HouseInterstitial : HouseAdvert, IInterstitialAdvert
    {
        private readonly Action _offScreen;

        public HouseInterstitial(HouseAdverts owner)
            : base(owner) => _offScreen = () => Closed?.Invoke();

        public event Action? Closed;

        public void Load() => Owner.StartLoad(this);

        public override void Finish(bool loaded) => Ready = loaded;

        public void Show()
        {
            if (!IsLoaded)
                return;
            Ready = false;
            Owner._view!.Show(HouseAdvertView.Kind.Interstitial, null, _offScreen);
        }

        public void Close()
        {
            if (Owner._view != null)
                Owner._view.CloseIfShowing(HouseAdvertView.Kind.Interstitial);
        }
    }

    private sealed class HouseRewarded : HouseAdvert, IRewardedAdvert
    {
        private readonly Action _rewarded, _closed;

        public HouseRewarded(HouseAdverts owner)
            : base(owner)
        {
            _rewarded = () => Rewarded?.Invoke();
            _closed = () => Closed?.Invoke();
        }

        public event Action? Rewarded;

        public event Action? Closed;

        public event Action? LoadFailed;

        public void Load(string unitId)
        {
            if (!Ready)
                Owner.StartLoad(this);
        }

        public override void Finish(bool loaded)
        {
            Ready = loaded;
            if (!loaded)
                LoadFailed?.Invoke();
        }

        public void Show()
        {
            if (!IsLoaded)
                return;
            Ready = false;
            Owner._view!.Show(HouseAdvertView.Kind.Rewarded, _rewarded, _closed);
        }

        public void Close()
        {
            if (Owner._view != null)
                Owner._view.CloseIfShowing(HouseAdvertView.Kind.Rewarded);
        }
    }

    private sealed class HouseBanner(HouseAdverts owner) : HouseAdvert(owner), IBannerAdvert
    {
        public event Action? Loaded;

        public bool IsShown => Owner._view != null && Owner._view.BannerShown;

        public void Load() => Owner.StartLoad(this);

        public override void Finish(bool loaded)
        {
            Ready = loaded;
            if (loaded)
                Loaded?.Invoke();
        }

        public void Show()
        {
            if (Ready && Owner._view != null)
                Owner._view.ShowBanner(true);
        }

        public void Hide()
        {
            if (Owner._view != null)
                Owner._view.ShowBanner(false);
        }
    }
}
