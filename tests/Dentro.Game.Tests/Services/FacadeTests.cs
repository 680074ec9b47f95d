/*
 * Checks the long-lived service components in a world made by the game play fixture, with local or
 * recording services put in place of the outside ones through GameServices. Each test sets its
 * services first, adds the component that uses them, then steps frames so that the component can
 * start and react. The promotion tests share a helper that builds the canvas and button, and fetch
 * their picture from a loopback server. Results are read from the log, the scene objects and the
 * recorded calls.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game.Tests.Foundation;
using Dentro.Skia;
using SkiaSharp;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Services;

/// <summary>The facade and its neighbours: first instances kept, push handlers, the social service's hide callback, the promotion picture.</summary>
public sealed class FacadeTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineWorld _world = GamePlayFixture.CreateWorld(1);

    public void Dispose() => _world.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            _world.Step(Frame);
    }

    [Fact]
    public void A_later_copy_of_the_long_lived_services_destroys_its_own_object()
    {
        var first = _world.CreateObject("Services");
        var bridge = first.AddComponent<DVBridge>();
        first.AddComponent<DVAD>();
        var copy = _world.CreateObject("Services");
        // A second bridge in the same world makes its whole object the surplus one; the object
        // that came first has to stay as the instance.
        copy.AddComponent<DVBridge>();
        Step();

        Assert.True(copy.IsDestroyed);
        Assert.Same(bridge, DVBridge.instance);
        // Being in the kept scene is what lets the first object outlive the scene load that
        // follows.
        Assert.Same(_world.Scenes.KeptScene, first.Scene);
        Assert.True(_world.Scenes.LoadScene("GamePlay"));
        Step(2);
        Assert.Same(bridge, DVBridge.instance);
        Assert.Equal(60, _world.Time.TargetFrameRate);
    }

    /// <summary>
    /// The first row holds a comment and an unknown key, and both are accepted. The second has a
    /// number where text belongs and the third is no JSON at all: both must end in an empty
    /// address, plain http off and a warning that names the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"storeUrl\": \"https://store.example/x\", \"allowPlainHttp\": true, // a note\n \"futureKey\": 1 }", "https://store.example/x", true, false)]
    [InlineData("{ \"storeUrl\": 42 }", "", false, true)]
    [InlineData("not json", "", false, true)]
    public void The_settings_file_is_read_and_an_unreadable_one_gives_the_defaults_with_a_warning(string json, string store, bool http, bool warned)
    {
        _world.Files.WriteAllText(ServiceSettings.FileName, json);
        var settings = ServiceSettings.Load(_world);
        Assert.Equal(store, settings.StoreUrl);
        Assert.Equal(http, settings.AllowPlainHttp);
        // No row sets this key, so it shows that a missing address reads as empty text and not
        // null.
        Assert.Equal(string.Empty, settings.RemoteConfigUrl);
        Assert.Equal(warned, _world.Log.Contains(ServiceSettings.FileName, LogLevel.Warning));
    }

    [Fact]
    public void A_push_token_is_kept_to_itself_and_a_message_names_its_sender()
    {
        var push = new LocalPush();
        // The push service must be in place before DVFA starts, since its handlers are attached to
        // whatever service is set by then; waiting on Startup makes sure they are attached before
        // anything is raised.
        GameServices.Of(_world).Push = push;
        var fa = _world.CreateObject("Services").AddComponent<DVFA>();
        Step();
        Settle.On(fa.Startup);

        push.RaiseToken("secret-token-123");
        push.RaiseMessage(new PushMessage("publisher", new Dictionary<string, string> { ["k"] = "v" }));
        Step();

        Assert.True(_world.Log.Contains("Received a new message from: publisher"));
        // The token is raised through the same service as the message, so its absence here means
        // the handler left it out of the log.
        Assert.False(_world.Log.Contains("secret-token-123"));
    }

    /// <summary>
    /// The row with 0 tells restoring from resetting: code that just set the scale to 1 when the
    /// game is shown would pass the first row and fail this one.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    public void When_the_game_is_shown_again_it_gets_back_the_time_scale_it_had(float before, float after)
    {
        var social = new LocalSocial();
        GameServices.Of(_world).Social = social;
        _world.CreateObject("Social").AddComponent<DVFB>();
        Step();
        Assert.Equal(1, social.Activations);

        // A modal panel holds the game still (0) or it runs (1).
        _world.Time.TimeScale = before;
        social.SetGameShown(false);
        Assert.Equal(0f, _world.Time.TimeScale);
        social.SetGameShown(true);
        Assert.Equal(after, _world.Time.TimeScale);
    }

    /// <summary>
    /// Encodes a plain picture of the given size, so a test can recognise the decoded texture by
    /// its width.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Settings and links are set before the component exists. The button, corner and size are
    /// filled in after it is added but before the next frame, so they are ready when that frame
    /// runs. The caller can then wait on Fetching if the settings hold an address.
    /// </summary>
    private (DVPROMO Promo, RecordingLinks Links) StartPromotion(ServiceSettings settings)
    {
        _world.Rendering.ImageDecoder = SkiaTextures.Decode;
        var links = new RecordingLinks();
        GameServices.Of(_world).Settings = settings;
        GameServices.Of(_world).Links = links;
        Assert.True(_world.Scenes.LoadScene("StartGame"));
        Step();
        var canvas = _world.CreateObject("Promotion Canvas");
        canvas.AddComponent<Canvas>();
        var button = _world.CreateObject("Promotion");
        button.Transform.SetParent(canvas.Transform, false);
        var rect = button.AddComponent<RectTransform>();
        // Anchors and pivot in the top left corner make AnchoredPosition the distance of the
        // button's own top left corner from that of the canvas.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Dentro.Engine.Vector2(0f, 1f);
        var promo = canvas.AddComponent<DVPROMO>();
        promo.button = button.AddComponent<Image>();
        promo.position = 2;
        promo.size = new Dentro.Engine.Vector2(200f, 100f);
        Step();
        return (promo, links);
    }

    [Fact]
    public void A_fetched_picture_becomes_a_corner_button_that_opens_the_promoted_page()
    {
        using var server = new LoopbackServer();
        server.Answer("promo.png", 200, Png(64, 32));
        var (promo, links) = StartPromotion(new ServiceSettings
        {
            PromotionImageUrl = server.Url("promo.png"),
            PromotionClickUrl = "https://example.com/other-game",
            AllowPlainHttp = true,
            // The longest limit: a busy machine's loopback answer must not race it.
            HttpTimeoutSeconds = 120,
        });
        Settle.On(promo.Fetching!);
        Step();

        Assert.NotNull(promo.TextureLoaded);
        Assert.Equal(64, promo.TextureLoaded!.Width);
        Step();
        Assert.True(promo.button!.Owner.ActiveSelf);
        // Position 2 is the top right corner here. The button is 200 wide and keeps 10 from the
        // edge, so x is the width less 210 (870 on a screen 1080 wide), and y is 10 below the top.
        Assert.Equal(new Dentro.Engine.Vector2(_world.Rendering.ScreenWidth - 210f, -10f), promo.button.RectTransform.AnchoredPosition);
        promo.ButtonClick();
        Assert.Equal(["https://example.com/other-game"], links.Opened);

        promo.HidePromotion();
        Step();
        Assert.False(promo.button.Owner.ActiveSelf);
    }

    /// <summary>
    /// Three ways to end without a picture: an answer of 200 whose bytes do not decode, a 404, and
    /// no address at all. The first two leave a line in the log and one request at the server; the
    /// last must stay silent and ask for nothing.
    /// </summary>
    [Theory]
    [InlineData("broken.png", 200, true)]
    [InlineData("gone.png", 404, true)]
    [InlineData("", 200, false)]
    public void No_address_a_failed_fetch_or_bytes_that_are_no_picture_show_nothing(string path, int status, bool addressed)
    {
        using var server = new LoopbackServer();
        server.Answer(path, status, "this is not a picture");
        var (promo, _) = StartPromotion(new ServiceSettings
        {
            PromotionImageUrl = addressed ? server.Url(path) : string.Empty,
            PromotionClickUrl = "https://example.com/other-game",
            AllowPlainHttp = true,
            // The longest limit: a busy machine's loopback answer must not race it.
            HttpTimeoutSeconds = 120,
        });
        // Without an address no request is expected, so there is a fetch to wait on only in the
        // addressed rows.
        if (addressed)
            Settle.On(promo.Fetching!);
        Step(2);

        Assert.Equal(addressed, _world.Log.Contains("Promotion picture"));
        Assert.Null(promo.TextureLoaded);
        Assert.False(promo.button!.Owner.ActiveSelf);
        Assert.Equal(addressed ? 1 : 0, server.Requests.GetValueOrDefault(path));
    }
}
