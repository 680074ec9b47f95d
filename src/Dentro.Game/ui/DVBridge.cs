namespace Dentro.Game;

/// <summary>
/// The facade over the publisher's services. This edition ships no advertising, rating or analytics service: the
/// calls only write their log lines, and a rewarded video is never available.
/// </summary>
public class DVBridge : Behaviour
{
    private static readonly WorldInstance<DVBridge> s_instance = new();

    /// <summary>The registered facade, else the first one in the loaded scenes; null when there is none.</summary>
    public static DVBridge? instance => s_instance.Find();

    protected override void Initialize() => s_instance.TryRegister(this);

    /// <summary>Logs the analytics event "user_gameplay" with "Level_Play" = "level_" + id.</summary>
    public static void LoadPlayLevel(string id) => Log.Info("user_gameplay Level_Play=level_" + id);

    /// <summary>The remote control type; 0 until a configuration fetch was applied.</summary>
    public static int GetControl() => 0;

    /// <summary>Asks for an interstitial advert; <paramref name="onDone"/> is not used.</summary>
    public void ShowInterstitial(Action? onDone) => Log.Info("Show inter");

    /// <summary>
    /// Asks for a rewarded video. True when one was shown; then one of the lists runs once it has closed. False when
    /// none is loaded, and then neither runs.
    /// </summary>
    public bool ShowRewarded(Action? onDone, Action? onFailed)
    {
        Log.Info("Show rewarded");
        return false;
    }

    /// <summary>Opens the store page of the game.</summary>
    public void RateGame() => Log.Info("Rate Done");
}
