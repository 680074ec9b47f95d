namespace Dentro.Game;

/// <summary>The hint-video player.</summary>
public class YoutubeVideoManager : Singleton<YoutubeVideoManager>
{
    /// <summary>The local file the player plays, or null.</summary>
    public string? VideoPath { get; private set; }

    public void SetVideo(string path) => VideoPath = path;
}
