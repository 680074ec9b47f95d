using Dentro.Engine.Interface;
using Dentro.Engine.Media;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The hint-video player over the level's interface: it holds the engine's video player, the display with its close
/// button, and the display's picture. The first instance lives across scene loads; a later copy destroys itself.
/// A video plays free (an unlocked or bought hint) or after a rewarded advert; closing gives the game, its clicks
/// and control buttons back and closes the hint panel. An advert that shows nothing or is skipped gives the clicks
/// back and leaves the hint panel standing still. A stored file that cannot play is deleted, so the level
/// fetches it again on its next visit; without ffmpeg the display says so in one line and nothing else changes.
/// </summary>
public class YoutubeVideoManager : Singleton<YoutubeVideoManager>
{
    public const string NoDecoderText = "Hint videos need ffmpeg, which is not installed.";
    public const string BadVideoText = "This hint video could not play; it will be fetched again.";

    /// <summary>Plays the current file into its texture.</summary>
    public VideoPlayer? _videoPlayer;

    /// <summary>The display and its close button; inactive until a video plays.</summary>
    public SceneObject? video;

    /// <summary>A display mesh, drawn in the sorting layer "UI" with order 100, when the scene uses one.</summary>
    public MeshRenderer? mesh;

    /// <summary>The interface picture the frames are shown in, fitted to the video's shape inside its first size.</summary>
    public Image? screen;

    /// <summary>One line under the picture for what went wrong (no decoder, a file that cannot play).</summary>
    public UiLabel? notice;

    private Vector2 _screenBox;
    private Color _screenColor = Color.Black;
    private Sprite? _shownSprite;

    /// <summary>The local file the player plays, or null.</summary>
    public string? VideoPath { get; private set; }

    /// <summary>True while the display is open.</summary>
    public bool IsShowing => video != null && video.ActiveSelf;

    protected override void Initialize()
    {
        base.Initialize();
        if (!IsRegisteredInstance)
            return;
        // Only a whole root is kept; a manager placed under another object must not take that object along.
        if (Transform.Parent != null)
            Transform.SetParent(null);
        World.KeepAcrossLoads(Owner);
        if (mesh != null)
        {
            mesh.SortingLayerName = "UI";
            mesh.SortingOrder = 100;
        }
        if (screen != null)
        {
            _screenBox = screen.RectTransform.SizeDelta;
            _screenColor = screen.Color;
        }
        if (_videoPlayer != null)
        {
            _videoPlayer.IsLooping = true;
            _videoPlayer.ErrorReceived += OnVideoError;
        }
        if (video != null)
            video.SetActive(false);
    }

    /// <summary>Makes <paramref name="url"/>, the full path of a local file, the player's source.</summary>
    public void SetVideo(string url)
    {
        VideoPath = url;
        if (_videoPlayer != null)
            _videoPlayer.Url = url;
    }

    /// <summary>
    /// Shows and plays the current video, free or after a rewarded advert; <paramref name="callBack"/> runs only
    /// after an advert was watched to the end. Menu clicks stay blocked until the video is closed or the advert fails.
    /// </summary>
    public void PlayVideo(bool isVideoFree, Action? callBack)
    {
        Transition.canClickButton = false;
        if (isVideoFree)
        {
            ShowAndPlay();
            return;
        }
        Time.TimeScale = 1f;
        var bridge = DVBridge.instance;
        bool shown = bridge != null && bridge.ShowRewarded(
            () =>
            {
                ShowAndPlay();
                callBack?.Invoke();
            },
            AdvertFailed);
        if (!shown)
            AdvertFailed();
    }

    private static void AdvertFailed()
    {
        Transition.canClickButton = true;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(true, -1);
        // The advert set the time scale to 1: the hint panel that is still open must stand still again.
        var panels = SettingPanel.Instance;
        if (panels != null)
            panels.RestoreHintPause();
    }

    private void ShowAndPlay()
    {
        SetNotice(string.Empty);
        if (video != null)
            video.SetActive(true);
        if (_videoPlayer == null || string.IsNullOrEmpty(VideoPath))
            return;
        _videoPlayer.Url = VideoPath;
        if (_videoPlayer.AudioOutput != null)
            _videoPlayer.AudioOutput.Mute = World.Preferences.GetInt(StringHelper.Sound, 1) != 1;
        _videoPlayer.Play();
    }

    /// <summary>The close button: <see cref="CloseVideo"/>, then <see cref="ResetVideo"/>.</summary>
    public void StopVideo()
    {
        CloseVideo();
        ResetVideo();
    }

    /// <summary>Stops the player and closes the display; the game, its clicks and control buttons come back, and the hint panel closes.</summary>
    public void CloseVideo()
    {
        if (_videoPlayer != null)
            _videoPlayer.Stop();
        Time.TimeScale = 1f;
        if (video != null)
            video.SetActive(false);
        Transition.canClickButton = true;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(true, -1);
        var settings = SettingPanel.Instance;
        if (settings != null)
            settings.HidePanelDie();
    }

    /// <summary>Drops the player's prepared clip; the source path stays set.</summary>
    public void ResetVideo()
    {
        if (_videoPlayer != null)
            _videoPlayer.ReleaseClip();
        if (screen != null)
        {
            screen.Sprite = null;
            screen.Color = _screenColor;
        }
        _shownSprite = null;
    }

    protected override void AfterUpdate()
    {
        // The picture exists once the first play is prepared; fit it to the video's shape then.
        if (screen == null || _videoPlayer == null || !IsShowing)
            return;
        var sprite = _videoPlayer.Sprite;
        if (sprite is null || ReferenceEquals(sprite, _shownSprite) || _videoPlayer.Frame < 0)
            return;
        _shownSprite = sprite;
        screen.Sprite = sprite;
        screen.Color = Color.White;
        if (_screenBox.x > 0f && _screenBox.y > 0f)
        {
            float k = MathF.Min(_screenBox.x / sprite.Rect.width, _screenBox.y / sprite.Rect.height);
            screen.RectTransform.SizeDelta = new Vector2(sprite.Rect.width * k, sprite.Rect.height * k);
        }
    }

    private void OnVideoError(VideoPlayer player, VideoError error)
    {
        if (error.Kind == VideoErrorKind.DecoderMissing)
        {
            Log.Warning("Hint video: " + error.Message);
            SetNotice(NoDecoderText);
            return;
        }
        Log.Warning($"Hint video {VideoPath} could not play: {error.Message}");
        SetNotice(BadVideoText);
        DeleteStoredFile();
    }

    /// <summary>A stored file that does not play is removed, so the next visit of its level fetches it again.</summary>
    private void DeleteStoredFile()
    {
        if (string.IsNullOrEmpty(VideoPath))
            return;
        string folder = Path.Combine(World.Files.Root, DownloadAsset.FolderName) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(VideoPath);
        if (!full.StartsWith(folder, StringComparison.Ordinal))
            return;
        try
        {
            File.Delete(full);
            Log.Info("Hint video deleted: " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Hint video {full} could not be deleted: {e.Message}");
        }
    }

    private void SetNotice(string text)
    {
        if (notice != null)
            notice.Text = text;
    }
}
