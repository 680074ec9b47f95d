/*
 * Runs the player on a PlayerRig with something missing, such as frames or touch controls, or
 * after a disruption such as a respawn or a pause. The tests check that it goes on stepping and
 * ends in the expected state, and some read the world's log to see what was reported.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class RobustnessTests
{
    [Fact]
    public void A_key_frame_name_the_animation_lacks_keeps_the_current_frame_and_warns_once()
    {
        using var rig = new PlayerRig();
        rig.Animation.SetFrame("Idle");

        rig.Animation.SetFrame("NoSuchFrame");
        rig.Animation.SetFrame("NoSuchFrame");
        // One unknown name of the two is enough for the warning, and Idle must stay the current
        // frame.
        rig.Animation.SetBendyFrame("AlsoMissing", "Idle", 2);

        Assert.Equal("Idle", rig.Animation.CurrentFrame!.Name);
        Assert.Single(rig.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"NoSuchFrame\"", StringComparison.Ordinal));
        Assert.Contains(rig.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"AlsoMissing\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_animation_without_frames_or_circle_runs_the_controller_frames()
    {
        using var rig = new PlayerRig();
        // Emptied after the rig's first step, so the controller has already started when the
        // frames go. Walking must then neither fail nor bring a frame back.
        rig.Animation.Frames.Clear();
        rig.Animation.CurrentFrame = null;
        rig.StandOnFloor();
        rig.Joystick!.SetInputVector(true);
        rig.Step(10);
        Assert.Null(rig.Animation.CurrentFrame);
    }

    [Fact]
    public void The_circle_effect_follows_the_shape_when_there_is_one()
    {
        using var rig = new PlayerRig();
        var circle = rig.World.CreateObject("circle");
        rig.Animation.circle = circle;
        rig.Animation.circlePos = [new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f)];
        rig.Place(0f, 500f);

        rig.Player.Squash(SquashType.Vertical, 0);

        // The vertical squash takes the third entry of circlePos; the three values differ so that
        // a wrong index shows.
        Assert.Equal(new Vector3(3f, 0f, 0f), circle.Transform.LocalPosition);
    }

    [Fact]
    public void A_player_without_touch_controls_steps_and_dashes_without_them()
    {
        using var rig = new PlayerRig(gravity: -3000f, withControls: false);
        rig.StandOnFloor();
        rig.Step(10);
        // With no joystick to press, the dash is called on the input itself. The second that
        // follows gives it time to end and the player time to be grounded again.
        rig.Input.DashRight();
        rig.Step(60);
        Assert.True(rig.Body.Grounded);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_move_buttons_work_again_after_a_respawn()
    {
        using var rig = new PlayerRig();
        rig.StandOnFloor();
        // A death switches them off and lets go of every control.
        rig.Joystick!.canUseButtonMove = false;
        rig.Joystick.ResetInputVector();
        rig.Player.HasControl = false;
        rig.Player.CanSideDash = false;

        rig.Player.ResetPlayer();
        // This press counts only if ResetPlayer has reopened canUseButtonMove, so the speed above
        // zero below proves that the gate was restored.
        rig.Joystick.SetInputVector(true);
        rig.Step(10);

        Assert.True(rig.Player.HasControl);
        Assert.True(rig.Player.CanSideDash);
        Assert.True(rig.Input.PlayerHMoveSpeed > 0f);
        Assert.False(rig.Player.IsDead);
    }

    [Fact]
    public void Setting_the_position_puts_the_anchor_there()
    {
        using var rig = new PlayerRig();
        rig.Player.SetPosition(new Vector3(120f, -40f, 0f));
        rig.Step();
        Assert.Equal(new Vector3(120f, -40f, 0f), rig.Anchor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_and_resuming_restores_control_as_it_was(bool control)
    {
        using var rig = new PlayerRig();
        var manager = rig.World.CreateObject("GameManager").AddComponent<GameManager>();
        rig.Player.Enabled = false;
        rig.Player.Enabled = true; // listens to the manager present now
        rig.Player.HasControl = control;

        // Pausing takes control away in both cases. The row that starts without control catches a
        // resume that simply switches it on instead of putting back the earlier value.
        manager.OnPause?.Invoke(true);
        Assert.False(rig.Player.HasControl);
        manager.OnPause?.Invoke(false);
        Assert.Equal(control, rig.Player.HasControl);
    }
}
