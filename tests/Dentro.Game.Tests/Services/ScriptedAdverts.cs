namespace Dentro.Game.Tests.Services;

/// <summary>
/// An advertising service a test drives by hand: it becomes ready when told, adverts load when told, and the
/// rewarded video's events are raised by the test, from any thread.
/// </summary>
internal sealed class ScriptedAdverts : IAdvertService
{
    private Action? _onComplete;

    public bool IsReady { get; private set; }

    public List<AdConsent> ConsentsPassed { get; } = [];

    public ScriptedRewarded Video { get; } = new();

    public List<ScriptedInterstitial> Interstitials { get; } = [];

    public IRewardedAdvert? Rewarded => IsReady ? Video : null;

    public void Initialize(AdConsent consent, Action onComplete)
    {
        ConsentsPassed.Add(consent);
        _onComplete = onComplete;
    }

    public void SetConsent(AdConsent consent) => ConsentsPassed.Add(consent);

    /// <summary>The service reports itself ready (the wrapper then creates and loads its adverts).</summary>
    public void Complete()
    {
        IsReady = true;
        _onComplete?.Invoke();
    }

    public IInterstitialAdvert CreateInterstitial(string unitId)
    {
        var ad = new ScriptedInterstitial();
        Interstitials.Add(ad);
        return ad;
    }

    public IBannerAdvert CreateBanner(string unitId) => throw new NotSupportedException();

    internal sealed class ScriptedInterstitial : IInterstitialAdvert
    {
        public event Action? Closed;

        public bool IsLoaded { get; set; }

        public int Loads { get; private set; }

        public int Shows { get; private set; }

        public int Closes { get; private set; }

        public void Load() => Loads++;

        public void Show()
        {
            if (IsLoaded)
                Shows++;
        }

        public void Close() => Closes++;

        public void RaiseClosed() => Closed?.Invoke();
    }

    internal sealed class ScriptedRewarded : IRewardedAdvert
    {
        public event Action? Rewarded;

        public event Action? Closed;

        public event Action? LoadFailed;

        /// <summary>Stays loaded after a show unless a test says otherwise, so a second request finds a video.</summary>
        public bool IsLoaded { get; set; } = true;

        public bool IsLoading { get; set; }

        public int Loads { get; private set; }

        public int Shows { get; private set; }

        public int Closes { get; private set; }

        public void Load(string unitId) => Loads++;

        public void Show() => Shows++;

        public void Close() => Closes++;

        public void RaiseRewarded() => Rewarded?.Invoke();

        public void RaiseClosed() => Closed?.Invoke();

        public void RaiseLoadFailed() => LoadFailed?.Invoke();
    }
}
