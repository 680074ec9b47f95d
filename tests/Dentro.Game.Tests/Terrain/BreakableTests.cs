/*
 * Checks BreakablePlatform from the decision to break through to the saved record. WillBreak
 * answers whether a collider would break the block, BreakPlatform carries the break out,
 * StartShudder shakes the face and Reset undoes all of it; most tests call these directly on a
 * block made by the Block helper. One test runs real collisions with a dashing and a walking
 * player. The last two load a small level from JSON, where LevelManager numbers the blocks'
 * Breakable records and saves them. A block and its level share the same record object, so a break
 * reaches the save file without being copied.
 */
using Dentro.Engine;
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Foundation;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>Breakable blocks: which dash breaks them, the break and the shudder, a checkpoint's reset, and their progress records.</summary>
public sealed class BreakableTests
{
    // A holder of the given size with the block under it, its children as the piece holds them: burst, cracks, face.
    internal static BreakablePlatform Block(EngineWorld world, float x, float y, float w, float h, bool holder = true)
    {
        // The root carries the position and size. With a holder the block is an unscaled child
        // that takes its size from the parent; without one the block is the root itself. Tests
        // that use both forms show that the size is found either way.
        var root = world.CreateObject("Breakable");
        // Kept inactive until the children and the effect are in place, so the block finds them
        // when it is first activated.
        root.SetActive(false);
        root.Transform.Position = new Vector3(x, y, 0f);
        root.Transform.LocalScale = new Vector3(w, h, 1f);
        var o = root;
        if (holder)
        {
            o = world.CreateObject("Block");
            o.Transform.SetParent(root.Transform, false);
        }
        o.Layer = Layers.Platform;
        o.Tag = "Platform";
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = Vector2.One;
        // Moves the box so that it spans 0 to 1 from the origin, which makes the root's position
        // the lower-left corner.
        c.Offset = new Vector2(0.5f, 0.5f);
        var burst = world.CreateObject("Burst");
        burst.Transform.SetParent(o.Transform, false);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.AutoPlay = false;
        // A second particle system nested under the burst, there to show that a break plays the
        // effect's children too.
        var chips = world.CreateObject("Chips");
        chips.Transform.SetParent(burst.Transform, false);
        chips.AddComponent<ParticleSystem>().AutoPlay = false;
        world.CreateObject("Cracks").Transform.SetParent(o.Transform, false);
        var face = world.CreateObject("Face");
        face.Transform.SetParent(o.Transform, false);
        // Set off from the corner so that returning to rest differs from returning to zero. On a
        // 200 by 100 block the offset is (20, 10) in world units.
        face.Transform.LocalPosition = new Vector3(0.1f, 0.1f, 0f);
        var block = o.AddComponent<BreakablePlatform>();
        block.DestroyEffect = ps;
        root.SetActive(true);
        return block;
    }

    private static Collider2D Collider(PlayerRig rig) => rig.Player.GetComponent<Collider2D>()!;

    /// <summary>
    /// A block taller than it is wide needs Flat, and one at least as wide as it is tall needs
    /// Long, so the 96 by 96 square falls on the Long side. Normal breaks none of these sizes.
    /// </summary>
    [Theory]
    [InlineData(96f, 240f, SHAPE.Flat, true)]
    [InlineData(96f, 240f, SHAPE.Long, false)]
    [InlineData(96f, 240f, SHAPE.Normal, false)]
    [InlineData(240f, 96f, SHAPE.Long, true)]
    [InlineData(240f, 96f, SHAPE.Flat, false)]
    [InlineData(96f, 96f, SHAPE.Long, true)]
    [InlineData(96f, 96f, SHAPE.Normal, false)]
    public void Only_a_dash_in_the_shape_the_holder_asks_for_breaks_the_block(float w, float h, SHAPE shape, bool breaks)
    {
        foreach (bool holder in new[] { true, false })
        {
            using var rig = new PlayerRig();
            rig.Place(-200f, 40f);
            var block = Block(rig.World, 0f, 0f, w, h, holder);
            rig.Player.SetPlayerShape(shape);
            rig.Step();
            // The shape may already be the right one here, so this separates the need for a dash
            // from the need for a shape.
            Assert.False(block.WillBreak(Collider(rig)), "not dashing");
            rig.Input.DashRight();
            Assert.Equal(MOVEMENTSTATE.DASHING, rig.Player.CurrentMovementState);
            Assert.Equal(breaks, block.WillBreak(Collider(rig)));
        }
    }

