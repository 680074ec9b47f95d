/*
 * Steps a simulated turret at 60 frames a second and checks its firing cycle, its bullet pool and
 * what ends a bullet's flight. TurretRig builds the world for the gun tests, and StepUntil turns a
 * wait into a frame count to compare with the expected time. Two signals drive the waiting:
 * canShoot goes false as the shoot animation starts and true again at the launch, and Flying lists
 * the active pooled bullets. Settings the gun needs at activation go in through setUp, which runs
 * before the turret is switched on. The picture test instead takes its turret piece from a
 * KindsFixture content world.
 */
using Dentro.Engine;
using Dentro.Engine.Core;

namespace Dentro.Game.Tests.Elements;

public class TurretTests
{
    // Frames from the turret's activation to its first shoot animation, to the launch, and from the launch to the next
    // animation: 2.5 s + startDelay of countdown ending on a frame, 0.3 s to the launch, then 2.5 s again.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.25f)]
    public void The_turret_counts_down_plays_its_shoot_animation_and_launches_0_3_s_into_it(float startDelay)
    {
        using var rig = new TurretRig(startDelay: startDelay);
        // The wait in frames: 150 with no delay, 180 for 0.5 s and 225 for 1.25 s. Rounding keeps
        // a product just under a whole number from losing a frame in the cast.
        int countdown = (int)MathF.Round((2.5f + startDelay) * 60f);

        int toShoot = rig.StepUntil(() => !rig.Gun.canShoot);
        Assert.InRange(toShoot, countdown + 1, countdown + 2);
        Assert.Equal("shoot", rig.Skeleton.Tracks.CurrentName(0));
        // Bullets are made on demand, so the pool is still empty while the first launch is
        // pending.
        Assert.Empty(rig.Gun.bulletPool);

        int toLaunch = rig.StepUntil(() => rig.Gun.canShoot);
        Assert.Equal(18, toLaunch);
        Assert.Single(rig.Flying);
        // The launch reloads the countdown without startDelay, so the delay lengthens the first
        // wait alone.
        Assert.Equal(2.5f, rig.Gun.currentTime);
        Assert.Equal(1, rig.World.Audio.PlayLog.Count(p => p.Clip == "shoot"));

        // The 0.5 s shoot animation ends and the idle loop queued after it takes over.
        rig.Step(13);
        // The launch came 18 frames into the animation; 13 more make 31, one past its 30 frames.
        Assert.Equal("idle", rig.Skeleton.Tracks.CurrentName(0));

        // The 13 frames already stepped are added back so that the count runs from the launch: 150
        // frames of countdown plus one or two.
        int toNext = 13 + rig.StepUntil(() => !rig.Gun.canShoot);
        Assert.InRange(toNext, 151, 152);
        Assert.Equal("shoot", rig.Skeleton.Tracks.CurrentName(0));
    }

    [Fact]
    public void A_pause_holds_the_countdown_and_the_pending_launch()
    {
        using var rig = new TurretRig();
        rig.StepUntil(() => !rig.Gun.canShoot);
        rig.Step(5);
        // The pause falls 5 frames into the 18 between animation and launch. The 120 frozen frames
        // far outlast the 13 that remain, so a launch running on unscaled time would show.
        rig.World.Time.TimeScale = 0f;
        rig.Step(120);
        Assert.False(rig.Gun.canShoot);
        Assert.Empty(rig.Gun.bulletPool);

        rig.World.Time.TimeScale = 1f;
        Assert.Equal(13, rig.StepUntil(() => rig.Gun.canShoot));
        rig.World.Time.TimeScale = 0f;
        float held = rig.Gun.currentTime;
        var bullet = rig.Flying.Single();
        var at = bullet.Transform.Position;
        rig.Step(60);
        Assert.Equal(held, rig.Gun.currentTime);
        Assert.Equal(at, bullet.Transform.Position);
    }

