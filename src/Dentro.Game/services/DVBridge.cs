namespace Dentro.Game;

/// <summary>
/// The facade over the outside services: game code reaches adverts, analytics, rating and remote values only
/// through it. It lives until the application quits; a copy in a later scene destroys its own object. It writes
/// the lines that service threads left for the main thread to the log once per frame.
/// </summary>
public class DVBridge : Behaviour
{
    private static readonly WorldInstance<DVBridge> s_instance = new();

    /// <summary>The registered facade, else the first one in the loaded scenes; null when there is none.</summary>
    public static DVBridge? instance => s_instance.Find();

    protected override void Initialize() => ServicePersistence.KeepFirst(s_instance, this);

    protected override void Start() => Time.TargetFrameRate = 60;

    protected override void Update() => GameServices.Of(World).Log.Drain(World.Log);

    /// <summary>Asks for an interstitial advert (shown only once its interval has passed); <paramref name="onDone"/> is not used.</summary>
    public void ShowInterstitial(Action? onDone)
    {
        Log.Info("Show inter");
        var ads = DVAD.instance;
        if (ads != null)
            ads.ShowInterstial();
    }

    /// <summary>
    /// Asks for a rewarded video. True when one was shown: once it has closed, <paramref name="onDone"/> runs when it
    /// earned its reward, else <paramref name="onFailed"/>. False when none is ready, and then neither runs.
    /// </summary>
    public bool ShowRewarded(Action? onDone, Action? onFailed)
    {
        Log.Info("Show rewarded");
        var ads = DVAD.instance;
        return ads != null && ads.ShowRewarded(onDone, onFailed);
    }

    /// <summary>Opens this game's store page; true only when a configured page was really opened.</summary>
    public bool RateGame()
    {
        var store = DVSO.instance;
        if (store == null || !store.Rate())
            return false;
        Log.Info("Rate Done");
        return true;
    }

    /// <summary>The remote rate type; 0 until remote values were applied.</summary>
    public static int RateReward()
    {
        var fa = DVFA.instance;
        return fa == null ? 0 : fa.RateType;
    }

    /// <summary>The remote control type: 1 selects the new dash controls, anything else the old ones; 0 until applied.</summary>
    public static int GetControl()
    {
        var fa = DVFA.instance;
        return fa == null ? 0 : fa.ControlType;
    }

    /// <summary>Logs the analytics event "user_gameplay" with "Level_Play" = "level_" + id.</summary>
    public static void LoadPlayLevel(string id)
    {
        Log.Info("user_gameplay Level_Play=level_" + id);
        var fa = DVFA.instance;
        if (fa != null)
            fa.LogPlayingLevel("level_" + id);
    }

    public void Share() => Log.Info("Share Done!");

    /// <summary>Shows or hides the curtain's banner placeholder.</summary>
    public void OnBanner(bool flag)
    {
        var curtain = Transition.Instance;
        if (curtain != null)
            curtain.ShowBanner(flag);
    }
}
