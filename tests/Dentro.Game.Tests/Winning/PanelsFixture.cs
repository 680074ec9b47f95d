/*
 * Builds a gameplay world in code for the panel tests, with every panel reference filled by hand
 * instead of loaded from the real scene. The constructor runs in a fixed order: preferences and
 * services first, then the gameplay start, then controls, wallet and video player, and the
 * SettingPanel last. Tests act on the public parts, advance time with Step and read the log
 * through Count. Disposing the fixture disposes the world.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game.Tests.Foundation;
using Dentro.Game.Tests.Services;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Winning;

/// <summary>
/// The small gameplay world of <see cref="GamePlayFixture"/> with the level panels built in code around it: a control
/// panel with three button images, the wallet with its pause animation, the service facade with a store page
/// (opened by a recording link opener), the hint-video player
/// and a <see cref="SettingPanel"/> whose panels are plain objects with quick tweens (0.2 s, real time).
/// </summary>
internal sealed class PanelsFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The index counts from 0 and the level number from 1, so index 4 builds level 5. The callback
    /// can change preferences or services before gameplay starts.
    /// </summary>
    public PanelsFixture(int levelIndex, int highest = 0, int coins = 0, Action<EngineWorld>? prepare = null)
    {
        World = GamePlayFixture.CreateWorld(levelIndex + 1);
        // Saved before StartGamePlay, so the level finds the chosen index, the unlock and the
        // coins when it loads.
        World.Preferences.SetInt("ChoosenLevelId", levelIndex);
        World.Preferences.SetInt("WaveHighestLv", highest);
        World.Preferences.SetInt("CrystalCoin", coins);
        var services = GameServices.Of(World);
        services.Settings = new ServiceSettings { StoreUrl = StoreUrl };
        services.Links = Links;
        prepare?.Invoke(World);
        GamePlayFixture.StartGamePlay(World);

        Controls = World.CreateObject("Controls").AddComponent<PanelButton>();
        for (int i = 0; i < 3; i++)
            Controls.buttons.Add(World.CreateObject("Button " + i).AddComponent<Image>());
        Wallet = World.CreateObject("Wallet").AddComponent<CoinController>();
        Wallet.pauseTween = Tween<UiTweenScale>("Pause Box");
        Wallet.notEnoughtGoldEffect = Tween<UiTweenColor>("Coin Flash");
        var bridge = World.CreateObject("Bridge");
        bridge.AddComponent<DVBridge>();
        bridge.AddComponent<DVSO>();
        Video = World.CreateObject("Video").AddComponent<YoutubeVideoManager>();

        var holder = World.CreateObject("Panels");
        // Inactive while the component is added and its fields are filled, so the panel starts
        // only at the SetActive(true) below, with its references in place.
        holder.SetActive(false);
        Panels = holder.AddComponent<SettingPanel>();
        Panels.resultPanel = Child(holder, "Result", false);
        Panels.rateUsPanel = Child(holder, "Rate", false);
        Panels.tutorialPanel = Child(holder, "Tutorial", false);
        // Placed under the result panel, so it is inactive until that panel opens.
        Panels._tweenScaleBG = Tween<UiTweenScale>("Result Background", Panels.resultPanel);
        Panels.rateUs = Tween<UiTweenRotation>("Rate Box", Panels.rateUsPanel);
        Panels.panelDieSca = Tween<UiTweenScale>("Hint Box");
        Panels.compeleLevel = Tween<UiTweenScale>("Level Label", Panels.resultPanel);
        Panels.compeleLevel.Owner.AddComponent<UiLabel>();
        Panels.coinEarnText = Child(holder, "Coins").AddComponent<UiLabel>();
        Panels.coinx2 = Child(holder, "Bonus").AddComponent<UiLabel>();
        Panels.lv5 = Child(holder, "Card 5", false);
        Panels.buttonX2Coin = Child(holder, "X2");
        Panels.nextLevelPrice = Child(holder, "Skip Price");
        Panels.watchHintPrice = Child(holder, "Hint Price");
        Panels.watchVideoHintButton = Child(holder, "Watch Ad");
        holder.SetActive(true);
    }

    public const string StoreUrl = "https://store.example/dentro";

    public EngineWorld World { get; }

    public RecordingLinks Links { get; } = new();

    public PanelButton Controls { get; }

    public CoinController Wallet { get; }

    public YoutubeVideoManager Video { get; }

    public SettingPanel Panels { get; }

    /// <summary>
    /// Not the opposite of ButtonsOff: with one of the three buttons in another state than the
    /// rest, both are false.
    /// </summary>
    public bool ButtonsLive => Controls.buttons.TrueForAll(b => b.RaycastTarget);

    public bool ButtonsOff => Controls.buttons.TrueForAll(b => !b.RaycastTarget);

    /// <summary>
    /// Counts lines whose whole text is equal, not those that merely contain it.
    /// </summary>
    public int Count(string logged) => World.Log.Lines.Count(l => l.Text == logged);

    /// <summary>
    /// Rounds to whole frames, so a division that falls just short loses none: 0.25 s are 15 frames
    /// and 3.9 s are 234. Less than half a frame steps nothing.
    /// </summary>
    public void Step(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
            World.Step(Frame);
    }

    private SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = World.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Left disabled until the panel code plays it. At 0.2 s it lasts 12 frames, which the 0.25 s
    /// and 0.3 s steps of the tests outlast.
    /// </summary>
    private T Tween<T>(string name, SceneObject? parent = null) where T : UiTweener, new()
    {
        var o = World.CreateObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, false);
        var t = o.AddComponent<T>();
        t.Duration = 0.2f;
        t.Enabled = false;
        return t;
    }

    public void Dispose() => World.Dispose();
}
