namespace Dentro.Game;

/// <summary>
/// The hint-video player. This edition has no video display yet: a play request is logged. A play after a rewarded
/// advert goes through the facade: the call-back runs once the advert earned its reward; an advert that is not
/// available or closed early gives back the clicks and the controls and leaves the hint panel standing still.
/// </summary>
public class YoutubeVideoManager : Singleton<YoutubeVideoManager>
{
    /// <summary>The local file the player plays, or null.</summary>
    public string? VideoPath { get; private set; }

    /// <summary>Play requests so far: true for a free one.</summary>
    public List<bool> PlayRequests { get; } = [];

    /// <summary>Plays shown so far (free, or after a watched advert).</summary>
    public int Plays { get; private set; }

    public void SetVideo(string path) => VideoPath = path;

    /// <summary>
    /// Shows the current video, free or after a rewarded advert; <paramref name="callBack"/> runs only after an advert
    /// was watched to the end.
    /// </summary>
    public void PlayVideo(bool isVideoFree, Action? callBack)
    {
        PlayRequests.Add(isVideoFree);
        Transition.canClickButton = false;
        if (isVideoFree)
        {
            Show();
            return;
        }
        Time.TimeScale = 1f;
        var bridge = DVBridge.instance;
        if (bridge == null || !bridge.ShowRewarded(() => Rewarded(callBack), Failed))
            Failed();
    }

    private void Rewarded(Action? callBack)
    {
        Show();
        callBack?.Invoke();
    }

    private void Show()
    {
        Plays++;
        Log.Info(VideoPath is null ? "Hint video: none stored" : "Hint video: " + VideoPath);
        // Without a display the video ends at once.
        Transition.canClickButton = true;
    }

    private static void Failed()
    {
        Transition.canClickButton = true;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(true, -1);
        var panels = SettingPanel.Instance;
        if (panels != null)
            panels.RestoreHintPause();
    }
}
