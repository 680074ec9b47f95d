/*
 * Checks four kinds of terrain piece, each in a world of its own. The one-way tests move a player
 * rig against a trigger board and read where the blob ends up and what feedback the touch gave.
 * The switching, spine and spawner tests need no player: they set the component's fields, let the
 * world run a frame where start-up has work to do, then read the resulting objects. OneWay and
 * Pair build the fixtures.
 */
using Dentro.Engine;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>One-way platforms through the real blob, switching pairs, the spine band and the platform spawner.</summary>
public sealed class SimpleKindsTests
{
    /// <summary>
    /// The unit box is offset by half its size, so x and y are the board's lower left corner and w
    /// and h its extent: (-200, 90, 400, 20) covers x from -200 to 200 and y from 90 to 110. The
    /// object stays inactive until its collider, feedback child and platform component are in
    /// place. The feedback must stay the first child, since the jump test looks it up by index 0.
    /// </summary>
    internal static OneWayPlatform OneWay(EngineWorld world, float x, float y, float w, float h)
    {
        var o = world.CreateObject("One-Way");
        o.SetActive(false);
        o.Layer = Layers.Platform;
        o.Tag = "Platform";
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = Vector2.One;
        c.Offset = new Vector2(0.5f, 0.5f);
        // A trigger, so the blob passing through it from below is a contact; the body still stands on it.
        c.IsTrigger = true;
        var feedback = world.CreateObject("Feedback");
        feedback.Transform.SetParent(o.Transform, false);
        feedback.AddComponent<ParticleSystem>().AutoPlay = false;
        var p = o.AddComponent<OneWayPlatform>();
        o.SetActive(true);
        return p;
    }

    [Fact]
    public void A_blob_jumps_up_through_a_one_way_platform_lands_on_it_and_the_touch_from_below_gives_feedback()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        var rigObject = rig.World.CreateObject("Camera");
        var camera = rigObject.AddComponent<CameraRig>();
        rig.StandOnFloor(0f, 0f);
        var board = OneWay(rig.World, -200f, 90f, 400f, 20f);
        rig.Step();
        Assert.Equal(PlatformType.ONE_WAY, board.Type);
        Assert.Equal(4, board.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);

