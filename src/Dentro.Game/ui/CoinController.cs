using System.Globalization;
using Dentro.Engine.Audio;
using Dentro.Engine.Interface;
using Dentro.Engine.Scenes;

namespace Dentro.Game;

/// <summary>
/// The coin wallet, kept across scene loads (a copy in a later scene destroys its own object): the balance stored in
/// "CrystalCoin", the counter that counts up or down to a new balance, the flash of a refused spend, and the pause
/// and settings panel the home and gameplay scenes share (music, sound, vibration and advert-consent switches, home,
/// reset, the coin shop).
/// </summary>
public class CoinController : Behaviour
{
    /// <summary>Counts of 40 or more coins move by a fortieth per frame; smaller ones coin by coin.</summary>
    public const int CountSteps = 40;

    private static readonly WorldInstance<CoinController> _coinController = new();

    /// <summary>The coin icon of the counter.</summary>
    public Transform? goldIcon;

    /// <summary>The coin shop panel's show animation.</summary>
    public List<UiTweener> _tweeners = [];
    public UiTweener? _tweenRotation;

    /// <summary>The pause panel's show animation.</summary>
    public List<UiTweener> pauseTweens = [];
    public UiTweener? pauseTween;

    /// <summary>The two looks of each switch.</summary>
    public SceneObject? musicOn;
    public SceneObject? musicOff;
    public SceneObject? soundOn;
    public SceneObject? soundOff;
    public SceneObject? vibrateOn;
    public SceneObject? vibrateOff;

    public UiGrid? pauseGridButton;

    /// <summary>The pause panel's button back to the home scene.</summary>
    public SceneObject? buttonHome;

    /// <summary>The displayed balance.</summary>
    public UiLabel? crystalCoinText;

    /// <summary>The refused-spend flash of the counter.</summary>
    public UiTweener? notEnoughtGoldEffect;

    /// <summary>Effects shown with the coin shop.</summary>
    public List<SceneObject> effectGold = [];

    public DailyController? _dailyController;

    /// <summary>Played once when the counter counts up.</summary>
    public AudioClip? coinSound;

    /// <summary>The pause panel is open.</summary>
    public bool isPause;

    /// <summary>The pause panel's reset button; like home, only away from the home scene.</summary>
    public SceneObject? buttonReset;

    /// <summary>Buttons of the home scene only: the counter's shop button and the settings button.</summary>
    public List<SceneObject> homeOnly = [];

    /// <summary>What shows everywhere but the home scene: the panel's "PAUSED" title, which the home's settings title replaces.</summary>
    public List<SceneObject> awayOnly = [];

    /// <summary>The two looks of the advert-consent switch.</summary>
    public SceneObject? consentOn;
    public SceneObject? consentOff;

    private Routine? _count;

    /// <summary>The registered wallet, else the first one in the loaded scenes; null when there is none.</summary>
    public static CoinController? Instance => _coinController.Find();

    /// <summary>The stored balance.</summary>
    public int Coin
    {
        get => World.Preferences.GetInt(StringHelper.CrystalCoin, 0);
        set => World.Preferences.SetInt(StringHelper.CrystalCoin, value);
    }

    /// <summary>The count running now, or null.</summary>
    internal Routine? Counting => _count is { IsDone: false } c ? c : null;