    [Fact]
    public void A_tall_block_is_not_broken_from_below_and_without_size_based_breaking_anything_breaks_it()
    {
        using var rig = new PlayerRig();
        var block = Block(rig.World, 0f, 0f, 96f, 240f);
        rig.Player.SetPlayerShape(SHAPE.Flat);
        // Puts the blob's top half a unit under the block's lower edge at y 0, close enough for
        // the side to be read as BOTTOM.
        rig.Place(20f, -rig.Player.SquashStates.CurrentState.Size.y - 0.5f);
        rig.Input.DashUp();
        Assert.Equal(COLLISIONSIDE.BOTTOM, block.GetCollisionSide(Collider(rig)));
        // The shape and the dash both fit a tall block, so the side alone is what refuses the
        // break.
        Assert.False(block.WillBreak(Collider(rig)));

        block.SizeBasedBreaking = false;
        // The stone is neither a player nor dashing: with size-based breaking off, shape, dash and
        // side no longer count.
        var stone = rig.Hard(500f, 500f, 10f, 10f).GetComponent<Collider2D>()!;
        Assert.True(block.WillBreak(stone));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_break_hides_the_block_plays_its_particles_and_marks_the_record_the_sound_only_without_developer_keys(bool devKeys)
    {
        using var rig = new PlayerRig();
        // The block's sound depends on this flag, so the manager has to exist before the break.
        rig.World.CreateObject("GameManager").AddComponent<GameManager>().ALLOW_DEV_KEYS = devKeys;
        var music = rig.World.CreateObject("Music").AddComponent<MusicManager>();
        music.sound = music.Owner.AddComponent<AudioSource>();
        var block = Block(rig.World, 0f, 0f, 240f, 96f);
        block.breakableSound = AudioClip.Create("crack", new float[441], 1);
        // With this set, the break also ends the player's dash, which the movement state below
        // confirms.
        block.SetPlayerState = true;
        int broken = 0;
        block.OnBreak = () => broken++;
        rig.Step();
        rig.Input.DashRight();

        block.BreakPlatform(rig.Body, COLLISIONSIDE.RIGHT, false);

        Assert.True(block.IsDestroyed);
        // IsDestroyed is the block's own state, while Breakable.Destroyed is the record that the
        // level saves. Both have to change together, or a reload would bring the block back.
        Assert.True(block.Breakable.Destroyed);
        Assert.False(block.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(block.GetComponent<Collider2D>()!.Enabled);
        Assert.False(block.Piece!.Owner.ActiveSelf);
        Assert.True(block.DestroyEffect!.IsPlaying);
        Assert.True(block.DestroyEffect.Transform.GetChild(0).Owner.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(1, broken);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        // The log holds sounds by clip name, so only this block's own clip is counted.
        Assert.Equal(devKeys ? 0 : 1, rig.World.Audio.PlayLog.Count(p => p.Clip == "crack"));
    }

    [Fact]
    public void A_break_with_speed_reduction_scales_the_speed_along_the_hit_axis()
    {
        using var rig = new PlayerRig();
        var block = Block(rig.World, 0f, 0f, 240f, 96f);
        block.HorizontalSpeedHit = 0.5f;
        block.VerticalSpeedHit = 0.25f;
        rig.Step();
        rig.Body.Velocity = new Vector3(400f, 400f, 0f);
        // A hit on the left or right scales x alone: 400 * 0.5 = 200. The hit on top below then
        // scales y alone: 400 * 0.25 = 100. The second call works on a block that is already
        // broken, so the slowing must not depend on its being whole.
        block.BreakPlatform(rig.Body, COLLISIONSIDE.LEFT, true);
        Assert.Equal(new Vector3(200f, 400f, 0f), rig.Body.Velocity);
        block.BreakPlatform(rig.Body, COLLISIONSIDE.TOP, true);
        Assert.Equal(new Vector3(200f, 100f, 0f), rig.Body.Velocity);
    }

    [Fact]
    public void A_shudder_shakes_the_face_fading_ignores_a_second_one_and_ends_at_rest()
    {
        var world = BlobRig.CreateWorld();
        var block = Block(world, 100f, 0f, 200f, 100f);
        world.Frames(1);
        var face = block.Piece!;
        var rest = face.Position;
        // The face rests at (100 + 0.1 * 200, 0.1 * 100), which also shows that Piece is the face
        // and not the burst or the cracks.
        Assert.True(Vector3.Distance(new Vector3(120f, 10f, 0f), rest) < 1e-3f);

        block.StartShudder(new Vector2(0.1f, 0f), 0.5f);
        Assert.True(block.IsShuddering);
        float widest = 0f;
        for (int i = 0; i < 10; i++)
        {
            // A stronger, longer shudder along y is asked for on each frame. If one were accepted,
            // y would move or the shaking would outlast the half second.
            block.StartShudder(new Vector2(0f, 0.5f), 5f);
            world.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(face.Position.x - rest.x));
            Assert.Equal(rest.y, face.Position.y, 1e-3f);
        }
        // 0.1 of the block's 200 units, at most.
        Assert.InRange(widest, 1f, 20f);
        // Together with the ten frames above this is more than the half second, and the face must
        // end exactly where it began, without drift.
        world.Frames(25);
        Assert.False(block.IsShuddering);
        Assert.True(Vector3.Distance(rest, face.Position) < 1e-3f);

        // A later shudder takes the kept one again: starting it makes nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        block.StartShudder(new Vector2(0f, 0.5f), 0.2f);
        // Read straight after the call, so neither the frames nor the assertions that follow can
        // add to the figure.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Frames(2);
        Assert.NotEqual(rest.y, face.Position.y);
        Assert.Equal(0, used);
        world.Frames(15);
        Assert.False(block.IsShuddering);
        Assert.True(Vector3.Distance(rest, face.Position) < 1e-3f);
    }

    [Fact]
    public void The_texture_repeats_once_per_96_units_of_the_block()
    {
        var world = BlobRig.CreateWorld();
        var block = Block(world, 0f, 0f, 192f, 96f);
        world.Frames(1);
        var renderer = block.GetComponent<MeshRenderer>()!;
        // The repeat is the world size over 96: 192 / 96 = 2 across and 96 / 96 = 1 up. The size
        // comes from the holder, as the block's own scale is 1.
        Assert.Equal(new Vector2(2f, 1f), renderer.Material.GetTextureScale(Material.MainTextureProperty));
    }

    [Fact]
    public void A_reset_makes_a_broken_block_whole_shown_and_clears_its_record()
    {
        var world = BlobRig.CreateWorld();
        var block = Block(world, 0f, 0f, 200f, 100f);
        world.Frames(1);
        // The break comes in the middle of a shudder, so the reset has to stop the shaking and put
        // the displaced face back, as well as mend the block.
        block.StartShudder(new Vector2(0.1f, 0.1f), 1f);
        world.Frames(3);
        block.BreakPlatform(BlobRig.Blob(world, 500f, 500f), COLLISIONSIDE.LEFT, false);

        block.Reset();

        Assert.False(block.IsDestroyed);
        Assert.False(block.Breakable.Destroyed);
        Assert.False(block.IsShuddering);
        Assert.True(block.GetComponent<Collider2D>()!.Enabled);
        Assert.True(block.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(block.Piece!.Owner.ActiveSelf);
        // No frame runs after the reset, so the face has to be at rest at once: 0.1 * 200 and 0.1
        // * 100.
        Assert.True(Vector3.Distance(new Vector3(20f, 10f, 0f), block.Piece.Position) < 1e-3f);
    }

    [Fact]
    public void A_long_blob_dashing_into_a_wide_block_breaks_through_keeping_most_of_its_speed_and_a_walk_only_shudders_it()
    {
        using var rig = new PlayerRig(gravity: 0f);
        rig.Place(0f, 0f);
        // The block spans x 120 to 216 and y -60 to 36, in the path of a blob moving right from
        // the origin. Being square, it asks for the Long shape.
        var block = Block(rig.World, 120f, -60f, 96f, 96f);
        rig.Player.SetPlayerShape(SHAPE.Long);
        rig.Step();
        rig.Input.DashRight();
        for (int i = 0; i < 30 && !block.IsDestroyed; i++)
            rig.Step();
        Assert.True(block.IsDestroyed);
        Assert.True(rig.Body.Velocity.x > 0f);
        rig.Step(20);
        // Being past the block's left edge shows that the collider no longer stops the blob.
        Assert.True(rig.Anchor.x > 120f, $"into where the block was, at {rig.Anchor.x}");

        // The second rig has no gravity either, so the blob is carried straight at the wall by its
        // move force alone, without a dash.
        using var walk = new PlayerRig(gravity: 0f, setUp: (_, input) => input.MoveForce = 6000f);
        walk.Place(0f, 0f);
        var wall = Block(walk.World, 80f, -60f, 96f, 96f);
        walk.Step();
        walk.Joystick!.SetInputVector(true);
        bool shook = false;
        for (int i = 0; i < 40; i++)
        {
            walk.Step();
            // Collected over the steps, because a shudder may have ended by the last one.
            shook |= wall.IsShuddering;
        }
        Assert.False(wall.IsDestroyed);
        Assert.True(shook);
        // The blob's right edge is its anchor plus its size; it may reach the wall at x 80 with
        // one unit to spare for contact overlap.
        Assert.True(walk.Anchor.x + PlayerRig.Size <= 80f + 1f);
    }

    /// <summary>
    /// Two blocks in the order of the BreakablePlatforms list: b0 is stored as destroyed, and the
    /// reference "block" points to the child that holds the component, not to its holder b1. The
    /// checkpoint shares the Puzzle parent with the wall only, so its reset must leave b0 broken.
    /// </summary>
    private const string Level = """
        { "objects": [ { "name": "Level 1", "components": [ { "type": "LevelManager", "fields": {
              "TheCollectibles": [ {"ref":"collectible"} ],
              "BreakablePlatforms": [ {"ref":"b0"}, {"ref":"block"} ] } } ],
          "children": [
            { "name": "Entry", "components": [ { "type": "LevelPortalBehaviour", "fields": { "Type": "BEGINNING" } } ] },
            { "name": "Collectible", "id": "collectible", "components": [ { "type": "CollectibleBehaviour" } ] },
            { "name": "Broken Before", "id": "b0", "layer": "Platform", "position": [0, 0], "scale": [96, 96],
              "components": [ { "type": "BoxCollider2D", "fields": { "_size": [1, 1], "_offset": [0.5, 0.5] } },
                              { "type": "BreakablePlatform", "fields": { "Breakable": { "Destroyed": true } } } ] },
            { "name": "Area", "children": [ { "name": "Puzzle", "children": [
              { "name": "Checkpoint", "id": "checkpoint", "components": [ { "type": "CheckpointBehaviour" } ] },
              { "name": "Wall", "id": "b1", "scale": [96, 240], "children": [
                { "name": "Block", "id": "block", "layer": "Platform",
                  "components": [ { "type": "BoxCollider2D", "fields": { "_size": [1, 1], "_offset": [0.5, 0.5] } },
                                  { "type": "BreakablePlatform" } ] } ] } ] } ] }
          ] } ] }
        """;

    [Fact]
    public void The_level_numbers_the_breakable_records_breaks_those_stored_destroyed_and_saves_a_break_until_a_checkpoint_restores_it()
    {
        using var world = GamePlayFixture.CreateWorld(new Dictionary<string, string> { ["resources/Level/Level 1.json"] = Level });
        GamePlayFixture.StartGamePlay(world);
        var level = LevelManager.Instance!;
        var before = level.BreakablePlatforms[0];
        var wall = level.BreakablePlatforms[1];

        // IDs follow the position in the list, and saved records are matched to blocks by them, so
        // reordering the list would change which block a record means.
        Assert.Equal([0, 1], level.LevelData.Breakables.Select(b => b.ID));
        // It must be the same object and not an equal one: the block marks its own record, and
        // Save writes the level's.
        Assert.Same(wall.Breakable, level.LevelData.Breakables[1]);
        Assert.False(before.GetComponent<Collider2D>()!.Enabled);
        Assert.True(wall.GetComponent<Collider2D>()!.Enabled);

        // The blob is far away and serves only as the body argument; without speed reduction its
        // velocity is not what matters here.
        wall.BreakPlatform(BlobRig.Blob(world, 900f, 900f), COLLISIONSIDE.LEFT, false);
        GameManager.Instance!.Save();
        Assert.Contains("\"Breakables\":[{\"ID\":0,\"Destroyed\":true},{\"ID\":1,\"Destroyed\":true}]", world.Files.ReadAllText(level.SaveFileFullPath), StringComparison.Ordinal);

        // The reset changes the wall's record only in memory, so a second save is needed before
        // the file shows it.
        world.Find("Checkpoint")!.GetComponent<CheckpointBehaviour>()!.ResetObjects();
        Assert.True(wall.GetComponent<Collider2D>()!.Enabled);
        GameManager.Instance!.Save();
        Assert.Contains("\"Breakables\":[{\"ID\":0,\"Destroyed\":true},{\"ID\":1,\"Destroyed\":false}]", world.Files.ReadAllText(level.SaveFileFullPath), StringComparison.Ordinal);

        // A restart builds the level from its template again: only what the template stores is broken.
        wall.BreakPlatform(BlobRig.Blob(world, 900f, 900f), COLLISIONSIDE.LEFT, false);
        GamePlayFixture.StartGamePlay(world);
        var again = LevelManager.Instance!;
        Assert.NotSame(level, again);
        Assert.False(again.BreakablePlatforms[0].GetComponent<Collider2D>()!.Enabled);
        Assert.True(again.BreakablePlatforms[1].GetComponent<Collider2D>()!.Enabled);
        Assert.False(again.LevelData.Breakables[1].Destroyed);
    }

    [Fact]
    public void Find_breakable_platforms_lists_every_one_in_the_scene()
    {
        using var world = GamePlayFixture.CreateWorld(new Dictionary<string, string> { ["resources/Level/Level 1.json"] = Level });
        GamePlayFixture.StartGamePlay(world);
        var level = LevelManager.Instance!;
        // The list was filled from the level's references, so it is emptied to prove that the
        // search alone finds the blocks.
        level.BreakablePlatforms.Clear();
        level.FindBreakablePlatforms();
        // The result is in hierarchy order and includes the block already broken. The second name
        // is that of the child holding the component, not that of its holder.
        Assert.Equal(["Broken Before", "Block"], level.BreakablePlatforms.Select(b => b.Owner.Name));
    }
}
