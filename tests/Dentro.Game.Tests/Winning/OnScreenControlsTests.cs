/*
 * Presses the real scene's controls by queueing input events and then stepping frames, since an
 * event takes effect only in a step that follows it. Most tests begin in Started, which plays
 * level 1 until its buttons are shown, and look up controls by path with Find. Results are read
 * from the character, the wallet, the time scale and the log. Reloading a level replaces its
 * objects, so anything looked up before a reset is stale afterwards.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Game.Tests.Winning;

/// <summary>The HUD's controls in the real gameplay scene, pressed by a finger (the mouse) and by their keys.</summary>
public class OnScreenControlsTests
{
    /// <summary>
    /// Tries the path under each root object in turn and returns the first match; a wrong path
    /// throws with its name instead of handing a null to the test.
    /// </summary>
    private static SceneObject Find(string path)
    {
        foreach (var root in Dentro.Engine.Core.World.Current!.Scenes.ActiveScene.RootObjects)
            if (root.Transform.Find(path) is { } t)
                return t.Owner;
        throw new InvalidOperationException("no " + path);
    }

    // Level 1 shows its jump button when its jump tutorial comes, 4 s in.
    private static LevelRun Started()
    {
        var run = LevelRun.Start(1);
        // The delay in frames plus two to spare: 4 s give 242 frames.
        run.Step((int)(PanelButton.TutorialDelay * 60f) + 2);
        return run;
    }

    [Fact]
    public void A_finger_on_the_move_and_jump_buttons_walks_and_jumps_the_blob()
    {
        using var run = Started();
        var player = CharacterBehaviour.Instance!;
        float x0 = player.Transform.Position.x;
        var right = LevelRun.ScreenCentre(Find("Move Buttons/Right Button"));

        // No release is queued yet, so the finger stays down through the 40 frames that follow.
        run.World.Input.Enqueue(InputEvent.Down(right.x, right.y));
        run.Step(40);
        Assert.True(player.Transform.Position.x > x0 + 100f, "held, the right button walks");
        run.World.Input.Enqueue(InputEvent.Up(right.x, right.y));
        run.Step();
        Assert.False(run.World.FindFirst<Joystick>()!.IsTouching);

        // Leaves time after the walk, so that the height below is taken before the jump and not
        // during the walk.
        run.Step(40);
        float y0 = player.Transform.Position.y;
        var jump = LevelRun.ScreenCentre(Find("Jump Button"));
        run.World.Input.Enqueue(InputEvent.Down(jump.x, jump.y));
        // The height is read 16 frames after the press, 12 held and 4 released, while the blob is
        // still up.
        run.Step(12);
        run.World.Input.Enqueue(InputEvent.Up(jump.x, jump.y));
        run.Step(4);
        Assert.True(player.Transform.Position.y > y0 + 40f, "the jump button jumps");
    }

    [Fact]
    public void A_swipe_on_the_dash_pad_dashes_along_it()
    {
        using var run = Started();
        var player = CharacterBehaviour.Instance!;
        var pad = Find("Dash Pad");
        Assert.True(pad.ActiveInHierarchy, "the old controls' pad shows when the control type is 0");
        var at = LevelRun.ScreenCentre(pad);
        float x0 = player.Transform.Position.x;

        // The swipe runs 120 pixels to the right over three frames: from -60 to +20, then to +60,
        // where the finger lifts in the same frame as the last move.
        run.World.Input.Enqueue(InputEvent.Down(at.x - 60f, at.y));
        run.Step();
        run.World.Input.Enqueue(InputEvent.Move(at.x + 20f, at.y));
        run.Step();
        run.World.Input.Enqueue(InputEvent.Move(at.x + 60f, at.y));
        run.World.Input.Enqueue(InputEvent.Up(at.x + 60f, at.y));
        run.Step();

        // Checked in the very frame of the release; the distance needs the 20 frames after it.
        Assert.Equal(MOVEMENTSTATE.DASHING, player.CurrentMovementState);
        run.Step(20);
        Assert.True(player.Transform.Position.x > x0 + 100f);
    }

    [Fact]
    public void The_pause_button_and_escape_open_the_pause_panel_and_escape_closes_it()
    {
        using var run = Started();
        var wallet = CoinController.Instance!;
        var box = wallet.pauseTween!.Transform;

        run.Tap(Find("Pause Button"));
        // Half a second for the box to grow to full size, which it reaches although the time scale
        // is 0.
        run.Step(30);
        Assert.True(wallet.isPause);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.Equal(1f, box.LocalScale.x);
        Assert.True(PanelButton.Instance!.buttons.TrueForAll(b => !b.RaycastTarget));

        // Press and release are stepped separately, so the key is down for one frame and counts as
        // one press.
        run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.Escape));
        run.Step();
        run.World.Input.Enqueue(InputEvent.KeyRelease(KeyCode.Escape));
        run.Step(30);
        Assert.False(wallet.isPause);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.True(PanelButton.Instance.buttons.TrueForAll(b => b.RaycastTarget));

        // The 30 frames after this press would show a panel that opened and closed again on the
        // same key.
        run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.Escape));
        run.Step();
        run.World.Input.Enqueue(InputEvent.KeyRelease(KeyCode.Escape));
        run.Step(30);
        Assert.True(wallet.isPause, "one press opens it and leaves it open");
    }

    [Fact]
    public void R_and_the_reset_button_run_the_reset_road_which_reloads_a_level_without_checkpoint()
    {
        // Level 3 shows its reset buttons when its reset tutorial comes, 4 s in.
        using var run = LevelRun.Start(3);
        run.Step((int)(PanelButton.TutorialDelay * 60f) + 2);
        // Kept to compare with the platform found after the reset: a different object proves the
        // level was built anew.
        var block = run.World.FindFirst<DeformablePlatform>()!;

        run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.R));
        run.Step();
        run.World.Input.Enqueue(InputEvent.KeyRelease(KeyCode.R));
        run.Step(3);

        // The line is logged once per level start, so 2 means the first start and one reload, and
        // 3 below one more.
        Assert.Equal(2, run.World.Log.Lines.Count(l => l.Text == "user_gameplay Level_Play=level_3"));
        var fresh = run.World.FindFirst<DeformablePlatform>()!;
        Assert.NotSame(block, fresh);

        // The reloaded level hides its reset buttons again until its own tutorial delay has
        // passed.
        run.Step((int)(PanelButton.TutorialDelay * 60f) + 2);
        run.Tap(Find("Reset Button"));
        run.Step(3);
        Assert.Equal(3, run.World.Log.Lines.Count(l => l.Text == "user_gameplay Level_Play=level_3"));
    }

    [Fact]
    public void A_level_with_its_hud_runs_without_allocating()
    {
        using var run = Started();
        // Two seconds of warm-up keep first-use allocations out of the 60 frames that are
        // measured.
        run.Step(120);
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.Step(60)));
    }
}