    protected override void Initialize()
    {
        if (ServicePersistence.KeepFirst(_coinController, this))
            World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        ShowBalance(Coin);
        ShowSwitch(musicOn, musicOff, MusicVolume != 0f);
        ShowSwitch(soundOn, soundOff, SoundVolume != 0f);
        ShowSwitch(vibrateOn, vibrateOff, Vibrate);
        ShowSwitch(consentOn, consentOff, World.Preferences.GetInt(StringHelper.AdConsent, 0) == 1);
        ShowHomeOnly();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ShowHomeOnly();

    private bool InHome => World.Scenes.ActiveScene.Name == StringHelper.StartSceneName;

    private void ShowHomeOnly()
    {
        bool home = InHome;
        foreach (var o in homeOnly)
            if (o != null)
                o.SetActive(home);
        foreach (var o in awayOnly)
            if (o != null)
                o.SetActive(!home);
    }

    // ---- the counter ----

    /// <summary>
    /// Stores <paramref name="targetVal"/> as the balance at once and counts the label from <paramref name="current"/>
    /// to it, the first step now and one per frame after; a count already running stops where it stands. Counting up
    /// plays the coin sound once unless <paramref name="muteSound"/>.
    /// </summary>
    public void CountGoldOnChange(int current, int targetVal, bool muteSound)
    {
        StopAllRoutines();
        // The count's body is kept and rearmed: every coin that reaches the HUD starts one.
        if (_counter.Busy)
            _counter = new Counter(this);
        _counter.Rearm(current, targetVal, muteSound);
        _count = StartRoutine(_counter);
    }

    private Counter _counter;

    public CoinController() => _counter = new Counter(this);

    // The count, step for step as an iterator of it would run: the balance and the sound at once, then the label
    // stepped toward the target, one step now and one a frame after.
    private sealed class Counter(CoinController owner) : RoutineSteps
    {
        private int _current;
        private int _target;
        private bool _mute;
        private bool _up;
        private int _delta;

        public void Rearm(int current, int target, bool mute)
        {
            _current = current;
            _target = target;
            _mute = mute;
            Rearm();
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                Step = 1;
                owner.Coin = _target;
                _up = _current < _target;
                if (_up && !_mute)
                {
                    var music = MusicManager.Instance;
                    if (music != null)
                        music.PlaySound(owner.coinSound);
                }
                _delta = _target - _current;
            }
            if (_current == _target)
                return false;
            _current += CountStep(_delta);
            if (_up ? _current > _target : _current < _target)
                _current = _target;
            owner.ShowBalance(_current);
            return _current != _target;
        }
    }

    /// <summary>One step of a count of <paramref name="delta"/> coins: a fortieth (toward zero) from 40 on, else one coin.</summary>
    public static int CountStep(int delta) =>
        delta >= CountSteps || delta <= -CountSteps ? delta / CountSteps : Math.Sign(delta);

    /// <summary>The refused-spend flash, from its beginning.</summary>
    public void NotEnoughtGold()
    {
        if (notEnoughtGoldEffect == null)
            return;
        notEnoughtGoldEffect.ResetToBeginning();
        notEnoughtGoldEffect.PlayForward();
    }

    /// <summary>The counter's coin icon in world x and y.</summary>
    public Vector2 GetIconGoldPos()
    {
        if (goldIcon == null)
            return Vector2.Zero;
        var p = goldIcon.Position;
        return new Vector2(p.x, p.y);
    }

    // ---- the pause panel ----

    /// <summary>
    /// Opens the pause panel, or closes it when it is open (time scale back to 1, control buttons on). Ignored while
    /// the curtain's click guard is down. Opening leaves the time scale as the caller set it.
    /// </summary>
    public void ButtonPause()
    {
        if (!Transition.canClickButton)
            return;
        // The flag flips first: the control panel keeps its buttons off while the pause is open.
        bool closing = isPause;
        isPause = !isPause;
        if (closing)
        {
            Time.TimeScale = 1f;
            PlayPause(false);
            var panel = PanelButton.Instance;
            if (panel != null)
                panel.ControllButton(true, -1);
        }
        else
        {
            CheckButtonHome();
            PlayPause(true);
        }
    }

    /// <summary>The home (and reset) button shows everywhere but in the home scene itself.</summary>
    public void CheckButtonHome()
    {
        bool away = !InHome;
        if (buttonHome != null)
            buttonHome.SetActive(away);
        if (buttonReset != null)
            buttonReset.SetActive(away);
        if (pauseGridButton != null)
            pauseGridButton.Reposition();
    }

    /// <summary>Closes the pause panel and goes back to the home scene through the curtain.</summary>
    public void ButtonBackHome()
    {
        Time.TimeScale = 1f;
        ButtonPause();
        var curtain = Transition.Instance;
        if (curtain != null)
            curtain.FadeInOutLoadScene(StringHelper.StartSceneName, null);
        else
            World.Scenes.LoadScene(StringHelper.StartSceneName);
    }

    /// <summary>The panel's resume button: in a level through the level panels' relay (controls back on), else straight; not while the guard is down.</summary>
    public void ButtonResume()
    {
        // The shop (or an advert's play) holds the click guard down: the game must not run on under it.
        if (!Transition.canClickButton)
            return;
        var panels = SettingPanel.Instance;
        if (panels != null)
            panels.HidePause();
        else if (isPause)
            ButtonPause();
    }

