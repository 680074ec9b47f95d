using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game.Tests.Winning;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Controller;

/// <summary>
/// A level played through its on-screen controls under each stored input style and each control scheme: the move
/// button walks the blob and a swipe on the pad the scheme shows dashes it; and the drag-handle joystick under a
/// scripted drag.
/// </summary>
public class InputStyleLevelTests
{
    private static void Drag(LevelRun run, Vector2 from, Vector2 to, int steps)
    {
        run.World.Input.Enqueue(InputEvent.Down(from.x, from.y));
        run.Step();
        for (int i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            run.World.Input.Enqueue(InputEvent.Move(at.x, at.y));
            run.Step();
        }
        run.World.Input.Enqueue(InputEvent.Up(to.x, to.y));
        run.Step();
    }

    [Theory]
    [InlineData(ChooseInputType.SwipeDash, 0, "Dash Pad")]
    [InlineData(ChooseInputType.ButtonDash, 0, "Dash Pad")]
    [InlineData(ChooseInputType.SwipeDash, 1, "Swipe Pad")]
    [InlineData(ChooseInputType.ButtonDash, 1, "Swipe Pad")]
    public void The_move_button_walks_and_a_swipe_on_the_shown_pad_dashes_under_every_style(int style, int control, string pad)
    {
        // Level 1 after its jump tutorial, so every control is in.
        using var run = LevelRun.Start(1, beforeBegin: w => w.Preferences.SetInt(StringHelper.InputStyle, style));
        if (control == 1)
        {
            // The remote control type as a fetch would leave it, then the level again.
            run.World.CreateObject("Remote Values").AddComponent<DVFA>().ControlType = 1;
            Assert.True(run.World.Scenes.LoadScene("GamePlay"));
        }
        run.Step((int)(PanelButton.TutorialDelay * 60f) + 2);
        var shown = FindByName(run.World, pad);
        Assert.True(shown.Owner.ActiveInHierarchy, $"{pad} shows");

        var blob = CharacterBehaviour.Instance!;
        float x0 = blob.Transform.Position.x;
        var right = LevelRun.ScreenCentre(FindByName(run.World, "Right Button").Owner);
        run.World.Input.Enqueue(InputEvent.Down(right.x, right.y));
        run.Step(40);
        run.World.Input.Enqueue(InputEvent.Up(right.x, right.y));
        run.Step(30);
        Assert.True(blob.Transform.Position.x > x0 + 100f, $"walked from {x0} to {blob.Transform.Position.x}");

        float x1 = blob.Transform.Position.x;
        var centre = LevelRun.ScreenCentre(shown.Owner);
        Drag(run, centre - new Vector2(60f, 0f), centre + new Vector2(60f, 0f), 2);
        Assert.Equal(MOVEMENTSTATE.DASHING, blob.CurrentMovementState);
        run.Step(20);
        Assert.True(blob.Transform.Position.x > x1 + 100f, $"dashed from {x1} to {blob.Transform.Position.x}");
        Assert.Equal(style, run.World.Preferences.GetInt(StringHelper.InputStyle, -1));
    }

    private static Transform FindByName(EngineWorld world, string name) =>
        world.FindAll<RectTransform>(includeInactive: true).Single(r => r.Owner.Name == name).Transform;
}
