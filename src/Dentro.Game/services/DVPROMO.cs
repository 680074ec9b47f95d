using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A cross-promotion picture drawn as a clickable button in a corner of the home screen: fetched once from the
/// settings' picture address (both that and the click address are needed), shown when <see cref="canShow"/> is set
/// and the picture arrived; a click opens the promoted page. No address, no button; a failed fetch or bytes that
/// are not a picture leave it without a picture, so nothing shows.
/// </summary>
public class DVPROMO : Behaviour
{
    public string CrossPromotionUrl = string.Empty;
    public string ImageUrl = string.Empty;

    [NotCopied] public Texture2D? TextureLoaded;

    public bool canShow;

    /// <summary>The button's size in screen pixels.</summary>
    public Vector2 size = new(256f, 256f);

    /// <summary>The corner: 0 top-left, 1 bottom-left, 2 top-right, 3 bottom-right (10 pixels in); anything else the top-left corner itself.</summary>
    public int position = 3;

    /// <summary>The button on a canvas of screen pixels; its click calls <see cref="ButtonClick"/>.</summary>
    public Image? button;

    private Texture2D? _shown;
    private Routine? _download;

    /// <summary>The picture's request, once started (the routine takes its result in the frame after it ends).</summary>
    public Task<HttpFetch>? Fetching { get; private set; }

    protected override void Start()
    {
        if (button != null)
            button.Owner.SetActive(false);
        var settings = GameServices.Of(World).Settings;
        if (string.IsNullOrWhiteSpace(settings.PromotionImageUrl) || string.IsNullOrWhiteSpace(settings.PromotionClickUrl))
            return;
        SetupCrossPromotion(settings.PromotionClickUrl, settings.PromotionImageUrl, size, position);
        ShowPromotion();
    }

    public void SetupCrossPromotion(string clickUrl, string imageUrl, Vector2 buttonSize, int corner)
    {
        CrossPromotionUrl = clickUrl ?? string.Empty;
        ImageUrl = imageUrl ?? string.Empty;
        size = buttonSize;
        position = corner;
        LoadImage();
    }

    public void ShowPromotion() => canShow = true;

    public void HidePromotion() => canShow = false;

    /// <summary>Starts fetching the picture when both addresses are set.</summary>
    public void LoadImage()
    {
        if (string.IsNullOrWhiteSpace(ImageUrl) || string.IsNullOrWhiteSpace(CrossPromotionUrl))
            return;
        StopRoutine(_download);
        _download = StartRoutine(Download(ImageUrl));
    }

    private IEnumerator<Wait> Download(string url)
    {
        var settings = GameServices.Of(World).Settings;
        var fetch = ServiceHttp.GetAsync(url, settings.AllowPlainHttp, settings.DownloadCap, settings.HttpTimeout);
        Fetching = fetch;
        while (!fetch.IsCompleted)
            yield return Wait.NextFrame;
        var result = fetch.Result;
        if (!result.Ok)
        {
            Log.Warning($"Promotion picture from {ServiceHttp.Describe(url)} not fetched: {result.Error}");
            yield break;
        }
        var texture = World.Rendering.DecodeImage(result.Body!);
        if (texture is null)
        {
            Log.Warning($"Promotion picture from {ServiceHttp.Describe(url)} is not a picture");
            yield break;
        }
        TextureLoaded = texture;
    }

    /// <summary>The picture's click: the promoted page opens.</summary>
    public void ButtonClick()
    {
        if (canShow && TextureLoaded != null)
            GameServices.Of(World).Links.Open(CrossPromotionUrl);
    }

    protected override void AfterUpdate()
    {
        if (button == null)
            return;
        bool show = canShow && TextureLoaded != null && World.Scenes.ActiveScene.Name == StringHelper.StartSceneName;
        if (button.Owner.ActiveSelf != show)
            button.Owner.SetActive(show);
        if (!show)
            return;
        if (!ReferenceEquals(_shown, TextureLoaded))
        {
            _shown = TextureLoaded;
            button.Sprite = new Sprite(_shown!, new Rect(0f, 0f, _shown!.Width, _shown.Height), new Vector2(_shown.Width * 0.5f, _shown.Height * 0.5f));
        }
        var rt = button.RectTransform;
        var corner = Corner(position, size, World.Rendering.ScreenWidth, World.Rendering.ScreenHeight);
        var anchored = new Vector2(corner.x, -corner.y);
        if (rt.SizeDelta != size)
            rt.SizeDelta = size;
        if (rt.AnchoredPosition != anchored)
            rt.AnchoredPosition = anchored;
    }

    /// <summary>The button's top-left corner in screen pixels from the top-left of the screen.</summary>
    public static Vector2 Corner(int position, Vector2 size, int screenWidth, int screenHeight) => position switch
    {
        0 => new Vector2(10f, 10f),
        1 => new Vector2(10f, screenHeight - size.y - 10f),
        2 => new Vector2(screenWidth - size.x - 10f, 10f),
        3 => new Vector2(screenWidth - size.x - 10f, screenHeight - size.y - 10f),
        _ => Vector2.Zero,
    };
}
