/*
 * Loads the shipped content, builds the player from its template over a wide floor, and plays it
 * with queued key events. The types are registered before the template is loaded, and the controls
 * exist before the player does. One step runs before the first checks; after that the moves follow
 * on from each other in one world, so their order matters.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Controller;

/// <summary>The real player template with the touch controls: the keyboard walks, jumps and dashes it.</summary>
public sealed class PlayerTemplateTests
{
    [Fact]
    public void The_template_carries_the_shapes_and_the_keyboard_plays_it()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = new ContentLibrary(ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(world.Content.Types);
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Platform;
        ground.Transform.Position = new Vector3(-3000f, -100f, 0f);
        ground.Transform.LocalScale = new Vector3(6000f, 100f, 1f);
        ground.AddComponent<HardPlatform>();
        world.CreateObject("Controls").AddComponent<Joystick>();
        var player = world.Instantiate(world.Content.LoadTemplate(world, "Player")!, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var cb = player.GetComponent<CharacterBehaviour>()!;
        world.Step(1f / 60f);

        Assert.Equal(new Vector2(60f, 60f), cb.SquashStates.Normal.Size);
        Assert.Equal(SHAPE.Long, cb.SquashStates.Long.Shape);
        Assert.Equal(950f, player.GetComponent<CharacterInput>()!.JumpForce);
        Assert.Equal(16, player.GetComponent<CharacterAnimation>()!.Frames.Count);
        // Loading the template and running its first frame must not log anything at warning level
        // or above.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);

        float x0 = cb.PlayerAnchor!.Position.x;
        world.Input.Enqueue(InputEvent.KeyPress(KeyCode.D));
        for (int i = 0; i < 30; i++)
            world.Step(1f / 60f);
        // Only queued here: the release is read in the next step, together with the press of
        // Space.
        world.Input.Enqueue(InputEvent.KeyRelease(KeyCode.D));
        Assert.True(cb.PlayerAnchor.Position.x > x0 + 50f);

        world.Input.Enqueue(InputEvent.KeyPress(KeyCode.Space));
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.True(cb.PhysicsBody!.Velocity.y > 0f);
        world.Input.Enqueue(InputEvent.KeyRelease(KeyCode.Space));

        // Pressed two frames after the jump began, so the dash starts while the player is still
        // rising.
        world.Input.Enqueue(InputEvent.KeyPress(KeyCode.L));
        world.Step(1f / 60f);
        Assert.Equal(MOVEMENTSTATE.DASHING, cb.CurrentMovementState);
    }
}
