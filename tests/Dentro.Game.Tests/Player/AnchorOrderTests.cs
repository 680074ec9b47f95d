using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Player;

/// <summary>The player's anchor reads the contour the body laid this frame, whichever of the two was made first.</summary>
public sealed class AnchorOrderTests
{
    [Fact]
    public void An_anchor_made_before_the_body_sits_where_the_templates_own_anchor_does()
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
        // Made first, so in creation order it would run before the body and read last frame's contour.
        var early = world.CreateObject("Early Anchor");
        early.AddComponent<PlayerAnchor>();
        var player = world.Instantiate(world.Content.LoadTemplate(world, "Player")!, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        early.Transform.SetParent(player.Transform, keepWorldPlacement: false);
        var own = player.GetComponent<CharacterBehaviour>()!.PlayerAnchor!;
        world.Step(1f / 60f);

        world.Input.Enqueue(InputEvent.KeyPress(KeyCode.D));
        for (int i = 0; i < 40; i++)
        {
            if (i == 20)
                world.Input.Enqueue(InputEvent.KeyPress(KeyCode.Space));
            world.Step(1f / 60f);
            Assert.Equal(own.Position, early.Transform.Position);
        }
        Assert.True(own.Position.x > 50f);
    }
}
