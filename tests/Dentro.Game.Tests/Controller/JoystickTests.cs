/*
 * Checks which presses the Joystick accepts, both by calling its button methods directly and by
 * queuing keys on a ControlsFixture and stepping it. Acceptance depends on the joystick's own
 * canClickJump and canUseButtonMove, on the static Transition.canClickButton and
 * PanelButton.canInput, and on the dev-key flag of the GameManager. The tests set these gates
 * first, press, then read the press flags, IsTouching and the direction. Key changes take effect
 * only in a step, so the keyboard tests step before they assert.
 */
using Dentro.Engine;
using Dentro.Engine.Interface;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class JoystickTests
{
    /// <summary>
    /// Each of the first four rows leaves at most one gate closed, so a wrong result points at that
    /// gate. The fifth row closes two that dev keys bypass, and the last closes the one they do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true, true)]
    [InlineData(false, false, true, true, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, false, false, true, true)]   // dev keys skip the jump gate and the curtain...
    [InlineData(true, true, true, false, false)]   // ...but not the panel's permission
    public void Jump_press_gates(bool devKeys, bool canClickJump, bool canClickButton, bool canInput, bool accepted)
    {
        using var f = new ControlsFixture();
        if (devKeys)
            GameManagerWithDevKeys(f);
        f.Joystick.canClickJump = canClickJump;
        Transition.canClickButton = canClickButton;
        PanelButton.canInput = canInput;
        int clicks = 0;
        // Counts the event so that a refused press is shown to stay silent, not merely to leave
        // the flag unset.
        f.Joystick.ButtonJumpClick += () => clicks++;

        f.Joystick.SetButtonJump(true);

        Assert.Equal(accepted, f.Joystick.buttonJumpIsPress);
        Assert.Equal(accepted ? 1 : 0, clicks);
        // An accepted press closes the gate, while a refused one leaves it as it was. In the last
        // row the gate starts open and the press is refused, so it must still be open; in the
        // second it starts closed and stays closed.
        Assert.Equal(canClickJump && !accepted, f.Joystick.canClickJump);
    }

    [Fact]
    public void An_accepted_press_closes_the_jump_gate_and_its_release_is_always_taken()
    {
        using var f = new ControlsFixture();
        f.Joystick.SetButtonJump(true);
        Assert.False(f.Joystick.canClickJump);

        // The flag is cleared by hand because a value left over from the first press would look
        // the same as a second press being accepted.
        f.Joystick.buttonJumpIsPress = false;
        f.Joystick.SetButtonJump(true);
        Assert.False(f.Joystick.buttonJumpIsPress);

        // By now canClickJump is closed too, so the release below has to get past three closed
        // gates. If a release could be refused, the jump would stay held.
        f.Joystick.buttonJumpIsPress = true;
        Transition.canClickButton = false;
        PanelButton.canInput = false;
        f.Joystick.SetButtonJump(false);
        Assert.False(f.Joystick.buttonJumpIsPress);
    }

    /// <summary>
    /// Levels 0 and 3 start with checkJump set and the first jump hides the pointer. On levels 1
    /// and 5 the pointer must still be showing after the press.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    public void The_first_jump_of_the_jump_tutorial_levels_hides_the_hint(int level, bool hides)
    {
        using var f = new ControlsFixture(level);
        var panel = f.World.CreateObject("Panel").AddComponent<PanelButton>();
        panel.jumpTutAnim = f.World.CreateObject("Pointer");
        Assert.Equal(hides, f.Joystick.checkJump);
        // As the panel's own delayed call does 4 s into the level.
        panel.ShowButtonJumpTutorial();

        f.Joystick.SetButtonJump(true);

        Assert.Equal(hides, !panel.jumpTutAnim.ActiveSelf);
        Assert.False(f.Joystick.checkJump);
    }

    /// <summary>
    /// For the side buttons true is right and false is left; for the vertical ones true is up and
    /// false is down. The second press replaces the first, so the direction reads (0, -1) and not
    /// (1, -1).
    /// </summary>
    [Fact]
    public void Move_buttons_follow_their_gates_and_come_back_with_the_reset()
    {
        using var f = new ControlsFixture();
        var j = f.Joystick;
        j.SetInputVector(true);
        Assert.Equal(Vector3.Right, j.GetInputDirection());
        j.SetInputVectorTopDown(false);
        Assert.Equal(Vector3.Down, j.GetInputDirection());

        // Lets go of the earlier press first; otherwise IsTouching would still be true and the
        // refused presses below could not be told apart from accepted ones.
        j.ResetInputVector();
        j.canUseButtonMove = false;
        j.SetInputVector(false);
        j.SetInputVectorTopDown(true);
        Assert.False(j.IsTouching);
        Assert.Equal(Vector3.Zero, j.GetInputDirection());

        // ResetMoveButton is what reopens canUseButtonMove, shown by the same left press that was
        // refused a moment ago now being taken.
        j.ResetMoveButton();
        j.SetInputVector(false);
        Assert.True(j.IsTouching);
        Assert.Equal(Vector3.Left, j.GetInputDirection());

        j.ResetInputVector();
        Transition.canClickButton = false;
        j.SetInputVector(true);
        Assert.False(j.IsTouching);
    }

    [Fact]
    public void Dev_keys_open_the_side_buttons_but_not_up_and_down()
    {
        using var f = new ControlsFixture();
        GameManagerWithDevKeys(f);
        Transition.canClickButton = false;
        f.Joystick.canUseButtonMove = false;

        // The vertical press is tried first because an accepted side press leaves IsTouching true,
        // which would hide the refusal.
        f.Joystick.SetInputVectorTopDown(true);
        Assert.False(f.Joystick.IsTouching);
        f.Joystick.SetInputVector(true);
        Assert.True(f.Joystick.IsTouching);
        f.Joystick.SetButtonDash(true);
        Assert.True(f.Joystick.buttonDashIsPress);
    }

    /// <summary>
    /// The dash that OnDoneDash presses needs both gates open, so it is expected in the first row
    /// only.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, true)]
    public void Dash_press_after_a_swipe_and_reset_press(bool canClickButton, bool canInput, bool dashPressed, bool resetPressed)
    {
        using var f = new ControlsFixture();
        Transition.canClickButton = canClickButton;
        PanelButton.canInput = canInput;

        f.Joystick.OnDoneDash();
        f.Joystick.SetButtonReset(true);

        Assert.Equal(dashPressed, f.Joystick.buttonDashIsPress);
        // The row value covers canClickButton and is combined with canInput here. The third row
        // gives true and false, so its reset press is expected to be refused.
        Assert.Equal(resetPressed && canInput, f.Joystick.buttonResetIsPress);
    }

    [Fact]
    public void Random_play_never_goes_up_twice_in_a_row()
    {
        using var f = new ControlsFixture();
        var last = Vector3.Zero;
        // The draws are random, so one run samples the rule many times. Starting from zero leaves
        // the first draw free, and last is updated only after the check so that it holds the
        // previous draw.
        for (int i = 0; i < 500; i++)
        {
            f.Joystick.RandomPlayerMovement();
            Assert.False(last == Vector3.Up && f.Joystick.inputVector == Vector3.Up);
            last = f.Joystick.inputVector;
        }
    }

    [Fact]
    public void Controls_without_pads_start_and_run()
    {
        using var f = new ControlsFixture(withPads: false);
        f.Step(3);
        f.Joystick.SetButtonJump(true);
        Assert.True(f.Joystick.buttonJumpIsPress);
    }

    [Fact]
    public void Keyboard_moves_jumps_and_resets_through_the_controls()
    {
        using var f = new ControlsFixture();
        var j = f.Joystick;

        f.Key(KeyCode.D, true);
        f.Step();
        Assert.True(j.IsTouching);
        Assert.Equal(Vector3.Right, j.inputVector);

        // D is still down here, so right (1) and left (-1) add up to zero. Releasing D then leaves
        // left alone, without a new press of the arrow.
        f.Key(KeyCode.LeftArrow, true);
        f.Step();
        Assert.Equal(Vector3.Zero, j.inputVector); // both ways held cancel
        f.Key(KeyCode.D, false);
        f.Step();
        Assert.Equal(Vector3.Left, j.inputVector);
        f.Key(KeyCode.LeftArrow, false);
        f.Step();
        Assert.False(j.IsTouching);
        Assert.Equal(Vector3.Zero, j.inputVector);

        f.Key(KeyCode.Space, true);
        f.Step();
        Assert.True(j.buttonJumpIsPress);
        f.Key(KeyCode.Space, false);
        f.Step();
        Assert.False(j.buttonJumpIsPress);

        f.Key(KeyCode.R, true);
        f.Step();
        Assert.True(j.buttonResetIsPress);
        f.Key(KeyCode.R, false);
        f.Step();
        Assert.False(j.buttonResetIsPress);
    }

    [Fact]
    public void A_walk_key_held_through_the_loading_curtain_walks_once_the_curtain_lifts()
    {
        using var f = new ControlsFixture();
        var j = f.Joystick;
        Transition.canClickButton = false;
        f.Key(KeyCode.D, true);
        f.Step();
        Assert.Equal(Vector3.Zero, j.inputVector);
        // A second frame under the curtain puts the key press itself well in the past, so the walk
        // that starts when the gate opens must come from the key being held.
        f.Step();
        Transition.canClickButton = true;
        f.Step();
        Assert.Equal(Vector3.Right, j.inputVector);
        f.Key(KeyCode.D, false);
        f.Step();
        Assert.Equal(Vector3.Zero, j.inputVector);
    }

    [Fact]
    public void A_key_tap_within_one_frame_holds_the_jump_for_that_frame()
    {
        using var f = new ControlsFixture();
        // Press and release are both queued before the step, so after it the key is already up.
        // The jump must still be seen for one frame and dropped in the next.
        f.Key(KeyCode.Space, true);
        f.Key(KeyCode.Space, false);
        f.Step();
        Assert.True(f.Joystick.buttonJumpIsPress);
        f.Step();
        Assert.False(f.Joystick.buttonJumpIsPress);
    }

    [Theory]
    [InlineData(KeyCode.L, false, 1f, 0f, true)]
    [InlineData(KeyCode.I, false, 0f, 1f, true)]
    [InlineData(KeyCode.LeftArrow, true, -1f, 0f, true)]
    [InlineData(KeyCode.D, false, 1f, 0f, false)]
    [InlineData(KeyCode.LeftArrow, false, -1f, 0f, false)]
    public void A_key_tap_within_one_frame_presses_its_button_for_that_frame(KeyCode key, bool withShift, float x, float y, bool dash)
    {
        using var f = new ControlsFixture();
        var j = f.Joystick;
        // Shift is not released later, so the second step also shows that shift alone neither
        // dashes nor moves.
        if (withShift)
            f.Key(KeyCode.LeftShift, true);
        f.Key(key, true);
        f.Key(key, false);
        f.Step();
        Assert.Equal(dash, j.buttonDashIsPress);
        Assert.True(j.IsTouching);
        Assert.Equal(new Vector3(x, y, 0f), j.GetInputDirection());

        f.Step();
        Assert.False(j.buttonDashIsPress);
        Assert.False(j.IsTouching);
        Assert.Equal(Vector3.Zero, j.inputVector);
    }

    [Fact]
    public void A_reset_tap_within_one_frame_is_let_go_in_the_next()
    {
        using var f = new ControlsFixture();
        f.Key(KeyCode.R, true);
        f.Key(KeyCode.R, false);
        f.Step();
        Assert.True(f.Joystick.buttonResetIsPress);
        f.Step();
        Assert.False(f.Joystick.buttonResetIsPress);
    }

    /// <summary>
    /// I, J, K and L dash up, left, down and right; the arrows do the same while shift is held.
    /// Unlike the tap test, the key stays down over the step and is released afterwards.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.I, false, 0f, 1f)]
    [InlineData(KeyCode.J, false, -1f, 0f)]
    [InlineData(KeyCode.K, false, 0f, -1f)]
    [InlineData(KeyCode.L, false, 1f, 0f)]
    [InlineData(KeyCode.UpArrow, true, 0f, 1f)]
    [InlineData(KeyCode.RightArrow, true, 1f, 0f)]
    public void Dash_keys_hold_a_direction_and_press_dash(KeyCode key, bool withShift, float x, float y)
    {
        using var f = new ControlsFixture();
        if (withShift)
            f.Key(KeyCode.LeftShift, true);
        f.Key(key, true);
        f.Step();
        Assert.True(f.Joystick.buttonDashIsPress);
        Assert.True(f.Joystick.IsTouching);
        Assert.Equal(new Vector3(x, y, 0f), f.Joystick.GetInputDirection());

        f.Key(key, false);
        f.Step();
        Assert.False(f.Joystick.buttonDashIsPress);
        Assert.Equal(Vector3.Zero, f.Joystick.inputVector);
    }

    /// <summary>
    /// Shared by the tests that need the bypass. It checks that the flagged manager is the one
    /// GameManager.Instance hands out, since a flag set on another would have no effect through it.
    /// </summary>
    internal static void GameManagerWithDevKeys(ControlsFixture f)
    {
        // Without level content its start-up finds no template and stays idle; only the flag matters here.
        var gm = f.World.CreateObject("GameManager").AddComponent<GameManager>();
        gm.ALLOW_DEV_KEYS = true;
        Assert.Same(gm, GameManager.Instance);
    }
}
