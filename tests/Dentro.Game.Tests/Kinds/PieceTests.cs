/*
 * Places the content's own piece templates in small simulated worlds and checks them by where
 * things end up after a counted number of frames. Each test opens a fresh world, places pieces
 * through the Piece helper, sets component properties before the first frame, then alternates
 * between stepping the world and reading positions, flags and colours. Where a blob has to arrive
 * or leave at a known moment, its Transform is set directly instead of steering it. Nothing is
 * shared between tests except the constant and the two helpers, so the order inside a test matters
 * but the order of tests does not.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;
using Dentro.Game.Tests.Malleable;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Kinds;

/// <summary>
/// The piece templates a level places in one line (content/resources/Pieces), each at work in a small scene: copies
/// of the content's own pieces over hard floors, with a falling blob that steps on, rides, switches or is caught.
/// </summary>
public class PieceTests
{
    /// <summary>
    /// Negative because y points up. A test passes it to have its blob fall; the chasing laser's
    /// test leaves the fixture's default.
    /// </summary>
    private const float Gravity = -3000f;

    /// <summary>
    /// The size goes straight into the root's local scale with z kept at 1, so new Vector2(200f,
    /// 30f) gives a scale of (200, 30, 1). With no size the template's own scale stays.
    /// </summary>
    private static SceneObject Piece(EngineWorld world, string path, float x, float y, Vector2? size = null, float rotation = 0f)
    {
        var o = KindsFixture.Piece(world, path, x, y, rotation);
        if (size is { } s)
            o.Transform.LocalScale = new Vector3(s.x, s.y, 1f);
        return o;
    }

    /// <summary>
    /// Acts as the checkpoint reset for one piece: it calls Reset on the resettable components
    /// found from the piece's root down. Pieces placed separately need a call of their own.
    /// </summary>
    private static void Reset(SceneObject piece)
    {
        foreach (var r in piece.GetComponentsInChildren<IResetable>(true))
            r.Reset();
    }

    [Fact]
    public void A_moving_platform_follows_its_waypoints_back_and_forth_and_carries_the_blob_standing_on_it()
    {
        using var world = KindsFixture.ContentWorld();
        var mover = Piece(world, "Moving Platform", 0f, 200f, new Vector2(200f, 30f));
        var path = mover.GetComponent<MovingBehaviour>()!;
        // Linear easing makes the distance proportional to time, which the half-way check below
        // relies on.
        path.PathEase = Ease.Linear;
        var blob = KindsFixture.Blob(world, 70f, 240f, gravity: Gravity).PhysicsBody!;
        // Half a second for the blob to land, so that the offset taken next is that of a blob
        // already riding.
        world.Frames(30);
        float start = blob.Transform.Position.x - mover.Transform.Position.x;

        // One way of 300 units takes Speed x 0.5 = 2 s: half-way after 1 s.
        world.Until(1f);
        // 150 units is exactly half-way; the range allows 20 units on either side.
        Assert.InRange(mover.Transform.Position.x, 130f, 170f);
        // Compared to whole units: the blob must have moved along with the platform, not merely
        // still be above it.
        Assert.Equal(start, blob.Transform.Position.x - mover.Transform.Position.x, 0);
        Assert.True(blob.Grounded);

        // Out and back takes 4 s, so at 4.1 s the platform is on its second way out, about 0.1 s x
        // 150 units/s = 15 units from its start.
        world.Until(4.1f);
        Assert.InRange(mover.Transform.Position.x, 0f, 30f);
    }

    [Fact]
    public void A_lift_waits_for_the_blob_to_step_on_carries_it_up_and_a_checkpoint_reset_puts_it_back_to_wait_again()
    {
        using var world = KindsFixture.ContentWorld();
        BlobRig.Box(world, -400f, -100f, 800f, 100f);
        var lift = Piece(world, "Lift", 100f, 0f, new Vector2(160f, 30f));
        var blob = KindsFixture.Blob(world, -300f, 0f, gravity: Gravity).PhysicsBody!;

        world.Frames(120);
        // Exact equality after two seconds: a lift nobody has stepped on must not drift at all.
        Assert.Equal(new Vector3(100f, 0f, 0f), lift.Transform.Position);

        // Dropped onto the lift, the blob starts it: it rises its 300 units in 2 s with the blob on top.
        blob.Transform.Position = new Vector3(150f, 60f, 0f);
        world.Frames(150);
        Assert.InRange(lift.Transform.Position.y, 250f, 300f);
        // The range brackets the lift's scaled height of 30, so the blob is on its top and neither
        // sunk in nor left behind.
        Assert.InRange(blob.Transform.Position.y - lift.Transform.Position.y, 25f, 40f);

        // The blob leaves before the reset; otherwise it could set the lift off again and the
        // return to the start could not be seen.
        blob.Transform.Position = new Vector3(-300f, 0f, 0f);
        Reset(lift);
        world.Frames(2);
        Assert.Equal(new Vector3(100f, 0f, 0f), lift.Transform.Position);
        // A tween still running would carry the lift away from the position it was just given.
        Assert.False(lift.GetComponent<MovingBehaviour>()!.CurrentTweener.IsActive);

        // Its start area listens again two seconds after the reset.
        world.Frames(130);
        // With the two frames after the reset, 132 frames or 2.2 s have passed, so the start area
        // is listening again.
        blob.Transform.Position = new Vector3(150f, 60f, 0f);
        world.Frames(40);
        Assert.True(lift.Transform.Position.y > 0f);
    }

    [Fact]
    public void A_mover_waypoint_carries_its_stop_numbers_and_a_spine_lays_one_link_per_segment_along_its_length()
    {
        using var world = KindsFixture.ContentWorld();
        var marker = Piece(world, "Mover Waypoint", 0f, 0f).GetComponent<PatrolWaypoint>()!;
        var spine = Piece(world, "Platform Spine", 0f, 0f);
        spine.GetComponent<PlatformSpine>()!.Size = new Vector2(100f, 12f);

        world.Frames(1);

        Assert.Equal((0.5f, 3f, 2f), (marker.StopProbability, marker.StopDuration, marker.StopDurationVariation));
        Assert.NotNull(marker.GetComponent<SpriteRenderer>()!.Sprite);
        // 100 / 24 rounds to 4 points, 24 apart, at half the band's thickness; the band is as thick as its size says.
        var line = spine.GetComponent<LineRenderer>()!;
        // The four points begin at 0 and so end at 3 x 24 = 72, not at the full length of 100.
        Assert.Equal([new(0f, 6f, 0f), new(24f, 6f, 0f), new(48f, 6f, 0f), new(72f, 6f, 0f)], line.Positions.ToArray());
        Assert.Equal((12f, 12f), (line.StartWidth, line.EndWidth));
        Assert.Equal(LineTextureMode.RepeatPerSegment, line.TextureMode);
    }

    [Fact]
    public void A_sweeping_laser_sweeps_its_beam_onto_a_blob_that_stays_and_measures_how_close_the_blob_is()
    {
        using var world = KindsFixture.ContentWorld();
        BlobRig.Box(world, -600f, -100f, 1200f, 100f);
        var laser = Piece(world, "Sweeping Laser", -300f, 500f, rotation: 180f);
        var attenuation = laser.GetComponent<LaserAttenuationSounds>()!;
        var blob = KindsFixture.Blob(world, 70f, 0f, gravity: Gravity).PhysicsBody!;
        var player = blob.GetComponent<CharacterBehaviour>()!;

        world.Frames(20);
        Assert.False(player.IsDying);
        Assert.Same(laser.GetComponentInChildren<Laser>(), attenuation.Laser);
        // The blob is inside the circle around the laser's root, towards its rim.
        Assert.InRange(attenuation.Closeness, 0.01f, 0.3f);

        // Together with the first 20 frames this makes about 2.3 s, enough for the laser to travel
        // from x -300 to the blob at 70.
        world.Frames(120);
        Assert.True(player.IsDying);
        Assert.InRange(laser.Transform.Position.x, 30f, 130f);
    }

    [Fact]
    public void A_chasing_laser_starts_when_the_blob_enters_its_start_area_and_a_checkpoint_reset_puts_it_back()
    {
        using var world = KindsFixture.ContentWorld();
        var laser = Piece(world, "Chasing Laser", -500f, 0f, rotation: -90f);
        var mover = laser.GetComponent<MovingBehaviour>()!;
        var area = Piece(world, "Mover Start Area", 0f, 0f, new Vector2(100f, 100f));
        // The area is a piece of its own and knows no mover until it is given one.
        area.GetComponent<MovingBehaviourTrigger>()!.TriggerTarget = mover;
        var blob = KindsFixture.Blob(world, 300f, 400f).PhysicsBody!;

        world.Frames(60);
        Assert.Equal(new Vector3(-500f, 0f, 0f), laser.Transform.Position);

        // Puts the blob inside the 100 by 100 area at the origin; until now it was well outside,
        // at (300, 400).
        blob.Transform.Position = new Vector3(20f, 20f, 0f);
        world.Frames(60);
        Assert.True(laser.Transform.Position.x > -500f);

        // Laser and area are separate objects, so both are reset. The blob is not moved away
        // first, and still the laser has to be at rest two frames later.
        Reset(laser);
        Reset(area);
        world.Frames(2);
        Assert.Equal(new Vector3(-500f, 0f, 0f), laser.Transform.Position);
        Assert.False(mover.CurrentTweener.IsActive);
    }

    [Fact]
    public void Twin_lasers_sweep_in_step_their_lines_starting_alike_and_a_blob_between_them_is_safe_while_one_beside_dies()
    {
        using var world = KindsFixture.ContentWorld();
        BlobRig.Box(world, -600f, -100f, 1200f, 100f);
        var twins = Piece(world, "Twin Lasers", 0f, 500f, rotation: 180f);
        // Two equal waypoints leave nothing to travel, so the twins stay put over the blobs and
        // only the beams decide who dies.
        twins.GetComponent<MovingBehaviour>()!.LocalWaypoints = [Vector3.Zero, Vector3.Zero];
        var lasers = twins.GetComponentsInChildren<Laser>();
        var between = KindsFixture.Blob(world, -30f, 0f, gravity: Gravity).PhysicsBody!.GetComponent<CharacterBehaviour>()!;

        // In the start pass every line takes the first one's end, before any beam has looked for a blocker.
        world.Step(KindsFixture.Frame);
        var sync = twins.GetComponent<SynchronizedLaser>()!;
        Assert.Equal(6, sync.lines.Length);
        Assert.All(sync.lines, l => Assert.Equal(sync.lines[0].GetPosition(1).y, l.GetPosition(1).y));

        world.Frames(30);
        Assert.Equal(2, lasers.Count);
        // The distance is taken without its sign, so it does not matter which of the two lasers
        // the search returns first.
        Assert.Equal(180f, MathF.Abs(lasers[0].Transform.Position.x - lasers[1].Transform.Position.x), 3);
        Assert.All(lasers, l => Assert.Equal(-1f, l.LaserDirection.y, 4));
        Assert.False(between.IsDying);

        // Added only after the first blob has outlived 30 frames between the beams, so each
        // outcome is seen apart.
        var beside = KindsFixture.Blob(world, 60f, 0f, gravity: Gravity).PhysicsBody!.GetComponent<CharacterBehaviour>()!;
        world.Frames(3);
        Assert.True(beside.IsDying);
    }

    [Fact]
    public void Stepping_on_the_platform_switch_swaps_the_two_platforms_and_its_lamp_shows_the_colour_of_the_hidden_one()
    {
        using var world = KindsFixture.ContentWorld();
        BlobRig.Box(world, -400f, -100f, 800f, 100f);
        var a = Piece(world, "Switch Platform A", 200f, 215f, new Vector2(160f, 30f));
        var b = Piece(world, "Switch Platform B", 200f, 400f, new Vector2(160f, 30f));
        // Only one platform may be active at the start, as the switch is expected to swap the two
        // states.
        b.SetActive(false);
        var pad = Piece(world, "Platform Switch", -200f, 0f);
        var switching = pad.GetComponent<SwitchingPlatforms>()!;
        switching.Platform1 = a;
        switching.Platform2 = b;
        var lamp = switching.Toggle!;
        // A blob standing on platform A.
        var rider = KindsFixture.Blob(world, 170f, 232f, gravity: Gravity).PhysicsBody!;
        var walker = KindsFixture.Blob(world, -360f, 0f, gravity: Gravity).PhysicsBody!;
        world.Frames(30);
        Assert.Equal(b.GetComponent<SpriteRenderer>()!.Color, lamp.Color);
        Assert.InRange(rider.Transform.Position.y, 225f, 240f);

        walker.Transform.Position = new Vector3(-230f, 0f, 0f);
        // A free fall of about 230 units at 3000 takes sqrt(460 / 3000) = 0.39 s, so the rider
        // reaches the floor within these 30 frames.
        world.Frames(30);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.Equal(a.GetComponent<SpriteRenderer>()!.Color, lamp.Color);
        // With A gone the rider falls to the floor.
        Assert.InRange(rider.Transform.Position.y, -5f, 10f);

        // Off the pad and on again: back as it was.
        walker.Transform.Position = new Vector3(-360f, 0f, 0f);
        // The blob has to be seen off the pad for some frames, because it is the stepping on that
        // switches, not the standing there.
        world.Frames(10);
        walker.Transform.Position = new Vector3(-230f, 0f, 0f);
        world.Frames(10);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal(b.GetComponent<SpriteRenderer>()!.Color, lamp.Color);
    }

    [Fact]
    public void A_bouncy_platform_holds_the_blob_that_lands_on_it_its_top_corners_give_way_and_spring_back()
    {
        using var world = KindsFixture.ContentWorld();
        var bouncy = Piece(world, "Bouncy Platform", 0f, 0f, new Vector2(200f, 48f)).GetComponent<BouncyPlatform>()!;
        var blob = KindsFixture.Blob(world, 70f, 200f, gravity: Gravity).PhysicsBody!;

        world.Frames(2);
        Assert.Equal(PlatformType.SOFT, bouncy.Type);
        // Vertices are in the piece's unit square, with index 1 the top left corner: y = 1 is the
        // undisturbed top, 48 units up after scaling. The blob is still falling at this point.
        Assert.Equal(new Vector3(0f, 1f, 0f), bouncy.Vertices[1]);
        float lowest = 1f;
        for (int i = 0; i < 30; i++)
        {
            // Goes frame by frame because the dip is brief; a single look at the end could miss
            // its lowest point.
            world.Frames(1);
            lowest = MathF.Min(lowest, bouncy.Vertices[1].y);
        }

        Assert.InRange(blob.Transform.Position.y, 40f, 60f);
        Assert.True(blob.Grounded);
        // A dip to 0.9 means the corner gave way by 0.1 x 48 = 4.8 units.
        Assert.InRange(lowest, 0.85f, 0.95f);
        // The top right corner, index 2, has to move like the left one, while the bottom corner at
        // index 0 stays fixed.
        Assert.Equal(bouncy.Vertices[1].y, bouncy.Vertices[2].y, 4);
        Assert.Equal(new Vector3(0f, 0f, 0f), bouncy.Vertices[0]);
        world.Frames(120);
        Assert.Equal(1f, bouncy.Vertices[1].y, 2);
    }
}
