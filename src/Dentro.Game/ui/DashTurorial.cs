using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A dash hint with a hand: the player's first touch of its trigger shows the hint and freezes the game; the next
/// swipe dash on its pad (or, when the pad never reports one, the player's next dash or the time limit) hides all
/// but the dash area, which stays, and lets the game run again.
/// </summary>
public class DashTurorial : Behaviour
{
    public SceneObject? dash;
    public SceneObject? hand;
    public SceneObject? dashBG;
    public SceneObject? dashArea;
    public DashDirection? dashDirection;
    public bool firstTime = true;

    private TutorialFreeze _freeze;
    private Action? _hide;

    protected override void Initialize()
    {
        if (dashDirection == null && World.FindFirst<Joystick>() is { } controls)
            dashDirection = DVBridge.GetControl() == 1 ? controls._dashDirection : controls._dashDirectionOld;
        _hide = Hide;
        if (dashDirection != null)
            dashDirection.DoneDash += _hide;
    }

    protected override void OnDestroy()
    {
        if (dashDirection != null && _hide is not null)
            dashDirection.DoneDash -= _hide;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!firstTime || !other.Owner.CompareTag(GameTags.Player))
            return;
        firstTime = false;
        Show();
    }

    public void Show()
    {
        SetActive(dash, true);
        SetActive(hand, true);
        SetActive(dashBG, true);
        SetActive(dashArea, true);
        Time.TimeScale = 0f;
        _freeze.Begin();
    }

    protected override void Update()
    {
        if (_freeze.Step(Time.UnscaledDeltaTime))
            Hide();
    }

    /// <summary>Ends the hint, unless it is not showing (its hand hidden).</summary>
    public void Hide()
    {
        if (hand == null || !hand.ActiveInHierarchy)
            return;
        _freeze.End();
        SetActive(dash, false);
        SetActive(hand, false);
        SetActive(dashBG, false);
        SetActive(dashArea, true);
        if (dashDirection != null && _hide is not null)
            dashDirection.DoneDash -= _hide;
        Time.TimeScale = 1f;
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null)
            o.SetActive(active);
    }
}
