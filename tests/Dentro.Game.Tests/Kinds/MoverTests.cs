using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Tweening;
using Dentro.Game.Tests.Player;
using static Dentro.Game.Tests.Kinds.KindsFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Kinds;

public class MoverTests
{
    private static readonly Vector3[] Across = [Vector3.Zero, new(300f, 0f, 0f)];

    // A mover made before the first frame starts in it and waits from there; even no wait lasts a frame.
    private static float Started(float wait) => Frame + MathF.Max(wait, Frame);

    [Theory]
    // seconds after the mover set off, and where its left edge is: out in 1 s, back in 1 s, out again
    [InlineData(0f, 100f)]
    [InlineData(0.25f, 175f)]
    [InlineData(1f, 400f)]
    [InlineData(1.25f, 325f)]
    [InlineData(2f, 100f)]
    [InlineData(2.5f, 250f)]
    public void A_mover_runs_its_path_back_and_forth_after_its_wait(float seconds, float x)
    {
        using var world = NewWorld();
        var m = Mover(world, 100f, 0f, 120f, 20f, Across, 2f, s =>
        {
            s.WaitTime = 0.5f;
            s.PathEase = Ease.Linear;
        });

        world.Until(Started(0.5f) - 0.1f);
        Assert.Equal(100f, m.Transform.Position.x);
        world.Until(Started(0.5f) + seconds);

        Assert.Equal(x, m.Transform.Position.x, 2);
        Assert.Equal(new Vector3(400f, 0f, 0f), m.GlobalWaypoints[1]);
        Assert.True(m.HasStartedMoving);
    }

    [Fact]
    public void The_path_eases_in_and_out_by_default_and_passes_every_waypoint()
    {
        using var world = NewWorld();
        var m = Mover(world, 0f, 0f, 60f, 20f, [Vector3.Zero, new(200f, 0f, 0f), new(200f, 200f, 0f)], 4f);

        world.Until(Started(0f) + 0.5f); // a quarter of the way: in-out quadratic has gone an eighth of the path's length
        Assert.Equal(50f, m.Transform.Position.x, 2);
        world.Until(Started(0f) + 1f);
        Assert.Equal(new Vector3(200f, 0f, 0f), m.Transform.Position);
        world.Until(Started(0f) + 2f);
        Assert.Equal(new Vector3(200f, 200f, 0f), m.Transform.Position);
        world.Until(Started(0f) + 3f);
        Assert.Equal(new Vector3(200f, 0f, 0f), m.Transform.Position);
    }

