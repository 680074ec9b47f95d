using Dentro.Engine.Interface;
using Dentro.Game;

namespace UI;

/// <summary>
/// The graphics-quality chooser: left and right step through the project's quality levels, showing each entry's
/// localised text (or the entry itself) and setting the quality level at once.
/// </summary>
public class GraphicsLeftRightScroller : ArrowChooser
{
    public Text? textbox;
    public List<string> qualityLevels = ["fastest, recommended"];
    public int currentGraphics;

    /// <summary>Runs <see cref="Init"/> when the chooser starts (the scene's way of calling it).</summary>
    public bool InitOnStart;

    protected override void Start()
    {
        if (InitOnStart)
            Init();
    }

    public void Init()
    {
        currentGraphics = World.ScreenSettings.QualityLevel;
        UpdateGraphics();
        if (_relabel is null)
        {
            _relabel = ShowEntry;
            LanguageSelection.LanguageChanged += _relabel;
        }
    }

    // The shown entry follows a language chosen while the chooser is on screen (the settings panel holds both).
    private Action? _relabel;

    protected override void OnDestroy()
    {
        if (_relabel is not null)
            LanguageSelection.LanguageChanged -= _relabel;
    }

    public override void SelectionRight()
    {
        int count = Math.Max(1, qualityLevels.Count);
        currentGraphics = currentGraphics + 1 >= count ? 0 : currentGraphics + 1;
        UpdateGraphics();
    }

    public override void SelectionLeft()
    {
        int count = Math.Max(1, qualityLevels.Count);
        currentGraphics = currentGraphics - 1 < 0 ? count - 1 : currentGraphics - 1;
        UpdateGraphics();
    }

    public void UpdateGraphics()
    {
        ShowEntry();
        World.ScreenSettings.QualityLevel = currentGraphics;
    }

    private void ShowEntry()
    {
        if (qualityLevels.Count == 0 || textbox == null)
            return;
        string entry = qualityLevels[Math.Clamp(currentGraphics, 0, qualityLevels.Count - 1)];
        var manager = LocalisationManager.Find(World);
        string? text = manager is null || LanguageSelection.Language == Language.NotSet ? null : manager.GetText(entry);
        textbox.Value = string.IsNullOrEmpty(text) ? entry : text;
    }
}
