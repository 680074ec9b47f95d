using System.Globalization;
using Dentro.Engine.Interface;
using Dentro.Engine.Scenes;

namespace Dentro.Game;

/// <summary>
/// Draws the house adverts: a full-screen card over every other screen with one of the game's own messages and a
/// countdown, and a banner strip at the top. An interstitial's close button appears once its short wait is over; a
/// rewarded video can be skipped (no reward) until its countdown ends, which earns the reward and turns the button
/// into a plain close. It counts real time, so it runs while the game is paused, and it drives its service's
/// start-up and loads once per frame.
/// </summary>
public class HouseAdvertView : Behaviour
{
    public enum Kind
    {
        None,
        Interstitial,
        Rewarded,
    }

    /// <summary>The card's root, inactive while no advert shows.</summary>
    public SceneObject? card;

    public UiLabel? message;
    public UiLabel? countdown;

    /// <summary>The card's close (or skip) button; it calls <see cref="ButtonClose"/>.</summary>
    public SceneObject? closeButton;

    public UiLabel? closeCaption;

    /// <summary>The banner strip, inactive until a banner is shown.</summary>
    public SceneObject? banner;

    /// <summary>The house messages, shown in turn.</summary>
    public List<string> messages = [];

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float interstitialWait = 2f;

    /// <summary>Real seconds a rewarded video runs before it earns its reward.</summary>
    public float rewardedLength = 5f;

    private Kind _showing;
    private float _remaining;
    private int _shownSeconds = -1;
    private bool _rewardReported;
    private Action? _onReward;
    private Action? _onClosed;
    private int _nextMessage;

    // The card's texts as made for the language and table of the time, made ahead (at the start, as a scene loads and
    // when the language changes) so an advert opening in play writes no string of its own; remade when either differs.
    private CardTexts? _texts;
    private Action? _onLanguageChanged;
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;

    /// <summary>The service this view draws for; set by the service.</summary>
    internal HouseAdverts? Service { get; set; }

    public Kind Showing => _showing;

    public bool IsShowing => _showing != Kind.None;

    /// <summary>True when the view has a card to show adverts on.</summary>
    public bool CanShow => card != null;

    public bool BannerShown => banner != null && banner.ActiveSelf;

    /// <summary>Real seconds left on the card's countdown.</summary>
    public float Remaining => _remaining;

    protected override void Initialize()
    {
        if (card != null)
            card.SetActive(false);
        if (banner != null)
            banner.SetActive(false);
        LanguageSelection.LanguageChanged += _onLanguageChanged = () => Texts();
        // A level's scene brings its own table, and its end loads the next advert.
        World.Scenes.SceneLoaded += _onSceneLoaded = (_, _) =>
        {
            Texts();
            Service?.MakeAhead();
        };
    }

    protected override void Start() => Texts();

    protected override void OnDestroy()
    {
        if (_onLanguageChanged is not null)
            LanguageSelection.LanguageChanged -= _onLanguageChanged;
        if (_onSceneLoaded is not null)
            World.Scenes.SceneLoaded -= _onSceneLoaded;
        (_onLanguageChanged, _onSceneLoaded) = (null, null);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (Service is { } service)
            service.Tick(dt);
        if (_showing == Kind.None || _remaining <= 0f)
            return;
        _remaining = MathF.Max(0f, _remaining - dt);
        if (_remaining > 0f)
        {
            ShowCountdown();
            return;
        }
        if (_showing == Kind.Rewarded)
        {
            _rewardReported = true;
            var texts = Texts();
            SetText(countdown, texts.RewardEarned);
            SetText(closeCaption, texts.Close);
            _onReward?.Invoke();
        }
        else
        {
            SetText(countdown, string.Empty);
            SetActive(closeButton, true);
        }
    }

    /// <summary>Puts an advert on the card; <paramref name="onClosed"/> runs when it leaves the screen.</summary>
    internal void Show(Kind kind, Action? onReward, Action onClosed)
    {
        _showing = kind;
        _onReward = onReward;
        _onClosed = onClosed;
        _rewardReported = false;
        _remaining = kind == Kind.Rewarded ? rewardedLength : interstitialWait;
        _shownSeconds = -1;
        var texts = Texts();
        if (messages.Count > 0)
        {
            SetText(message, texts.Message(this, _nextMessage % messages.Count));
            _nextMessage++;
        }
        SetText(closeCaption, kind == Kind.Rewarded ? texts.Skip : texts.Close);
        SetActive(closeButton, kind == Kind.Rewarded || _remaining <= 0f);
        ShowCountdown();
        SetActive(card, true);
    }