    [Fact]
    public void A_triggered_mover_waits_for_the_blob_and_its_trigger_starts_it_once()
    {
        using var world = NewWorld();
        var music = world.CreateObject("Music").AddComponent<FinalSceneMusicController>();
        var m = Mover(world, 400f, 0f, 120f, 20f, Across, 2f, s => s.StartTriggerred = true);
        var trigger = StartArea(world, -100f, 0f, 100f, 100f, m);
        var blob = BlobRig.Blob(world, -300f, 10f);

        world.Frames(300);
        Assert.Equal(400f, m.Transform.Position.x);
        Assert.False(m.CurrentTweener.IsActive);

        blob.Transform.Position = new Vector3(-80f, 10f, 0f);
        world.Frames(30);
        Assert.True(m.Transform.Position.x > 400f);
        Assert.Equal(FinalMusicState.Tension, music.CurrentState);
        var started = m.CurrentTweener;

        blob.Transform.Position = new Vector3(-300f, 10f, 0f);
        world.Frames(10);
        blob.Transform.Position = new Vector3(-80f, 10f, 0f);
        world.Frames(10);
        Assert.Equal(started, m.CurrentTweener);
        Assert.Equal(1, world.Tweens.ActiveCount);
        // Started again from the scene, it replaces its tween rather than running two at once.
        m.TriggerStart();
        world.Frames(2);
        Assert.False(started.IsActive);
        Assert.Equal(1, world.Tweens.ActiveCount);

        // A reset arms the area again two seconds later.
        var area = trigger.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!;
        blob.Transform.Position = new Vector3(-300f, 10f, 0f);
        trigger.Reset();
        world.Frames(115);
        Assert.False(area.Enabled);
        world.Frames(10);
        Assert.True(area.Enabled);

        // A later reset takes the same kept wait again: it makes nothing and arms the area all the same.
        area.Enabled = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        trigger.Reset();
        world.Frames(125);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(area.Enabled);
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_checkpoint_reset_stops_the_mover_where_it_began_and_calms_the_music()
    {
        using var world = NewWorld();
        var music = world.CreateObject("Music").AddComponent<FinalSceneMusicController>();
        var m = Mover(world, 100f, 50f, 120f, 20f, Across, 2f);
        var helper = m.Owner.AddComponent<MovingLaserResetHelper>();
        world.Frames(20);
        music.GoToTension();
        Assert.NotEqual(100f, m.Transform.Position.x);

        helper.Reset();
        world.Frames(30);

        Assert.Equal(new Vector3(100f, 50f, 0f), m.Transform.Position);
        Assert.False(m.CurrentTweener.IsActive);
        Assert.Equal(FinalMusicState.Standard, music.CurrentState);
    }

    [Fact]
    public void Without_a_music_controller_movers_start_and_reset_all_the_same()
    {
        using var world = NewWorld();
        var m = Mover(world, 400f, 0f, 120f, 20f, Across, 2f, s => s.StartTriggerred = true);
        var helper = m.Owner.AddComponent<MovingLaserResetHelper>();
        var trigger = StartArea(world, -100f, 0f, 100f, 100f, m);
        BlobRig.Blob(world, -80f, 10f);

        world.Frames(30);
        Assert.True(m.Transform.Position.x > 400f);
        helper.Reset();
        trigger.Reset();
        world.Frames(2);
        Assert.Equal(400f, m.Transform.Position.x);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_mover_whose_way_takes_no_time_stays_put(float speed)
    {
        using var world = NewWorld();
        var m = Mover(world, 100f, 0f, 120f, 20f, Across, speed);

        world.Frames(120);

        Assert.Equal(new Vector3(100f, 0f, 0f), m.Transform.Position);
        Assert.Equal(0, world.Tweens.ActiveCount);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(MovingBehaviour.StandStillWarning));
    }

    [Fact]
    public void A_mover_turns_back_before_a_platform_at_half_speed_then_goes_on_at_full_speed()
    {
        using var world = NewWorld();
        // Out 300 in 1 s: the look-ahead ray from the pivot meets the wall at 420 once the mover is past 380.
        BlobRig.Box(world, 420f, -100f, 40f, 300f, name: "Wall");
        var m = Mover(world, 100f, 0f, 20f, 20f, Across, 2f, s =>
        {
            s.PathEase = Ease.Linear;
            s.AffectedByPlatforms = true;
            s.PlatformLayerMask = new(Layers.GetMask("Platform"));
        });

        world.Until(Started(0f) + 0.9f);
        Assert.Equal(1, m.Direction);
        while (m.CanCheckAgain && world.Time.FrameTime < 2f)
            world.Step(Frame);
        float turnedAt = m.Transform.Position.x, turnTime = world.Time.FrameTime;
        Assert.InRange(turnedAt, 380f, 386f);
        Assert.False(m.CanCheckAgain);
        Assert.Equal(-1, m.Direction);
        Assert.Equal(0.5f, m.CurrentTweener.TimeScale);
        Assert.True(m.CurrentTweener.IsBackwards);

        // Back at half speed, 150 units a second; the next look ahead (to the left) comes after 0.5 s.
        world.Until(turnTime + 0.4f);
        Assert.Equal(turnedAt - 150f * 0.4f, m.Transform.Position.x, 0);
        Assert.False(m.CanCheckAgain);
        world.Until(turnTime + 0.55f);
        Assert.True(m.CanCheckAgain);

        // Home after retracing the loop, then out again at full speed toward the wall, and turned again by it.
        float home = turnTime + (turnedAt - 100f) / 150f;
        world.Until(home + 0.2f);
        Assert.Equal(1f, m.CurrentTweener.TimeScale);
        Assert.False(m.CurrentTweener.IsBackwards);
        Assert.InRange(m.Transform.Position.x, 100f + 300f * 0.2f - 6f, 100f + 300f * 0.2f + 6f);
        world.Until(home + 1.2f);
        Assert.True(m.CurrentTweener.IsBackwards);
        Assert.True(m.Transform.Position.x < 390f);
    }

    [Theory]
    [InlineData(0f, 300f)]   // straight up
    [InlineData(200f, 200f)] // diagonal
    public void Only_a_mover_going_exactly_sideways_looks_ahead(float dx, float dy)
    {
        using var world = NewWorld();
        // A wall just right of the path's start: a ray measured from the world origin, or along a slanted path, would find it.
        BlobRig.Box(world, 520f, -100f, 40f, 600f, name: "Wall");
        var m = Mover(world, 500f, 0f, 20f, 20f, [Vector3.Zero, new(dx, dy, 0f)], 2f, s =>
        {
            s.PathEase = Ease.Linear;
            s.AffectedByPlatforms = true;
            s.PlatformLayerMask = new(Layers.GetMask("Platform"));
        });

        world.Until(Started(0f) + 1f);

        Assert.Equal(0, m.Direction);
        Assert.True(m.CanCheckAgain);
        Assert.Equal(new Vector3(500f + dx, dy, 0f), m.Transform.Position);
    }

    [Theory]
    [InlineData(300f, 0f)]  // sideways: taken along by the whole move
    [InlineData(0f, 200f)]  // up: pushed up with the top
    [InlineData(0f, -200f)] // down: follows the top down
    public void A_blob_standing_on_a_mover_rides_with_it(float dx, float dy)
    {
        using var world = NewWorld();
        var m = Mover(world, 0f, 300f, 200f, 30f, [Vector3.Zero, new(dx, dy, 0f)], 4f, s => s.PathEase = Ease.Linear);
        var blob = BlobRig.Blob(world, 70f, 331f, gravity: -3000f);
        BlobRig.Settle(world, blob, 20);
        var offset = blob.Transform.Position - m.Transform.Position;

        world.Until(Started(0f) + 1.5f);

        Assert.True(m.Transform.Position != new Vector3(0f, 300f, 0f));
        var now = blob.Transform.Position - m.Transform.Position;
        Assert.Equal(offset.x, now.x, 0);
        Assert.InRange(now.y, offset.y - 2f, offset.y + 2f);
        Assert.True(blob.Grounded);
    }

    [Theory]
    // the mover's way, where the floating blob waits well out of its reach, and how far along the blob must be once
    // the mover has nearly done its way
    [InlineData(600f, 0f, 500f, 315f, 600f)]    // right
    [InlineData(-600f, 0f, -300f, 315f, 400f)]  // left
    [InlineData(0f, 600f, 100f, 650f, 750f)]    // up
    public void A_mover_that_comes_to_a_blob_from_afar_pushes_it_ahead(float dx, float dy, float bx, float by, float beyond)
    {
        using var world = NewWorld();
        var m = Mover(world, 0f, 300f, 200f, 30f, [Vector3.Zero, new(dx, dy, 0f)], 4f, s => s.PathEase = Ease.Linear);
        var blob = BlobRig.Blob(world, bx, by);
        world.Frames(2);
        var start = blob.Transform.Position;

        world.Until(Started(0f) + 1.9f);

        Assert.True(m.Transform.Position != new Vector3(0f, 300f, 0f));
        var along = dx != 0f ? MathF.Sign(dx) * blob.Transform.Position.x : blob.Transform.Position.y;
        Assert.True(along > beyond, $"blob at {blob.Transform.Position}, started at {start}, mover at {m.Transform.Position}");
    }

    [Theory]
    // the mover's way and the seed of the blobs' places and falls around it
    [InlineData(300f, 0f, 1)]
    [InlineData(-300f, 0f, 2)]
    [InlineData(0f, 300f, 3)]
    [InlineData(0f, -300f, 4)]
    [InlineData(250f, -250f, 5)]
    public void Skipping_the_carry_where_no_blob_is_near_moves_every_blob_as_the_full_carry_does(float dx, float dy, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 6; i++)
        {
            // Riding, in the way, beside the path or far from it, falling or floating.
            float bx = i == 0 ? 70f : -400f + 1000f * rng.NextSingle();
            float by = i == 0 ? 331f : -100f + 800f * rng.NextSingle();
            float gravity = i % 2 == 0 ? -3000f : 0f;
            Assert.Equal(Path(bx, by, gravity, alwaysCast: true), Path(bx, by, gravity, alwaysCast: false));
        }

        Vector3[] Path(float bx, float by, float gravity, bool alwaysCast)
        {
            using var world = NewWorld();
            var m = Mover(world, 0f, 300f, 200f, 30f, [Vector3.Zero, new(dx, dy, 0f)], 3f);
            m.CarryAlwaysCasts = alwaysCast;
            var blob = BlobRig.Blob(world, bx, by, gravity: gravity);
            var path = new Vector3[200];
            for (int f = 0; f < path.Length; f++)
            {
                world.Step(Frame);
                path[f] = blob.Transform.Position;
            }
            return path;
        }
    }

    [Fact]
    public void Steady_movement_with_a_rider_allocates_nothing()
    {
        using var world = NewWorld();
        var m = Mover(world, 0f, 300f, 200f, 30f, [Vector3.Zero, new(300f, 0f, 0f)], 4f, s =>
        {
            s.AffectedByPlatforms = true;
            s.PlatformLayerMask = new(Layers.GetMask("Platform"));
        });
        var blob = BlobRig.Blob(world, 70f, 331f, gravity: -3000f);
        BlobRig.Settle(world, blob, 20);
        world.Frames(30);

        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => world.Frames(120)));
        Assert.True(m.CurrentTweener.IsActive);
    }
}
