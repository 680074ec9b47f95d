using Dentro.Engine.Audio;
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// What the on-screen controls currently say: the move direction and the jump, dash and reset presses, each
/// gated by the curtain's click guard and, for jump and reset, by the control panel's input permission.
/// The control buttons call the setters through scene events; the keyboard is mapped onto the same setters.
/// </summary>
public class Joystick : Behaviour
{
    /// <summary>Direction from the move buttons: a world unit axis vector or zero.</summary>
    public Vector3 inputVector;

    /// <summary>A move button is held.</summary>
    public bool IsTouching;

    /// <summary>The next accepted jump press hides the jump tutorial hint.</summary>
    public bool checkJump;

    /// <summary>A jump press is accepted; cleared by every accepted press, set by the input model to "grounded" while no jump is held.</summary>
    public bool canClickJump = true;

    public bool buttonJumpIsPress;
    public bool buttonDashIsPress;
    public bool buttonResetIsPress;

    /// <summary>Played on an accepted jump press.</summary>
    public AudioClip? jumpSound;

    /// <summary>Raised on every accepted jump press.</summary>
    public Action? ButtonJumpClick;

    /// <summary>The new-style swipe pad; none in scenes without it.</summary>
    public DashDirection? _dashDirection;

    /// <summary>The old-style swipe pad with arrows; none in scenes without it.</summary>
    public DashDirection? _dashDirectionOld;

    /// <summary>The move buttons are accepted; cleared when the player dies, set again by <see cref="ResetMoveButton"/>.</summary>
    public bool canUseButtonMove = true;

    public int randomDir;
    public int lastRandomDir;

    private Vector3 _keyboardDirection;
    private bool _jumpReleasePending;
    private bool _resetReleasePending;
    private bool _directionReleasePending;

    // A held walk key the controls refused (under the loading curtain, or while the move buttons are locked): it is
    // offered again every frame until taken, so a key held through the curtain walks once the level lets it.
    private bool _directionRefused;

