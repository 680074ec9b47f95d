using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// The control-button panel: the hit-test switch of every on-screen button image, the input gate
/// <see cref="canInput"/> that the touch controls test, the jump and reset button tutorials, and the pause and hint
/// buttons. Modal panels switch the buttons off while they are open; while one is open the buttons stay off.
/// </summary>
public class PanelButton : Singleton<PanelButton>
{
    // Per thread, like the managers' registry, so parallel worlds never share the permission.
    private static readonly WorldStatic<bool> s_canInput = new(true);

    /// <summary>The hit-tested images of the on-screen buttons, in the scene's order.</summary>
    public List<Image> buttons = [];

    public SceneObject? jumpTutAnim;
    public SceneObject? resetTutAnim;
    public SceneObject? jumpNewTutAnim;

    public List<SceneObject> reset = [];
    public List<SceneObject> jump = [];
    public List<SceneObject> dash = [];

    public SceneObject? jumpNewTut;

    /// <summary>
    /// The panel runs the first levels' button tutorials. The adventure scenes, which are not levels chosen by
    /// index, switch it off: a stored index of 0 to 3 would otherwise refuse their input for the first seconds.
    /// </summary>
    public bool levelTutorials = true;

    private bool isNewButton;

    /// <summary>The touch controls accept jump and reset presses (and the dash press after a swipe) only while set. Starts true.</summary>
    public static bool canInput
    {
        get => s_canInput.Value;
        set => s_canInput.Value = value;
    }

    /// <summary>Whether the control buttons take touches (the last switch that was applied).</summary>
    public bool ButtonsActive { get; private set; } = true;

    /// <summary>The remote control type selected the new dash controls.</summary>
    public bool IsNewButton => isNewButton;

    /// <summary>Seconds after the level starts that the jump or reset tutorial of the first levels shows.</summary>
    public const float TutorialDelay = 4f;

    // The panel replaces the manager base's registration: it is found through Instance by lookup. The first four
    // levels start with the jump, dash and reset buttons hidden and input refused until their tutorials show.
    protected override void Initialize()
    {
        isNewButton = DVBridge.GetControl() == 1;
        int level = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0);
        if (!levelTutorials || level is < 0 or > 3)
            return;
        canInput = false;
        foreach (var list in (ReadOnlySpan<List<SceneObject>>)[reset, dash, jump])
            foreach (var o in list)
                SetActive(o, false);
        if (level is 0 or 3)
            CallLater(nameof(ShowButtonJumpTutorial), TutorialDelay);
        else if (level == 2)
            CallLater(nameof(ShowButtonResetTutorial), TutorialDelay);
    }

    // The permission belongs to this panel's level: one left before its tutorial let input in must not refuse
    // the jumps of every level after it.
    protected override void OnDestroy() => canInput = true;

    /// <summary>
    /// Switches the hit test of every button image to <paramref name="isActive"/>, except the one at
    /// <paramref name="withoutIndex"/> when it is 0 or more. Switching on is refused while a modal panel, card or
    /// the pause is open: the one that switched them off switches them on when it closes.
    /// </summary>
    public void ControllButton(bool isActive, int withoutIndex)
    {
        if (isActive && ModalOpen())
            return;
        ButtonsActive = isActive;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == withoutIndex || buttons[i] == null)
                continue;
            buttons[i].RaycastTarget = isActive;
        }
    }

    private static bool ModalOpen()
    {
        var panels = SettingPanel.Instance;
        if (panels != null && panels.BlocksControls)
            return true;
        var wallet = CoinController.Instance;
        return wallet != null && wallet.isPause;
    }

    /// <summary>
    /// The HUD pause button: time scale 0, the buttons off, the pause panel open. Refused while the curtain's click
    /// guard is down or when no pause panel can open, so the game is never left paused without a way back.
    /// </summary>
    public void Pause()
    {
        var wallet = CoinController.Instance;
        var panels = SettingPanel.Instance;
        if (!Transition.canClickButton || wallet == null || wallet.isPause || panels == null)
            return;
        Time.TimeScale = 0f;
        ControllButton(false, -1);
        panels.ShowPause();
    }

    /// <summary>The HUD hint button: opens the hint panel.</summary>
    public void ButtonHint()
    {
        var panels = SettingPanel.Instance;
        if (panels != null)
            panels.ShowPanelDie();
    }

    /// <summary>The HUD reset button: the pause panel's reset road (reformed blocks, or the level again).</summary>
    public void ButtonReset()
    {
        var panels = SettingPanel.Instance;
        if (panels != null)
            panels.Reset();
    }

    /// <summary>The jump tutorial: input allowed, the jump button (or the new pad) shown with its pointer.</summary>
    public void ShowButtonJumpTutorial()
    {
        canInput = true;
        if (isNewButton)
        {
            SetActive(dash, 0, true);
            SetActive(jumpNewTutAnim, true);
            SetActive(jumpNewTut, true);
        }
        else
        {
            SetActive(jump, 1, true);
            SetActive(jumpTutAnim, true);
        }
    }

    /// <summary>Hides the jump tutorial's pointer (the first accepted jump).</summary>
    public void HideButtonJumpTut()
    {
        if (isNewButton)
        {
            SetActive(jumpNewTut, false);
            SetActive(jumpNewTutAnim, false);
        }
        else
        {
            SetActive(jumpTutAnim, false);
        }
    }

    /// <summary>The reset tutorial: input allowed, the reset buttons shown with their pointer.</summary>
    public void ShowButtonResetTutorial()
    {
        canInput = true;
        SetActive(resetTutAnim, true);
        foreach (var o in reset)
            SetActive(o, true);
    }

    /// <summary>Hides the reset tutorial's pointer (the first reform pulse).</summary>
    public void HideButtonResetTut() => SetActive(resetTutAnim, false);

    /// <summary>Shows every dash button (the dash tutorial).</summary>
    public void ShowDashOld()
    {
        foreach (var o in dash)
            SetActive(o, true);
    }

    private static void SetActive(List<SceneObject> list, int index, bool active)
    {
        if (index < list.Count)
            SetActive(list[index], active);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null)
            o.SetActive(active);
    }
}
