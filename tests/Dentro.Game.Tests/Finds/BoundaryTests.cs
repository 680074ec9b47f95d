/*
 * Checks what the level boundary does to a blob that touches it in four situations. With no active
 * checkpoint the level loads again; with one, the same reset as the pause panel's runs; a dying
 * blob is ignored; and without a level there is just a warning. The first cases play the real
 * level 5, while the last two build their own boundary around a fixture or an empty world. A
 * reload is recognised by LevelManager.Instance becoming a different object, so the old instance
 * must be captured before the blob is moved.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Doors;
using Dentro.Game.Tests.Winning;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Finds;

/// <summary>The level boundary: a blob that leaves the level is stopped, hidden and brought back by the level's reset.</summary>
public class BoundaryTests
{
    private static LevelBoundaryCollider Boundary(EngineWorld world) => world.FindFirst<LevelBoundaryCollider>()!;

    [Fact]
    public void The_boundary_is_invisible_in_play()
    {
        using var run = LevelRun.Start(5);
        run.Step(3);
        Assert.Equal(0f, Boundary(run.World).GetComponent<SpriteRenderer>()!.Color.a);
    }

    // Headless there is no curtain, so the level loads again at the end of the very frame the blob left it.
    [Fact]
    public void A_blob_that_falls_out_of_the_level_is_stopped_hidden_and_the_level_starts_again()
    {
        using var run = LevelFive.Ready();
        // These references belong to the level about to be replaced. After the reload they still
        // point at the old blob, which is how its stopped and hidden state can be read.
        var level = LevelManager.Instance;
        var player = CharacterBehaviour.Instance!;
        var mesh = player.GetComponent<MeshRenderer>()!;
        var body = player.PhysicsBody!;
        var start = player.Transform.Position;
        player.SetPosition(new Vector3(Boundary(run.World).Transform.Position.x - 30f, 0f, 0f));

        Assert.True(run.StepUntil(() => !ReferenceEquals(level, LevelManager.Instance), 90), "the level starts again");
        Assert.False(player.HasControl);
        Assert.False(mesh.Enabled);
        Assert.False(body.ApplyGravity);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // The pattern also copes with a moment when there is no current blob; control returns once
        // the new one has arrived.
        Assert.True(run.StepUntil(() => CharacterBehaviour.Instance is { } p && p.HasControl, 200), "the blob arrives again");
        var again = CharacterBehaviour.Instance!;
        Assert.Equal(start, again.Transform.Position);
        Assert.True(again.GetComponent<MeshRenderer>()!.Enabled);
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_dying_blob_is_left_to_the_death_respawn()
    {
        using var run = LevelFive.Ready();
        var level = LevelManager.Instance;
        var player = CharacterBehaviour.Instance!;
        // Death must be under way before the blob reaches the boundary, hence the frame stepped in
        // between.
        player.Die(Color.White);
        run.Step();

        player.SetPosition(Boundary(run.World).Transform.Position - new Vector3(30f, 30f, 0f));
        run.Step(10);

        // Same level and a visible blob: the boundary neither reloaded nor hid anything in ten
        // frames of contact.
        Assert.Same(level, LevelManager.Instance);
        Assert.True(player.GetComponent<MeshRenderer>()!.Enabled);
    }

    // The same road as the pause panel's reset: to the active checkpoint with every block reformed, the area itself
    // left as it is (an opened door stays open).
    [Fact]
    public void With_an_active_checkpoint_the_boundary_runs_the_pause_panels_reset()
    {
        using var f = DoorsFixture.Start();
        f.Door.OpenDoor(true);
        f.Step(40);
        // The active checkpoint is what turns the boundary from reloading the level to resetting
        // the situation.
        f.Checkpoint.IsActive = true;
        int situations = 0;
        GameManager.Instance!.ResetSituation += () => situations++;
        var edge = f.World.CreateObject("Boundary");
        // Far below the fixture, so the probe touches it when moved there and not before.
        edge.Transform.Position = new Vector3(0f, -2000f, 0f);
        edge.AddComponent<BoxCollider2D>().IsTrigger = true;
        edge.GetComponent<BoxCollider2D>()!.Size = new Vector2(500f, 100f);
        edge.AddComponent<LevelBoundaryCollider>();
        // The boundary hides the blob through its mesh renderer, so the probe needs one for that
        // to be seen.
        var hidden = f.Probe.AddComponent<MeshRenderer>();
        f.Step();

        f.Probe.Transform.Position = edge.Transform.Position;
        f.Step(3);
        Assert.False(hidden.Enabled);
        // Hiding comes within 3 frames of the contact, the reset later, within the next 60.
        f.Step(60);

        // Staying in contact must not raise the reset again, and the door opened earlier keeps its
        // collider off.
        Assert.Equal(1, situations);
        Assert.False(f.DoorCollider.Enabled);
    }

    [Fact]
    public void Without_a_level_the_boundary_only_warns()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var edge = world.CreateObject("Boundary");
        edge.AddComponent<BoxCollider2D>().IsTrigger = true;
        edge.AddComponent<LevelBoundaryCollider>();
        // Both objects stay at the origin, so they overlap from the first step without being
        // moved.
        var probe = world.CreateObject("Probe");
        probe.Tag = "Player";
        probe.AddComponent<BoxCollider2D>();
        for (int i = 0; i < 3; i++)
            world.Step(1f / 60f);

        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "No PuzzleManager in scene");
    }
}
