using System.Globalization;
using Dentro.Engine.Audio;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The gameplay scene's modal panels: the hint panel (unlock or replay the level's hint video, or skip the level),
/// the result panel of a won level (level number, coins, the unlock of the next level, a random bonus a rewarded
/// video pays out, next and home), the rate prompt that interrupts a level end once the count reaches 5, the
/// tutorial cards of eight levels, and the relays of the pause panel.
/// </summary>
public class SettingPanel : Singleton<SettingPanel>
{
    public const int HintPrice = 100;
    public const int SkipPrice = 300;
    public const int LastLevelIndex = GameManager.LevelCount - 1;

    public SceneObject? resultPanel;
    public SceneObject? rateUsPanel;
    public SceneObject? tutorialPanel;

    /// <summary>The result panel's buttons and bonus animation.</summary>
    public List<UiTweener> _tweenScaleResult = [];

    public List<UiTweener> rateUsPanels = [];
    public UiTweener? rateUs;
    public UiTweener? rateUsAlpha;

    /// <summary>Holds the particle system played when coins were taken.</summary>
    public SceneObject? starSprite;

    /// <summary>The result title and the level-number label (a label on its object).</summary>
    public UiTweener? completeText;
    public UiTweener? compeleLevel;

    public UiTweener? panelDie;
    public UiTweener? bgDie;
    public UiTweener? panelDieRot;
    public UiTweener? panelDieSca;

    /// <summary>The result panel's bonus button.</summary>
    public SceneObject? buttonX2Coin;

    /// <summary>Coins earned in the level; the bonus on offer.</summary>
    public UiLabel? coinEarnText;
    public UiLabel? coinx2;

    /// <summary>The result panel's background; its forward play ending shows the result.</summary>
    public UiTweener? _tweenScaleBG;

    public ParticleSystem? fireWork;
    public AudioClip? winSound;
    public AudioSource? source;

    public UiTweener? tutAlpha;
    public UiTweener? tutRot;
    public UiTweener? tutScale;

    public SceneObject? lv5;
    public SceneObject? lv6;
    public SceneObject? lv30;
    public SceneObject? lv60;
    public SceneObject? lv71;
    public SceneObject? lv96;
    public SceneObject? lv100;
    public SceneObject? lv101;

    /// <summary>The bonus on offer.</summary>
    public int coinEarn;

    /// <summary>The 1-based level number.</summary>
    public int level;

    public UiGrid? diePanelGrid;
    public UiGrid? watchHintGrid;
    public UiGrid? nextLevelGrid;

    public SceneObject? watchVideoHintButton;
    public SceneObject? watchHintPrice;
    public SceneObject? nextLevelPrice;

    public bool freeHint;
    public bool freeNextLevel;

    private bool _tutorialOpen;
    private bool _hintOpen;
    private bool _rateOpen;
    private Routine? _bonus;

    /// <summary>A panel or card that switched the control buttons off is open (or waiting to open).</summary>
    public bool BlocksControls => _tutorialOpen || _hintOpen || _rateOpen || (resultPanel != null && resultPanel.ActiveSelf);

    public bool IsHintPanelOpen => _hintOpen;

    public bool IsRatePromptOpen => _rateOpen;

    /// <summary>The running bonus routine, or null.</summary>
    internal Routine? Bonus => _bonus is { IsDone: false } b ? b : null;

