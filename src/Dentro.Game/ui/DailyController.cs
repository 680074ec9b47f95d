using System.Globalization;
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// The allowance of free reward videos: 5 a calendar day, refilled when the allowance starts on a later day than
/// the stored "LastTime". At 0 the shop's free-video button greys out and stops reacting until a later launch on a
/// later day. A stored "LastTime" that is not in the form "MM/dd/yyyy HH:mm:ss" counts as absent, so it refills.
/// </summary>
public class DailyController : Behaviour
{
    public const int VideosPerDay = 5;
    public const string TimeFormat = "MM/dd/yyyy HH:mm:ss";

    public UiLabel? freeVideoBonusText;
    public UiButton? freeVideoButton;
    public Color disableButton = new(0.5f, 0.5f, 0.5f, 1f);

    [NotCopied] public int currentVideoLeft;

    /// <summary>The local date and time when the allowance started.</summary>
    [NotCopied] public DateTime dateTimeNow;

    private Action? _relabel;

    protected override void Start()
    {
        _relabel = Relabel;
        LanguageSelection.LanguageChanged += _relabel;
        currentVideoLeft = World.Preferences.GetInt(StringHelper.TodayTimePlayedReward, VideosPerDay);
        dateTimeNow = GameServices.Of(World).Clock().DateTime;
        CheckDay();
    }

    /// <summary>Refreshes the display on the day of the last refill, refills on any other.</summary>
    public void CheckDay()
    {
        var prefs = World.Preferences;
        if (prefs.HasKey(StringHelper.LastTimePlayCache)
            && DateTime.TryParseExact(prefs.GetString(StringHelper.LastTimePlayCache, string.Empty), TimeFormat,
                CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)
            && (dateTimeNow - last.Date).Days <= 0)
        {
            ShowVideosLeft();
            return;
        }
        prefs.SetString(StringHelper.LastTimePlayCache, dateTimeNow.ToString(TimeFormat, CultureInfo.InvariantCulture));
        SetLabel(VideosPerDay);
        prefs.SetInt(StringHelper.TodayTimePlayedReward, VideosPerDay);
        currentVideoLeft = VideosPerDay;
        ShowVideosLeft();
    }

    /// <summary>One free video of today is used.</summary>
    public void WatchVideo()
    {
        currentVideoLeft--;
        World.Preferences.SetInt(StringHelper.TodayTimePlayedReward, currentVideoLeft);
        ShowVideosLeft();
    }

    private void ShowVideosLeft()
    {
        if (currentVideoLeft > 0)
        {
            SetLabel(currentVideoLeft);
            return;
        }
        SetLabel(0);
        if (freeVideoButton == null)
            return;
        freeVideoButton.NormalColor = disableButton;
        freeVideoButton.HighlightedColor = disableButton;
        freeVideoButton.PressedColor = disableButton;
        freeVideoButton.DisabledColor = disableButton;
        freeVideoButton.IsEnabled = false;
    }

    protected override void OnDestroy()
    {
        if (_relabel is not null)
            LanguageSelection.LanguageChanged -= _relabel;
    }

    private int _shown;

    private void Relabel() => SetLabel(_shown);

    private void SetLabel(int left)
    {
        _shown = left;
        if (freeVideoBonusText == null)
            return;
        string n = left.ToString(CultureInfo.InvariantCulture);
        freeVideoBonusText.Text = LocalisationManager.Localised(World, "VIDEOS_LEFT", "Today's left: " + n, n);
    }
}