    [Theory]
    [InlineData(0, "mau1")]
    [InlineData(29, "mau1")]
    [InlineData(30, "mau2")]
    [InlineData(149, "mau5")]
    public void The_skin_follows_the_world_of_the_chosen_level(int levelIndex, string skin)
    {
        // The level index is stored before the turret is activated. It counts from zero with
        // thirty levels to a world: 29 / 30 gives 0 and "mau1", 30 / 30 gives 1 and "mau2", 149 /
        // 30 gives 4 and "mau5".
        using var rig = new TurretRig(setUp: g => g.World.Preferences.SetInt("ChoosenLevelId", levelIndex));
        rig.Step();
        Assert.Equal(skin, rig.Skeleton.Skeleton.Skin);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(65, 3)]
    [InlineData(100, 4)]
    [InlineData(149, 5)]
    public void The_turret_piece_wears_its_worlds_own_picture(int levelIndex, int picture)
    {
        using var world = Kinds.KindsFixture.ContentWorld();
        // Set before the piece is made, so the piece finds it from its first frame. Index 65 lies
        // in the third block of thirty levels and expects picture 3.
        world.Preferences.SetInt("ChoosenLevelId", levelIndex);
        var turret = Kinds.KindsFixture.Piece(world, "Crystal Turret", 0f, 0f);

        world.Step(1f / 60f);

        var body = turret.Transform.Find("Body")!.Owner.GetComponent<Dentro.Engine.Rendering.SpriteRenderer>()!;
        Assert.Equal($"art/level/turret-{picture}.svg", body.Sprite!.Texture.Path);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_spent_bullet_is_reused_and_two_in_flight_make_a_third()
    {
        using (var rig = new TurretRig())
        {
            // The box top at y 100 is 250 below the muzzle, about 25 frames of flight. The bullet
            // is therefore back in the pool long before the next launch, and three shots share one
            // object.
            rig.Box(-500f, 0f, 1000f, 100f, "Platform");
            for (int shot = 0; shot < 3; shot++)
            {
                rig.StepUntil(() => rig.Flying.Any());
                rig.StepUntil(() => !rig.Flying.Any(), 60);
            }
            Assert.Single(rig.Gun.bulletPool);
        }

        using (var rig = new TurretRig(y: 3000f))
        {
            // With nothing to hit, a bullet lives 6 s while launches come about 2.8 s apart, so
            // the first is still flying when the third leaves at about 5.7 s.
            rig.StepUntil(() => rig.Flying.Count() == 3);
            Assert.Equal(3, rig.Gun.bulletPool.Count);
            Assert.Equal(3, rig.Gun.bulletPool.Distinct().Count());
        }
    }

    [Fact]
    public void The_pool_is_bounded_and_a_launch_with_every_bullet_in_flight_fires_nothing()
    {
        // The 60 s lifetime keeps both bullets in the air, so the third launch finds none to reuse
        // and may not make another.
        using var rig = new TurretRig(y: 3000f, setUp: g => g.maxBullets = 2, lifetime: 60f);
        rig.StepUntil(() => rig.Flying.Count() == 2);
        int shots = rig.World.Audio.PlayLog.Count(p => p.Clip == "shoot");

        // One more full cycle: the animation still starts and canShoot still returns, but no
        // bullet and no shot sound come of it. The countdown is reloaded all the same, so the gun
        // does not stall.
        rig.StepUntil(() => !rig.Gun.canShoot);
        rig.StepUntil(() => rig.Gun.canShoot);

        Assert.Equal(2, rig.Gun.bulletPool.Count);
        Assert.Equal(shots, rig.World.Audio.PlayLog.Count(p => p.Clip == "shoot"));
        Assert.Equal(2.5f, rig.Gun.currentTime);
    }

    [Fact]
    public void A_bullet_that_flies_past_its_lifetime_goes_back_to_the_pool_at_its_muzzle()
    {
        using var rig = new TurretRig(y: 3000f, lifetime: 1f);
        rig.StepUntil(() => rig.Flying.Any());
        var bullet = rig.Flying.Single();
        // With no solid piece in the level the bounds are empty and do not end the flight, which
        // leaves the lifetime to do it.
        Assert.Equal(Rect.Zero, rig.Gun.LevelBounds);

        int flight = rig.StepUntil(() => !bullet.Owner.ActiveSelf);

        Assert.InRange(flight, 60, 61);
        // The muzzle is 50 from the turret along its line of fire, here 3000 - 50. The bullet is
        // put back there with its velocity cleared.
        Assert.Equal(new Vector3(0f, 2950f, 0f), bullet.Transform.Position);
        Assert.Equal(Vector2.Zero, bullet.body!.Velocity);
    }

    [Fact]
    public void A_bullet_that_leaves_the_level_goes_back_to_the_pool_long_before_its_lifetime()
    {
        using var rig = new TurretRig();
        // A wall beside the line of fire and the turret make the level's box: x -200..350, y -200..800 with the margin.
        rig.Box(100f, 0f, 50f, 600f, "Platform");
        // Half a turn makes the gun fire up, which puts the muzzle at 400 + 50 = 450.
        rig.Gun.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        rig.StepUntil(() => rig.Flying.Any());
        var bullet = rig.Flying.Single();
        var bounds = rig.Gun.LevelBounds;
        // The wall spans x 100..150 and y 0..600, the turret stands at x 0, and the margin is 200
        // on each side.
        Assert.Equal([-200f, -200f, 350f, 800f], new[] { bounds.XMin, bounds.YMin, bounds.XMax, bounds.YMax }.Select(v => MathF.Round(v, 3)));

        // From the muzzle at y 450 up past 800 at 600 units a second: about 0.6 s.
        int flight = rig.StepUntil(() => !bullet.Owner.ActiveSelf, 120);

        Assert.InRange(flight, 34, 37);
        Assert.Equal(450f, bullet.Transform.Position.y, 3);
    }

    [Fact]
    public void A_reused_bullet_starts_at_the_muzzle_of_the_turret_as_it_is_now()
    {
        using var rig = new TurretRig();
        rig.Box(-2000f, -100f, 4000f, 100f, "Platform");
        rig.StepUntil(() => rig.Flying.Any());
        var bullet = rig.Flying.Single();
        // The box top is at y 0, so the bullet is spent after about 35 frames, which the limit of
        // 60 covers.
        rig.StepUntil(() => !bullet.Owner.ActiveSelf, 60);
        Assert.Equal(new Vector3(0f, 350f, 0f), bullet.Transform.Position);

        // Turned a quarter to the left, its up axis points left: the muzzle is 50 to the right, firing right.
        rig.Gun.Transform.Position = new Vector3(300f, 500f, 0f);
        rig.Gun.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        rig.StepUntil(() => rig.Flying.Any());

        // The same object flies again, but its place, direction and basePos come from the turret's
        // present pose and not from the first shot.
        Assert.Same(bullet, rig.Flying.Single());
        Assert.Equal(350f, bullet.Transform.Position.x, 3);
        Assert.Equal(500f, bullet.Transform.Position.y, 3);
        Assert.Equal(600f, bullet.body!.Velocity.x, 3);
        Assert.Equal(0f, bullet.body.Velocity.y, 3);
        Assert.Equal(bullet.basePos, (Vector2)bullet.Transform.Position);
    }

    [Theory]
    [InlineData("Platform", Layers.Platform, true)]
    [InlineData("DeformablePlatform", Layers.Platform, true)]
    [InlineData("Untagged", Layers.Default, false)]
    [InlineData("LevelDressing", Layers.Default, false)]
    [InlineData("Untagged", Layers.Platform, false)]
    public void Only_platforms_by_tag_spend_a_bullet_and_anything_else_lets_it_fly_on(string tag, int layer, bool spends)
    {
        using var rig = new TurretRig();
        // The last row puts an untagged box on the platform layer, which shows that the tag
        // decides and the layer alone does not.
        rig.Box(-100f, 0f, 200f, 100f, tag, layer);
        rig.StepUntil(() => rig.Flying.Any());
        var bullet = rig.Flying.Single();

        // 250 units to the box's top at 600 a second, then 100 more through it.
        rig.Step(45);

        // By now the bullet has had 45 frames at 10 units each, from y 350 to about -100, so one
        // that was not stopped is below the box.
        Assert.Equal(!spends, bullet.Owner.ActiveSelf);
        if (!spends)
            Assert.True(bullet.Transform.Position.y < 0f, "it flew through the box");
        Assert.False(rig.Player.IsDead);
    }

    [Fact]
    public void A_bullet_crystallises_the_blob_and_a_second_one_on_the_dead_blob_is_only_spent()
    {
        using var rig = new TurretRig();
        // Stands the blob in the line of fire; without gravity it stays there for the second shot
        // too.
        rig.Rig.Place(-24f, 0f);
        rig.StepUntil(() => rig.Flying.Any());
        var bullet = rig.Flying.Single();

        rig.StepUntil(() => !bullet.Owner.ActiveSelf, 60);
        Assert.True(rig.Player.IsDying);
        // Dying comes before dead: the hit sets IsDying at once, and 40 frames later the death is
        // complete and the blob wears the bullet's colour.
        rig.Step(40);
        Assert.True(rig.Player.IsDead);
        Assert.Equal(TurretRig.Crystal, rig.Player.DrawCharacter!.PlayerColor);

        rig.StepUntil(() => rig.Flying.Any());
        rig.StepUntil(() => !bullet.Owner.ActiveSelf, 60);
        Assert.Single(rig.Gun.bulletPool);
        // The second hit spent the bullet but played no second death sound.
        Assert.Equal(1, rig.Rig.Plays(rig.DieSound));
    }

    [Fact]
    public void Steady_firing_with_a_full_pool_allocates_nothing()
    {
        // The shoot effect is attached so that the measured shots run through its code as well.
        using var rig = new TurretRig(setUp: g => g.shootEffect = g.Owner.AddComponent<Dentro.Engine.Rendering.ParticleSystem>());
        rig.Box(-500f, 0f, 1000f, 100f, "Platform");
        // Confirms that the field lookup by name reached the gun's skeleton, so the animation is
        // part of what is measured.
        Assert.Same(rig.Skeleton, SerializedFields.Find(typeof(CrystalGun), "_skeletonAnimation")!.GetValue(rig.Gun));
        // Seventeen shots in: the sound log's list has room for every shot the measured frames make.
        rig.Step(3000);
        int shots = rig.World.Audio.PlayLog.Count(p => p.Clip == "shoot");

        // A cycle takes 169 or 170 frames, 151 or 152 to the animation and 18 to the launch, so
        // 340 frames hold two shots.
        long bytes = Dentro.Engine.Tests.SteadyAllocation.Of(() => rig.Step(340));

        Assert.True(bytes == 0, $"{bytes} bytes over two shots");
        Assert.True(rig.World.Audio.PlayLog.Count(p => p.Clip == "shoot") >= shots + 2, "it kept firing");
        Assert.Single(rig.Gun.bulletPool);
    }
}