    private int LevelIndex => World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0);

    private int HighestLevel => World.Preferences.GetInt(StringHelper.HighestLevel, 0);

    private int Balance
    {
        get
        {
            var wallet = CoinController.Instance;
            return wallet == null ? 0 : wallet.Coin;
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!IsRegisteredInstance)
            return;
        s_earnLabels ??= MakeEarnLabels();
        SetLabel(coinEarnText, "+ 0");
        SetLabel(coinx2, "+15");
        level = LevelIndex + 1;
        if (_tweenScaleBG != null)
            _tweenScaleBG.AddOnFinished(OnResultBackgroundFinished);
        if (!HasTutorialCard(LevelIndex, out var card))
            return;
        _tutorialOpen = true;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(false, -1);
        if (card != null)
            card.SetActive(true);
        CallLater(nameof(ShowTutorial), 4f);
    }

    /// <summary>The levels 5, 6, 30, 60, 71, 96, 100 and 101 carry a tutorial card (the card object may be unset).</summary>
    public bool HasTutorialCard(int index, out SceneObject? card)
    {
        card = index switch
        {
            4 => lv5,
            5 => lv6,
            29 => lv30,
            59 => lv60,
            70 => lv71,
            95 => lv96,
            99 => lv100,
            100 => lv101,
            _ => null,
        };
        return index is 4 or 5 or 29 or 59 or 70 or 95 or 99 or 100;
    }

    // ---- tutorial cards ----

    /// <summary>The tutorial panel opens and the game stands still.</summary>
    public void ShowTutorial()
    {
        ShowLevelCardText();
        Time.TimeScale = 0f;
        if (tutorialPanel != null)
            tutorialPanel.SetActive(true);
        Play(tutAlpha, true);
        Play(tutRot, true);
        Play(tutScale, true);
    }

    // The level's own text on its card, when its template gives one: in the player's language where the text table
    // holds it (templates write the English).
    private void ShowLevelCardText()
    {
        var level = LevelManager.Instance;
        if (level == null || string.IsNullOrEmpty(level.TipCardText) || !HasTutorialCard(LevelIndex, out var card) || card == null)
            return;
        var table = LocalisationManager.Find(World);
        SetLabel(card.GetComponent<UiLabel>(), table == null ? level.TipCardText : table.Translate(level.TipCardText));
    }

    /// <summary>The card's close button: the panel folds away, the game runs again, the controls come back.</summary>
    public void HideTutorial()
    {
        Play(tutAlpha, false);
        Play(tutRot, false);
        Play(tutScale, false);
        CallLater(nameof(HidePanelTut), 0.5f);
        Time.TimeScale = 1f;
        _tutorialOpen = false;
        EnableControls();
    }

    public void HidePanelTut()
    {
        if (tutorialPanel != null)
            tutorialPanel.SetActive(false);
    }

    // ---- hint panel ----

    /// <summary>Marks the level's hint as free: the advert button and the price go.</summary>
    public void SetupFreeHint()
    {
        freeHint = true;
        SetActive(watchVideoHintButton, false);
        SetActive(watchHintPrice, false);
        Reposition(watchHintGrid);
        Reposition(diePanelGrid);
    }

    /// <summary>Opens the hint panel and stops the game; a level passed before skips for free.</summary>
    public void ShowPanelDie()
    {
        if (!Transition.canClickButton || _hintOpen)
            return;
        if (LevelIndex < HighestLevel)
        {
            freeNextLevel = true;
            SetActive(nextLevelPrice, false);
            Reposition(nextLevelGrid);
        }
        _hintOpen = true;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(false, -1);
        Time.TimeScale = 0f;
        PlayHintPanel(true);
    }

    /// <summary>Closes the hint panel; the game runs again.</summary>
    public void HidePanelDie()
    {
        PlayHintPanel(false);
        _hintOpen = false;
        EnableControls();
        Time.TimeScale = 1f;
    }

    /// <summary>Plays the hint: free when unlocked, else for 100 coins (which unlocks it for good).</summary>
    public void ButtonBuyHintCrystal()
    {
        var video = YoutubeVideoManager.Instance;
        if (freeHint)
        {
            if (video != null)
                video.PlayVideo(true, null);
            return;
        }
        if (Balance < HintPrice)
        {
            NotEnoughGold();
            return;
        }
        Spend(HintPrice);
        if (video != null)
            video.PlayVideo(true, null);
        UnlockHint();
    }

    /// <summary>Plays the hint after a rewarded advert, which unlocks it for good.</summary>
    public void ButtonWatchVideoHint()
    {
        var video = YoutubeVideoManager.Instance;
        if (video != null)
            video.PlayVideo(false, UnlockHint);
    }

    /// <summary>
    /// A hint advert that showed nothing or closed early: the open hint panel stands still again (time scale 0, the
    /// controls off), rather than leaving play running under it.
    /// </summary>
    public void RestoreHintPause()
    {
        if (!_hintOpen)
            return;
        Time.TimeScale = 0f;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(false, -1);
    }

    private void UnlockHint()
    {
        World.Preferences.SetInt(StringHelper.VideoHint + level.ToString(CultureInfo.InvariantCulture), 1);
        SetupFreeHint();
    }

    /// <summary>Skips the level (300 coins, free when passed before): the panel closes and then every collectible is taken.</summary>
    public void ButtonNextLevelPanelHint()
    {
        // Only from the open panel: a second tap while it folds away must not charge the skip again.
        if (!_hintOpen)
            return;
        if (!freeNextLevel)
        {
            if (Balance < SkipPrice)
            {
                NotEnoughGold();
                return;
            }
            Spend(SkipPrice);
        }
        if (panelDieSca != null)
            panelDieSca.AddOnFinished(LevelCollectAll);
        PlayHintPanel(false);
        _hintOpen = false;
        EnableControls();
        Time.TimeScale = 1f;
        if (panelDieSca == null)
            LevelCollectAll();
    }

    /// <summary>Takes every collectible of the level, which ends it.</summary>
    public void LevelCollectAll()
    {
        // The listener stays on the tween: only its closing (reverse) play skips the level.
        if (panelDieSca != null && panelDieSca.IsForward)
            return;
        var levelManager = LevelManager.Instance;
        if (levelManager != null)
            levelManager.CollectAll();
    }

    private void PlayHintPanel(bool forward)
    {
        Play(bgDie, forward);
        Play(panelDie, forward);
        Play(panelDieRot, forward);
        Play(panelDieSca, forward);
    }

    // ---- level end ----

    /// <summary>
    /// The level end: an interstitial from level 5 on, the count toward the rate prompt, then the rate prompt (at
    /// the fifth level end of a game not rated) or the result panel.
    /// </summary>
    public void SetupShowPanelResult()
    {
        if (resultPanel != null && resultPanel.ActiveSelf)
            return;
        if (level > 4)
        {
            var bridge = DVBridge.instance;
            if (bridge != null)
                bridge.ShowInterstitial(null);
        }
        var prefs = World.Preferences;
        int count = prefs.GetInt(StringHelper.CountToRate, 0) + 1;
        prefs.SetInt(StringHelper.CountToRate, count);
        if (prefs.GetInt(StringHelper.RateGame, 0) == 0 && count == 5)
        {
            prefs.SetInt(StringHelper.CountToRate, 0);
            _rateOpen = true;
            SetActive(rateUsPanel, true);
            PlayRate(true);
            return;
        }
        var music = MusicManager.Instance;
        if (music != null)
            music.PlaySound(winSound);
        var hud = UIManager.Instance;
        if (hud != null)
            hud.HideAllButton();
        var player = CharacterBehaviour.Instance;
        if (player != null)
            player.ActiveZoom();
        // The panel shows from its first frame on: the coins it names are the level's, not the stand-in, whose
        // real value would only follow a second later. The bonus stays out of sight on its video button until rolled.
        var levelManager = LevelManager.Instance;
        SetLabel(coinEarnText, EarnLabel(levelManager == null ? 0 : levelManager.coinEarn));
        SetActive(resultPanel, true);
        if (_tweenScaleBG != null)
            _tweenScaleBG.PlayForward();
        else
            ShowResult();
    }

    private void OnResultBackgroundFinished()
    {
        // The same tween folds the panel away on next and home; only its opening shows the result.
        if (_tweenScaleBG != null && _tweenScaleBG.IsForward && resultPanel != null && resultPanel.ActiveSelf)
            ShowResult();
    }

    /// <summary>The result display: fireworks, "LEVEL n", the unlock of the next level and the bonus roll.</summary>
    public void ShowResult()
    {
        if (fireWork != null)
            fireWork.Play();
        if (source != null)
            source.Play();
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(false, -1);
        Transition.canClickButton = true;
        SetActive(resultPanel, true);
        if (compeleLevel != null)
        {
            var label = compeleLevel.GetComponent<UiLabel>();
            if (label != null)
            {
                string n = (LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
                label.Text = LocalisationManager.Localised(World, "LEVEL_N", "LEVEL " + n, n);
            }
        }
        Play(completeText, true);
        Play(compeleLevel, true);
        var levelManager = LevelManager.Instance;
        int earned = levelManager == null ? 0 : levelManager.coinEarn;
        int taken = levelManager == null ? 0 : levelManager.coinCount;
        StopRoutine(_bonus);
        _bonus = StartRoutine(ShowBonus(earned, taken));
    }

    /// <summary>Routine: unlocks the next level, then shows the coins earned and rolls the bonus.</summary>
    public IEnumerator<Wait> ShowBonus(int earned, int taken)
    {
        var prefs = World.Preferences;
        int highest = prefs.GetInt(StringHelper.HighestLevel, 0);
        if (LevelIndex >= highest && highest <= LastLevelIndex - 1)
            prefs.SetInt(StringHelper.HighestLevel, highest + 1);
        yield return Wait.ForSeconds(1f);
        SetLabel(coinEarnText, EarnLabel(earned));
        int bonusBase = 15;
        if (taken > 0)
        {
            var stars = starSprite == null ? null : starSprite.GetComponentInChildren<ParticleSystem>();
            if (stars != null)
                stars.Play();
            yield return Wait.ForSeconds(0.3f);
            bonusBase = earned;
        }
        coinEarn = bonusBase * BonusFactor(GameplayRandom.Of(World).Range(1, 101));
        SetLabel(coinx2, EarnLabel(coinEarn));
        foreach (var t in _tweenScaleResult)
            Play(t, true);
    }

    /// <summary>The bonus multiplier of a roll from 1 to 100: x2 (40 %), x3 (30 %), x4 (20 %), x5 (10 %).</summary>
    public static int BonusFactor(int roll) => roll <= 40 ? 2 : roll <= 70 ? 3 : roll <= 90 ? 4 : 5;

    /// <summary>The bonus for a rewarded video: paid into the wallet, and the button goes.</summary>
    public void ButtonX2CoinReward()
    {
        var bridge = DVBridge.instance;
        if (bridge != null)
            bridge.ShowRewarded(PayBonus, null);
    }

    private void PayBonus()
    {
        var wallet = CoinController.Instance;
        if (wallet != null)
            wallet.CountGoldOnChange(wallet.Coin, wallet.Coin + coinEarn, false);
        SetActive(buttonX2Coin, false);
    }

    /// <summary>The next level through the curtain (the home scene after the last level, or when the next one is not in the content).</summary>
    public void NextButton()
    {
        if (!Transition.canClickButton)
            return;
        FoldResult();
        Transition.canClickButton = false;
        int index = LevelIndex;
        string scene = StringHelper.StartSceneName;
        // The content may end before the last level: going on to a level that is not there would log an error and bounce home.
        if (index < LastLevelIndex && HasLevel(index + 1))
        {
            World.Preferences.SetInt(StringHelper.ChoosenLevelId, index + 1);
            scene = StringHelper.GamePlaySceneName;
        }
        LoadThroughCurtain(scene, static () => Transition.canClickButton = true);
    }

    private bool HasLevel(int index) => World.Content.Exists(Dentro.Engine.Content.ContentLibrary.TemplatePath(
        GameManager.LevelTemplatePrefix + (index + 1).ToString(CultureInfo.InvariantCulture)));

    /// <summary>Back to the home scene through the curtain.</summary>
    public void BackToChooseLevelScene()
    {
        if (!Transition.canClickButton)
            return;
        World.Preferences.SetString(StringHelper.Transition, string.Empty);
        Transition.canClickButton = false;
        Time.TimeScale = 1f;
        FoldResult();
        LoadThroughCurtain(StringHelper.StartSceneName, null);
    }

    private void FoldResult()
    {
        foreach (var t in _tweenScaleResult)
            Play(t, false);
        Play(completeText, false);
        Play(compeleLevel, false);
        Play(_tweenScaleBG, false);
    }

    private void LoadThroughCurtain(string scene, Action? onComplete)
    {
        var curtain = Transition.Instance;
        if (curtain != null)
        {
            curtain.FadeInOutLoadScene(scene, onComplete);
            return;
        }
        // Runs started straight in a level have no curtain.
        onComplete?.Invoke();
        Transition.canClickButton = true;
        World.Scenes.LoadScene(scene);
    }

    public void HidePanelResult() => SetActive(resultPanel, false);

    public void FakeButton()
    {
    }

    // ---- rate prompt ----

    /// <summary>The user rates: the store page opens (and the rating is stored for good when it did), the prompt closes.</summary>
    public void ButtonRateUs()
    {
        if (!_rateOpen)
            return;
        // Rated only when the store page really opened; otherwise the prompt comes back later.
        var bridge = DVBridge.instance;
        if (bridge != null && bridge.RateGame())
            World.Preferences.SetInt(StringHelper.RateGame, 1);
        CloseRateUs();
    }

    /// <summary>The prompt folds away; once it has, the level end runs again and shows the result.</summary>
    public void CloseRateUs()
    {
        // A second tap while the prompt folds away must not run the level end twice.
        if (!_rateOpen)
            return;
        _rateOpen = false;
        if (rateUs == null)
        {
            OnRateClosed();
            return;
        }
        rateUs.AddOnFinished(OnRateClosed);
        PlayRate(false);
    }

    private void OnRateClosed()
    {
        if (rateUs != null)
            rateUs.RemoveOnFinished(OnRateClosed);
        SetActive(rateUsPanel, false);
        SetupShowPanelResult();
    }

    private void PlayRate(bool forward)
    {
        foreach (var t in rateUsPanels)
            Play(t, forward);
        Play(rateUs, forward);
        Play(rateUsAlpha, forward);
    }

    // ---- pause relays ----

    /// <summary>The HUD pause button's relay: opens the pause panel.</summary>
    public void ShowPause()
    {
        var wallet = CoinController.Instance;
        if (wallet != null)
            wallet.ButtonPause();
    }

    /// <summary>Closes the pause panel; the game runs again with its controls.</summary>
    public void HidePause()
    {
        Time.TimeScale = 1f;
        EnableControls();
        // Reached also from the HUD's reset, when no pause panel is open: that must not open one.
        var wallet = CoinController.Instance;
        if (wallet != null && wallet.isPause)
            wallet.ButtonPause();
    }

    /// <summary>Back to the active checkpoint with every deformable block reformed, or the level again.</summary>
    public void Reset()
    {
        if (!Transition.canClickButton)
            return;
        HidePause();
        var levelManager = LevelManager.Instance;
        if (levelManager != null)
            levelManager.ResetLevelSituration();
    }

    // ---- helpers ----

    private static void EnableControls()
    {
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(true, -1);
    }

    private static void NotEnoughGold()
    {
        var wallet = CoinController.Instance;
        if (wallet != null)
            wallet.NotEnoughtGold();
    }

    private static void Spend(int price)
    {
        var wallet = CoinController.Instance;
        if (wallet != null)
            wallet.CountGoldOnChange(wallet.Coin, wallet.Coin - price, false);
    }

    private static void Play(UiTweener? t, bool forward)
    {
        if (t != null)
            t.Play(forward);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null)
            o.SetActive(active);
    }

    private static void Reposition(UiGrid? grid)
    {
        if (grid != null)
            grid.Reposition();
    }

    // "+ n" for the coin counts a level's result names, made once at the first level's load, so that the panel
    // opening in play makes no strings; a larger count is written out when it comes.
    private const int KeptEarnLabels = 256;
    private static string[]? s_earnLabels;

    private static string[] MakeEarnLabels()
    {
        var labels = new string[KeptEarnLabels];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = "+ " + i.ToString(CultureInfo.InvariantCulture);
        return labels;
    }

    internal static string EarnLabel(int coins) => (uint)coins < KeptEarnLabels && s_earnLabels is { } kept
        ? kept[coins]
        : "+ " + coins.ToString(CultureInfo.InvariantCulture);

    private static void SetLabel(UiLabel? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