    private static bool DevKeys
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null && gm.ALLOW_DEV_KEYS;
        }
    }

    protected override void Initialize()
    {
        foreach (var pad in Pads())
        {
            pad.DoneDash += OnDoneDash;
            pad.OnJump += Jump;
        }
        int level = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0);
        if (level is 0 or 3)
            checkJump = true;
    }

    protected override void Update() => MapKeyboard();

    /// <summary>
    /// A jump press is taken when dev keys are on or both the jump gate and the click guard allow it, and the panel
    /// accepts input. A release always clears the held press, whatever the gates say, so a held jump can end.
    /// </summary>
    public void SetButtonJump(bool isPress)
    {
        if (!isPress)
        {
            buttonJumpIsPress = false;
            return;
        }
        if (!((DevKeys || (canClickJump && Transition.canClickButton)) && PanelButton.canInput))
            return;
        if (checkJump)
        {
            checkJump = false;
            var panel = PanelButton.Instance;
            if (panel != null)
                panel.HideButtonJumpTut();
        }
        canClickJump = false;
        ButtonJumpClick?.Invoke();
        buttonJumpIsPress = true;
        if (World.Scenes.ActiveScene.Name != StringHelper.StartSceneName && !DevKeys)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(jumpSound, 1f);
        }
    }

    public void Jump() => SetButtonJump(true);

    /// <summary>Jumps at once and then every second (the level-won celebration).</summary>
    public void AutoJump() => CallRepeating(nameof(Jump), 0f, 1f);

    /// <summary>A swipe on a pad first sets the dash press.</summary>
    public void OnDoneDash()
    {
        if (Transition.canClickButton && PanelButton.canInput)
            SetButtonDash(true);
    }

    public void SetButtonDash(bool isPress)
    {
        if (DevKeys || Transition.canClickButton)
            buttonDashIsPress = isPress;
    }

    public void SetButtonReset(bool isPress)
    {
        if (Transition.canClickButton && PanelButton.canInput)
            buttonResetIsPress = isPress;
    }

    public void SetInputVector(bool isRight)
    {
        if (DevKeys || (canUseButtonMove && Transition.canClickButton))
        {
            IsTouching = true;
            inputVector = isRight ? Vector3.Right : Vector3.Left;
        }
    }

    public void SetInputVectorTopDown(bool isTop)
    {
        if (canUseButtonMove && Transition.canClickButton)
        {
            IsTouching = true;
            inputVector = isTop ? Vector3.Up : Vector3.Down;
        }
    }

    /// <summary>Releases every control: the three presses, the touch and the direction (also when the player dies).</summary>
    public void ResetInputVector()
    {
        buttonJumpIsPress = false;
        buttonDashIsPress = false;
        buttonResetIsPress = false;
        IsTouching = false;
        inputVector = Vector3.Zero;
    }

    public void ResetMoveButton() => canUseButtonMove = true;

    /// <summary>The unit vector of the move direction in the plane, zero for zero.</summary>
    public Vector3 GetInputDirection()
    {
        var v = new Vector3(inputVector.x, inputVector.y, 0f);
        return v == Vector3.Zero ? Vector3.Zero : v.Normalized;
    }

    /// <summary>Random-play aid: left, right or up, never up twice in a row.</summary>
    public void RandomPlayerMovement()
    {
        int d = World.Random.Range(1, 4);
        while (d == 3 && lastRandomDir == 3)
            d = World.Random.Range(1, 4);
        randomDir = d;
        lastRandomDir = d;
        inputVector = d switch
        {
            1 => Vector3.Left,
            2 => Vector3.Right,
            _ => Vector3.Up,
        };
    }

    /// <summary>Random-play aid: jumps 4 times in 10, then presses dash 6 times in 10.</summary>
    public void RandomPlayerJump()
    {
        if (World.Random.Range(0, 10) <= 3)
            SetButtonJump(true);
        if (World.Random.Range(0, 10) < 6)
            buttonDashIsPress = true;
    }

    private IEnumerable<DashDirection> Pads()
    {
        if (_dashDirection != null)
            yield return _dashDirection;
        if (_dashDirectionOld != null && !ReferenceEquals(_dashDirectionOld, _dashDirection))
            yield return _dashDirectionOld;
    }

    // Desktop play: arrows or A/D hold a move button, space or W the jump button, R the reset button, and
    // I/J/K/L or shift with an arrow hold a direction and press the dash button. Only key edges write, so
    // the on-screen controls keep working beside the keyboard.
    private void MapKeyboard()
    {
        var input = World.Input;
        bool jumpDown = input.WentDown(KeyCode.Space) || input.WentDown(KeyCode.W);
        bool jumpHeld = input.IsHeld(KeyCode.Space) || input.IsHeld(KeyCode.W);
        if (_jumpReleasePending && !jumpDown)
        {
            _jumpReleasePending = false;
            if (!jumpHeld)
                SetButtonJump(false);
        }
        if (jumpDown)
            SetButtonJump(true);
        // A tap pressed and released within one frame is released a frame later, so it still jumps.
        if (!jumpHeld && (input.WentUp(KeyCode.Space) || input.WentUp(KeyCode.W)))
        {
            if (jumpDown)
                _jumpReleasePending = true;
            else
                SetButtonJump(false);
        }
        if (input.WentDown(KeyCode.R))
            SetButtonReset(true);
        else if (input.WentUp(KeyCode.R) || _resetReleasePending)
            SetButtonReset(false);
        _resetReleasePending = Tapped(input, KeyCode.R);

        // A key pressed and released within one frame holds its button for that frame and lets go in the next, so a
        // dash or move tap shorter than a frame is not lost.
        bool releasePending = _directionReleasePending;
        _directionReleasePending = false;
        if (!DirectionKeyEdge(input) && !releasePending && !_directionRefused)
            return;
        foreach (var k in s_directionKeys)
            _directionReleasePending |= Tapped(input, k);
        var dash = HeldDashDirection(input);
        var move = dash != Vector3.Zero ? dash : HeldMoveDirection(input);
        if (move != _keyboardDirection)
        {
            if (move == Vector3.Zero)
            {
                IsTouching = false;
                inputVector = Vector3.Zero;
            }
            else if (move.y == 0f)
                SetInputVector(move.x > 0f);
            else
                SetInputVectorTopDown(move.y > 0f);
            _directionRefused = move != Vector3.Zero && inputVector != move;
            if (!_directionRefused)
                _keyboardDirection = move;
        }
        else
            _directionRefused = false;
        if (dash != Vector3.Zero && DashKeyWentDown(input))
            SetButtonDash(true);
        else if (dash == Vector3.Zero && buttonDashIsPress)
            SetButtonDash(false);
    }

    private static readonly KeyCode[] s_directionKeys =
    [
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.A, KeyCode.D,
        KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.LeftShift, KeyCode.RightShift,
    ];

    private static bool DirectionKeyEdge(InputSystem input)
    {
        foreach (var k in s_directionKeys)
            if (input.WentDown(k) || input.WentUp(k))
                return true;
        return false;
    }

    // Held, or pressed this frame (a tap within the frame is released by then).
    private static bool Down(InputSystem input, KeyCode key) => input.IsHeld(key) || input.WentDown(key);

    private static bool Tapped(InputSystem input, KeyCode key) => input.WentDown(key) && !input.IsHeld(key);

    private static bool Shift(InputSystem input) => Down(input, KeyCode.LeftShift) || Down(input, KeyCode.RightShift);

    private static Vector3 HeldDashDirection(InputSystem input)
    {
        bool shift = Shift(input);
        if (Down(input, KeyCode.I) || (shift && Down(input, KeyCode.UpArrow)))
            return Vector3.Up;
        if (Down(input, KeyCode.K) || (shift && Down(input, KeyCode.DownArrow)))
            return Vector3.Down;
        if (Down(input, KeyCode.L) || (shift && Down(input, KeyCode.RightArrow)))
            return Vector3.Right;
        if (Down(input, KeyCode.J) || (shift && Down(input, KeyCode.LeftArrow)))
            return Vector3.Left;
        return Vector3.Zero;
    }

    private static bool DashKeyWentDown(InputSystem input)
    {
        if (input.WentDown(KeyCode.I) || input.WentDown(KeyCode.J) || input.WentDown(KeyCode.K) || input.WentDown(KeyCode.L))
            return true;
        bool arrowDown = input.WentDown(KeyCode.UpArrow) || input.WentDown(KeyCode.DownArrow)
            || input.WentDown(KeyCode.LeftArrow) || input.WentDown(KeyCode.RightArrow);
        bool shiftDown = input.WentDown(KeyCode.LeftShift) || input.WentDown(KeyCode.RightShift);
        return Shift(input) && (arrowDown || shiftDown);
    }

    private static Vector3 HeldMoveDirection(InputSystem input)
    {
        bool left = Down(input, KeyCode.LeftArrow) || Down(input, KeyCode.A);
        bool right = Down(input, KeyCode.RightArrow) || Down(input, KeyCode.D);
        if (left == right)
            return Vector3.Zero;
        return right ? Vector3.Right : Vector3.Left;
    }
}