    /// <summary>The panel's reset button: the level panels' reset, when there are level panels.</summary>
    public void ButtonReset()
    {
        var panels = SettingPanel.Instance;
        if (panels != null)
            panels.Reset();
    }

    private void PlayPause(bool forward)
    {
        Play(pauseTweens, forward);
        if (pauseTween != null)
            pauseTween.Play(forward);
    }

    // An open panel's dimmed backdrop takes the touches around its box, so nothing under it is pressed.
    private static void Play(List<UiTweener> tweens, bool forward)
    {
        foreach (var t in tweens)
        {
            if (t == null)
                continue;
            t.Play(forward);
            var backdrop = t.GetComponent<Graphic>();
            if (backdrop != null)
                backdrop.RaycastTarget = forward;
        }
    }

    // ---- switches ----

    public void ButtonMusic()
    {
        bool on = MusicVolume != 1f;
        MusicVolume = on ? 1f : 0f;
        ShowSwitch(musicOn, musicOff, on);
    }

    public void ButtonSound()
    {
        bool on = SoundVolume != 1f;
        SoundVolume = on ? 1f : 0f;
        ShowSwitch(soundOn, soundOff, on);
    }

    public void ButtonVibrate()
    {
        bool on = !Vibrate;
        Vibrate = on;
        ShowSwitch(vibrateOn, vibrateOff, on);
    }

    /// <summary>The player's advert-consent choice: flipped, stored, and passed to the advertising service.</summary>
    public void ButtonConsent()
    {
        bool granted = World.Preferences.GetInt(StringHelper.AdConsent, 0) != 1;
        World.Preferences.SetInt(StringHelper.AdConsent, granted ? 1 : 0);
        ShowSwitch(consentOn, consentOff, granted);
        var ads = DVAD.instance;
        if (ads != null)
            ads.PassConsent();
    }

    // Without a music manager (a level started on its own) the switches still keep the stored choice.
    private float MusicVolume
    {
        get => MusicManager.Instance is { } m ? m.MusicVolume : World.Preferences.GetInt(StringHelper.Music, 1) == 1 ? 1f : 0f;
        set
        {
            if (MusicManager.Instance is { } m)
                m.MusicVolume = value;
            else
                World.Preferences.SetInt(StringHelper.Music, value == 1f ? 1 : 0);
        }
    }

    private float SoundVolume
    {
        get => MusicManager.Instance is { } m ? m.SoundVolume : World.Preferences.GetInt(StringHelper.Sound, 1) == 1 ? 1f : 0f;
        set
        {
            if (MusicManager.Instance is { } m)
                m.SoundVolume = value;
            else
                World.Preferences.SetInt(StringHelper.Sound, value == 1f ? 1 : 0);
        }
    }

    private bool Vibrate
    {
        get => MusicManager.Instance is { } m ? m.Vibrate : World.Preferences.GetInt(StringHelper.Vibrate, 1) == 1;
        set
        {
            if (MusicManager.Instance is { } m)
                m.Vibrate = value;
            else
                World.Preferences.SetInt(StringHelper.Vibrate, value ? 1 : 0);
        }
    }

    private static void ShowSwitch(SceneObject? on, SceneObject? off, bool isOn)
    {
        if (on != null)
            on.SetActive(isOn);
        if (off != null)
            off.SetActive(!isOn);
    }

    // ---- the coin shop and the daily videos ----

    /// <summary>Opens the coin shop; ignored while the click guard is down, which it holds down until the shop closes.</summary>
    public void ShowPanelShop()
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        foreach (var o in effectGold)
            if (o != null)
                o.SetActive(true);
        PlayShop(true);
    }

    public void HidePanelShop()
    {
        foreach (var o in effectGold)
            if (o != null)
                o.SetActive(false);
        PlayShop(false);
        Transition.canClickButton = true;
    }

    /// <summary>One of today's free videos was used.</summary>
    public void WatchVideoReward()
    {
        if (_dailyController != null)
            _dailyController.WatchVideo();
    }

    private void PlayShop(bool forward)
    {
        Play(_tweeners, forward);
        if (_tweenRotation != null)
            _tweenRotation.Play(forward);
    }

    private void ShowBalance(int value)
    {
        if (crystalCoinText != null)
            crystalCoinText.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
