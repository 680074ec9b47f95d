using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// The dash hint of the first levels: the player's first touch of its trigger shows the hint of the control scheme
/// chosen when the level started, lets the controls take input, shows the dash buttons, unlocks both pads and
/// freezes the game until the player dashes. Every later swipe dash on either pad hides the hint again and puts
/// the time scale back to 1.
/// </summary>
public class TutorialShow : Behaviour
{
    public SceneObject? dashOld;
    public SceneObject? dashNew;
    public SceneObject? textDashOld;
    public SceneObject? textDashNew;
    public bool isActive;
    public SceneObject? currentDash;
    public SceneObject? currentText;
    public DashDirection? _dashDirection;
    public DashDirection? _dashDirectionOld;

    private TutorialFreeze _freeze;

    protected override void Initialize()
    {
        FindPads();
        if (_dashDirection != null)
            _dashDirection.DoneDash += HideTutorial;
        if (_dashDirectionOld != null)
            _dashDirectionOld.DoneDash += HideTutorial;
        bool isNew = DVBridge.GetControl() == 1;
        currentDash = isNew ? dashNew : dashOld;
        currentText = isNew ? textDashNew : textDashOld;
    }

    // Placed in a level, the hint cannot name the gameplay scene's pads: it takes the controls' own.
    private void FindPads()
    {
        if (_dashDirection != null && _dashDirectionOld != null)
            return;
        var controls = World.FindFirst<Joystick>();
        if (controls == null)
            return;
        if (_dashDirection == null)
            _dashDirection = controls._dashDirection;
        if (_dashDirectionOld == null)
            _dashDirectionOld = controls._dashDirectionOld;
    }

    protected override void OnDestroy()
    {
        if (_dashDirection != null)
            _dashDirection.DoneDash -= HideTutorial;
        if (_dashDirectionOld != null)
            _dashDirectionOld.DoneDash -= HideTutorial;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (isActive || !other.Owner.CompareTag(GameTags.Player))
            return;
        isActive = true;
        SetActive(currentDash, true);
        SetActive(currentText, true);
        PanelButton.canInput = true;
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ShowDashOld();
        if (_dashDirection != null)
            _dashDirection.lockDash = false;
        if (_dashDirectionOld != null)
            _dashDirectionOld.lockDash = false;
        Time.TimeScale = 0f;
        _freeze.Begin();
    }

    protected override void Update()
    {
        if (_freeze.Step(Time.UnscaledDeltaTime))
            HideTutorial();
    }

    public void HideTutorial()
    {
        _freeze.End();
        SetActive(currentDash, false);
        SetActive(currentText, false);
        Time.TimeScale = 1f;
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null)
            o.SetActive(active);
    }
}