        // Under plain gravity 1300 up against 3000 down rises 1300² / 6000, about 282, so the blob
        // clears the board's top at 110 and comes down on it.
        rig.Body.Velocity = new Vector3(0f, 1300f, 0f);
        bool fed = false;
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            var particles = board.Transform.GetChild(0).Owner.GetComponent<ParticleSystem>()!;
            // The latch checks the place of the feedback at the first touch alone; while the
            // particles go on playing, the blob moves on and its middle no longer matches.
            if (particles.IsPlaying && !fed)
            {
                fed = true;
                // Where the blob's middle meets the platform's mid-height.
                Assert.Equal(rig.Anchor.x + PlayerRig.Size / 2f, board.Transform.GetChild(0).Position.x, 1f);
                Assert.Equal(100f, board.Transform.GetChild(0).Position.y, 1e-3f);
                Assert.True(camera.IsShaking);
            }
        }
        Assert.True(fed, "the touch from below gave feedback");
        Assert.True(rig.Body.Grounded);
        // The board's top: 90 + 20. A blob that fell back through would rest on the floor instead.
        Assert.Equal(110f, rig.Anchor.y, 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_fall_that_the_ground_snap_finishes_on_a_one_way_platform_stays_on_it(int phase)
    {
        // The last move of the fall stops 0.6 above the board (no hit), the ground check snaps the contour onto it,
        // and the next frame's move starts on its face with the fall's speed still in the body. Every phase of
        // frames against fixed steps: in some, no trigger contact stops the blob first.
        using var rig = new PlayerRig(gravity: -3000f);
        // The blob first stands far below the board, so one that slips through cannot end near 24
        // by chance.
        rig.StandOnFloor(0f, -400f);
        OneWay(rig.World, -200f, 0f, 400f, 24f);
        // The frames run here change nothing but the phase between frames and fixed steps in which
        // the fall begins.
        rig.Step(phase);
        // Place steps one frame of falling from rest itself.
        rig.Place(0f, 24f + 0.6f + 675f / 60f + 50f / 60f);
        rig.Body.Velocity = new Vector3(0f, -625f, 0f);
        rig.Step();
        Assert.True(rig.Body.Grounded);
        // Twenty more frames give a blob that is sinking into the board time to show it.
        rig.Step(20);
        Assert.Equal(24f, rig.Anchor.y, 0.5f);
        Assert.True(rig.Body.Grounded);
    }

    private static (SwitchingPlatforms, SceneObject, SceneObject, SpriteRenderer) Pair(EngineWorld world, bool firstActive, bool secondActive)
    {
        SceneObject Platform(string name, Color colour, bool active)
        {
            var o = world.CreateObject(name);
            o.AddComponent<SpriteRenderer>().Color = colour;
            o.SetActive(active);
            return o;
        }
        var a = Platform("A", Color.Red, firstActive);
        var b = Platform("B", Color.Blue, secondActive);
        var toggle = world.CreateObject("Toggle").AddComponent<SpriteRenderer>();
        toggle.Color = Color.White;
        var s = world.CreateObject("Switch").AddComponent<SwitchingPlatforms>();
        s.Platform1 = a;
        s.Platform2 = b;
        s.Toggle = toggle;
        // One frame lets the switch start up with its fields set; the toggle already has the
        // hidden platform's colour after it, before any call to Switch.
        world.Frames(1);
        return (s, a, b, toggle);
    }

    [Fact]
    public void Switching_shows_one_platform_at_a_time_and_the_toggle_takes_the_colour_of_the_hidden_one()
    {
        var world = BlobRig.CreateWorld();
        var (s, a, b, toggle) = Pair(world, true, false);
        Assert.Equal(Color.Blue, toggle.Color);

        s.Switch();
        Assert.Equal((false, true, Color.Red), (a.ActiveSelf, b.ActiveSelf, toggle.Color));
        s.Switch();
        Assert.Equal((true, false, Color.Blue), (a.ActiveSelf, b.ActiveSelf, toggle.Color));

        // With both platforms hidden there is none to swap, so Switch must leave them and the
        // toggle's white as they are.
        var (none, c, d, t2) = Pair(BlobRig.CreateWorld(), false, false);
        none.Switch();
        Assert.Equal((false, false, Color.White), (c.ActiveSelf, d.ActiveSelf, t2.Color));
    }

    /// <summary>
    /// The count is length over segment width, rounded: 100 / 6 = 16.67 gives 17 points, and 2 / 6
    /// = 0.33 gives none. The last of 17 points lies at 16 × 6 = 96, short of the full length, and
    /// at y = 10 / 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(100f, 6f, 17)]
    [InlineData(15f, 6f, 2)]     // 2.5 rounds to even 2
    [InlineData(2f, 6f, 0)]
    public void The_spine_has_a_point_per_segment_across_its_length_at_half_its_thickness(float length, float segment, int points)
    {
        var world = BlobRig.CreateWorld();
        var spine = world.CreateObject("Spine").AddComponent<PlatformSpine>();
        spine.Size = new Vector2(length, 10f);
        spine.SegmentWidth = segment;
        world.Frames(1);
        var line = spine.GetComponent<LineRenderer>()!;
        Assert.Equal(points, line.PositionCount);
        Assert.Equal(10f, line.StartWidth);
        // A spine without points has no last point to read.
        if (points > 0)
            Assert.Equal(new Vector3((points - 1) * segment, 5f, 0f), line.GetPosition(points - 1));
    }

    [Fact]
    public void The_spawner_scatters_copies_of_random_size_under_itself_and_deletes_them_again()
    {
        var world = BlobRig.CreateWorld();
        var template = world.CreateTemplateObject("Piece");
        // The odd depth of 3 shows that a copy keeps the template's z scale while x and y are
        // drawn at random.
        template.Transform.LocalScale = new Vector3(1f, 1f, 3f);
        var spawner = world.CreateObject("Spawner").AddComponent<PlatformSpawner>();
        spawner.Platforms.Add(template);
        spawner.NumberToSpawn = 5;
        spawner.SizeXRange = new Vector2(40f, 80f);
        spawner.SizeYRange = new Vector2(10f, 20f);

        spawner.Spawn();

        Assert.Equal(5, spawner.Transform.ChildCount);
        for (int i = 0; i < 5; i++)
        {
            var t = spawner.Transform.GetChild(i);
            Assert.InRange(t.LocalScale.x, 40f, 80f);
            Assert.InRange(t.LocalScale.y, 10f, 20f);
            Assert.Equal(3f, t.LocalScale.z);
            // The bounds equal five pieces at their largest size: 5 × 80 = 400 across and 5 × 20 =
            // 100 up.
            Assert.InRange(t.Position.x, 0f, 400f);
            Assert.InRange(t.Position.y, 0f, 100f);
        }
        spawner.DeletePlatforms();
        // The children must be gone as soon as the call returns, with no frame stepped, and the
        // spawner itself must remain.
        Assert.Equal(0, spawner.Transform.ChildCount);
        Assert.NotNull(spawner.Owner);
    }
}