    /// <summary>The close or skip button: the advert leaves the screen, without its reward when the countdown still ran.</summary>
    public void ButtonClose()
    {
        if (_showing == Kind.None || (_showing == Kind.Interstitial && _remaining > 0f))
            return;
        Hide();
    }

    /// <summary>Takes the advert of that kind off the screen, if it is the one shown.</summary>
    internal void CloseIfShowing(Kind kind)
    {
        if (_showing == kind)
            Hide();
    }

    internal void ShowBanner(bool show) => SetActive(banner, show);

    /// <summary>True when the shown rewarded video has earned its reward.</summary>
    public bool RewardReported => _rewardReported;

    private void Hide()
    {
        var closed = _onClosed;
        _showing = Kind.None;
        _onClosed = null;
        _onReward = null;
        _remaining = 0f;
        SetActive(card, false);
        closed?.Invoke();
    }

    private void ShowCountdown()
    {
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds == _shownSeconds)
            return;
        _shownSeconds = seconds;
        SetText(countdown, Texts().Countdown(this, _showing == Kind.Rewarded, seconds));
    }

    private string Countdown(bool rewarded, int seconds)
    {
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        return rewarded
            ? LocalisationManager.Localised(World, "REWARD_IN", "REWARD IN " + n, n)
            : LocalisationManager.Localised(World, "CLOSE_IN", "CLOSE IN " + n, n);
    }

    private string Localised(string key, string english) => LocalisationManager.Localised(World, key, english);

    // The texts for the language and table now, kept while both are the same (a table read again from the same text
    // is the same table).
    private CardTexts Texts()
    {
        var language = LanguageSelection.Language;
        var table = LocalisationManager.Find(World);
        string? source = table?.localisationFile?.Text;
        if (_texts is { } kept && kept.Language == language && kept.HasTable == table is not null && ReferenceEquals(kept.Source, source)
            && kept.Messages.Length == messages.Count)
            return kept;
        return _texts = new CardTexts(this, language, table is not null, source);
    }

    /// <summary>Everything the card writes in one language: captions, every house message and every second of both countdowns.</summary>
    private sealed class CardTexts
    {
        private readonly string[] _closeIn, _rewardIn;
        private readonly string[] _madeFrom;

        public CardTexts(HouseAdvertView view, Language language, bool hasTable, string? source)
        {
            (Language, HasTable, Source) = (language, hasTable, source);
            Close = view.Localised("CLOSE", "CLOSE");
            Skip = view.Localised("SKIP_ADVERT", "SKIP");
            RewardEarned = view.Localised("REWARD_EARNED", "REWARD EARNED!");
            _madeFrom = [.. view.messages];
            Messages = new string[_madeFrom.Length];
            for (int i = 0; i < Messages.Length; i++)
                Messages[i] = view.Message(_madeFrom[i]);
            _closeIn = Seconds(view, rewarded: false, view.interstitialWait);
            _rewardIn = Seconds(view, rewarded: true, view.rewardedLength);
        }

        public Language Language { get; }

        public bool HasTable { get; }

        public string? Source { get; }

        public string Close { get; }

        public string Skip { get; }

        public string RewardEarned { get; }

        // Made from the message list of the time; an entry changed since is written afresh.
        public string[] Messages { get; }

        public string Message(HouseAdvertView view, int index)
        {
            string entry = view.messages[index];
            return index < Messages.Length && ReferenceEquals(_madeFrom[index], entry) ? Messages[index] : view.Message(entry);
        }

        public string Countdown(HouseAdvertView view, bool rewarded, int seconds)
        {
            var made = rewarded ? _rewardIn : _closeIn;
            return (uint)seconds < (uint)made.Length ? made[seconds] : view.Countdown(rewarded, seconds);
        }

        private static string[] Seconds(HouseAdvertView view, bool rewarded, float length)
        {
            var made = new string[Math.Clamp((int)MathF.Ceiling(length), 0, 600) + 1];
            for (int i = 0; i < made.Length; i++)
                made[i] = view.Countdown(rewarded, i);
            return made;
        }
    }

    // A message is written in English and shown in the player's language where the text table has it (a key of the
    // table gives that key's text); a run with no table, such as one started straight at a level, shows it as written.
    private string Message(string entry)
    {
        if (LocalisationManager.Find(World) is not { } table)
            return entry;
        return table.HasKey(entry) ? table.GetTextOrEnglish(entry) ?? entry : table.Translate(entry);
    }

    private static void SetText(UiLabel? label, string text)
    {
        if (label != null)
            label.Text = text;
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null && o.ActiveSelf != active)
            o.SetActive(active);
    }
}
