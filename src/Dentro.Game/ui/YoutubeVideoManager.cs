namespace Dentro.Game;

/// <summary>The hint-video player. This edition has no video display: a play request is logged and ends at once.</summary>
public class YoutubeVideoManager : Singleton<YoutubeVideoManager>
{
    /// <summary>The local file the player plays, or null.</summary>
    public string? VideoPath { get; private set; }

    /// <summary>Play requests so far: true for a free one.</summary>
    public List<bool> PlayRequests { get; } = [];

    public void SetVideo(string path) => VideoPath = path;

    /// <summary>
    /// Shows the current video, free or after a rewarded advert; <paramref name="callBack"/> runs only after an advert
    /// was watched to the end, which never happens here.
    /// </summary>
    public void PlayVideo(bool isVideoFree, Action? callBack)
    {
        PlayRequests.Add(isVideoFree);
        Log.Info(VideoPath is null ? "Hint video: none stored" : "Hint video: " + VideoPath);
    }
}
