using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// The option widget for the stored dash input style ("Input Style": 0 swipe dash, 1 dash button): its two buttons
/// store a style and show which one is chosen (a check mark, the other button dimmed). As a control panel it opens
/// itself 3 s after it starts, holding clicks and the control buttons until the choice is confirmed. The stored
/// style is read by nothing else.
/// </summary>
public class ChooseInputType : Behaviour
{
    public const int SwipeDash = 0, ButtonDash = 1;

    public SceneObject? checkDashSwipe;
    public SceneObject? checkDashButton;
    public UiButton? dashSwipe;
    public UiButton? dashButton;

    /// <summary>The unchosen button's colour (white at alpha 0.6 once initialised).</summary>
    public Color coll = Color.White;

    public bool isControlPanel;
    public List<UiTweener> tweeners = [];
    public UiTweener? rot;

    /// <summary>The style shown now.</summary>
    public int Style => World.Preferences.GetInt(StringHelper.InputStyle, SwipeDash);

    protected override void Initialize()
    {
        coll.a = 0.6f;
        Setup();
    }

    protected override void Start()
    {
        if (isControlPanel)
            CallLater(nameof(ShowPanel), 3f);
    }

    /// <summary>Shows the stored style.</summary>
    public void Setup()
    {
        if (World.Preferences.GetInt(StringHelper.InputStyle, SwipeDash) != 0)
            SetInputStyleButtonDash();
        else
            SetInputStyleSwipeDash();
    }

    public void SetInputStyleSwipeDash() => Choose(SwipeDash, dashSwipe, dashButton, checkDashSwipe, checkDashButton);

    public void SetInputStyleButtonDash() => Choose(ButtonDash, dashButton, dashSwipe, checkDashButton, checkDashSwipe);

    private void Choose(int style, UiButton? chosen, UiButton? other, SceneObject? check, SceneObject? otherCheck)
    {
        World.Preferences.SetInt(StringHelper.InputStyle, style);
        if (chosen != null)
            chosen.NormalColor = Color.White;
        if (other != null)
            other.NormalColor = coll;
        if (check != null)
            check.SetActive(true);
        if (otherCheck != null)
            otherCheck.SetActive(false);
    }

    public void ShowPanel()
    {
        Transition.canClickButton = false;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(false, -1);
        Play(true);
    }

    public void ConfirmInputType()
    {
        if (isControlPanel)
            Play(false);
        Transition.canClickButton = true;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(true, -1);
    }

    private void Play(bool forward)
    {
        if (rot != null)
            rot.Play(forward);
        foreach (var t in tweeners)
            if (t != null)
                t.Play(forward);
    }
}
