using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;

namespace UI;

/// <summary>
/// The screen-size chooser: left and right step through the sizes the platform offers up to 1080 high, showing
/// each as "W x H" and switching the screen to it at once (keeping full screen as it is). With no size to offer it
/// shows the current one and the screen stays as it is.
/// </summary>
public class LeftRightScroller : ArrowChooser
{
    public const string STRING_FORMAT = "{0} x {1}";

    /// <summary>Sizes taller than this are not offered.</summary>
    public const int MaxHeight = 1080;

    public Text? textbox;
    public List<Resolution> resolutions = [];
    public int currentResolution;

    /// <summary>Runs <see cref="Init"/> when the chooser starts (the scene's way of calling it).</summary>
    public bool InitOnStart;

    protected override void Start()
    {
        if (InitOnStart)
            Init();
    }

    public void Init()
    {
        var settings = World.ScreenSettings;
        resolutions.Clear();
        foreach (var r in settings.Resolutions)
            if (r.Height <= MaxHeight)
                resolutions.Add(r);
        var now = settings.CurrentResolution;
        currentResolution = resolutions.Count - 1;
        for (int i = 0; i < resolutions.Count; i++)
        {
            if (resolutions[i].Width == now.Width && resolutions[i].Height == now.Height)
            {
                currentResolution = i;
                break;
            }
        }
        UpdateResolution();
    }

    public override void SelectionRight()
    {
        if (resolutions.Count == 0)
        {
            UpdateResolution();
            return;
        }
        currentResolution = currentResolution + 1 >= resolutions.Count ? 0 : currentResolution + 1;
        UpdateResolution();
    }

    public override void SelectionLeft()
    {
        if (resolutions.Count == 0)
        {
            UpdateResolution();
            return;
        }
        currentResolution = currentResolution - 1 < 0 ? resolutions.Count - 1 : currentResolution - 1;
        UpdateResolution();
    }

    /// <summary>Shows and applies the chosen size; with nothing on offer, shows the current size and changes nothing.</summary>
    public void UpdateResolution()
    {
        var settings = World.ScreenSettings;
        if (currentResolution < 0 || currentResolution >= resolutions.Count)
        {
            Show(settings.CurrentResolution);
            return;
        }
        var r = resolutions[currentResolution];
        Show(r);
        settings.SetResolution(r.Width, r.Height, settings.FullScreen);
    }

    private void Show(Resolution r)
    {
        if (textbox != null)
            textbox.Value = string.Format(CultureInfo.InvariantCulture, STRING_FORMAT, r.Width, r.Height);
    }
}
