namespace Dentro.Game;

/// <summary>
/// An advertising service as the advertising wrapper uses it. <see cref="Initialize"/> may complete on another
/// thread; so may the events of the adverts it makes. Before it has completed there is no rewarded video to ask.
/// </summary>
public interface IAdvertService
{
    /// <summary>Starts the service with the player's consent values; <paramref name="onComplete"/> runs once when it is ready.</summary>
    void Initialize(AdConsent consent, Action onComplete);

    /// <summary>Passes changed consent values to a running service.</summary>
    void SetConsent(AdConsent consent);

    /// <summary>True once initialisation has completed.</summary>
    bool IsReady { get; }

    /// <summary>A new interstitial for that unit, not loaded yet.</summary>
    IInterstitialAdvert CreateInterstitial(string unitId);

    /// <summary>The service's one rewarded-video object; null before the service is ready.</summary>
    IRewardedAdvert? Rewarded { get; }

    /// <summary>A banner strip at the top of the screen for that unit, not loaded yet.</summary>
    IBannerAdvert CreateBanner(string unitId);
}
