/*
 * Tests how the blob answers a hit, by platform kind, by the side hit and by whether it was
 * walking or dashing. Most tests put a PlayerRig in the air with Airborne, make a platform out of
 * reach with Far, and hand its collider and a chosen side straight to ManageCollisions, so that
 * physics adds no hits of its own. They then read movement state, squash shape, velocity and input
 * flags, or the counters of small platform subclasses that record calls. The cushion, air current
 * and wall walk tests instead step the world and let real contacts do the work.
 */
using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

/// <summary>
/// The side passed to ManageCollisions is the blob's own: a dash to the right meets a wall with
/// RIGHT, a landing comes with BOTTOM and a ceiling with TOP.
/// </summary>
public class CollisionResponseTests
{
    public enum Motion { Walking, DashRight, DashDown }

    /// <summary>
    /// Like the other Counting classes here, it overrides the hook without calling the base method,
    /// so a test sees that the hook was called while the platform's own effect stays out.
    /// </summary>
    private sealed class CountingNonSquash : NonSquashPlatform
    {
        public int Hooks;

        public override void PlayDashedIntoSFX() => Hooks++;
    }

    private sealed class CountingOneWay : OneWayPlatform
    {
        public int Feedbacks;

        public override void OneWayFeedback(Vector3 position) => Feedbacks++;
    }

    private sealed class CountingBreakable : BreakablePlatform
    {
        /// <summary>
        /// The answer WillBreak gives, set by the test, so that each case chooses between breaking
        /// and shuddering without meeting the platform's real conditions.
        /// </summary>
        public bool Breaks;
        public int Shudders;
        public int Broken;
        public Vector2 ShudderOffset;

        public override bool WillBreak(Collider2D coll) => Breaks;

        public override void BreakPlatform(Character2DPhysics physicsBody, COLLISIONSIDE collidedSide, bool applySpeedReduction) => Broken++;

        public override void StartShudder(Vector2 offset, float duration)
        {
            Shudders++;
            ShudderOffset = offset;
        }
    }

    private sealed class CountingDeformable : DeformablePlatform
    {
        /// <summary>
        /// Keeps the sides in order of call, so a test can check both how often the block was
        /// dented and from which side.
        /// </summary>
        public readonly List<COLLISIONSIDE> Dents = [];

        public override bool Deform(COLLISIONSIDE objSide, Vector3 midPoint, bool playSound)
        {
            Dents.Add(objSide);
            // Accepts every dent, so the result depends only on whether the collision response
            // asked for one.
            return true;
        }
    }

    private sealed class CountingDoor : Door
    {
        public int Hooks;

        public override void PlayDashIntoSFX() => Hooks++;
    }

    private sealed class CountingJelly : JellyBouncyPlatform
    {
        public int Kicks;

        public override void BounceEffect(COLLISIONSIDE playerHitSide, bool playerDashed) => Kicks++;
    }

    /// <summary>
    /// The caller owns the rig and must dispose it. A dash is begun through the input object, as in
    /// play, while walking is set by hand.
    /// </summary>
    private static PlayerRig Airborne(Motion motion)
    {
        var rig = new PlayerRig();
        // High above the ground, because a dash into a wall freezes the blob in the air but not
        // when it is grounded.
        rig.Place(0f, 500f);
        switch (motion)
        {
            case Motion.Walking:
                // Input speed and body velocity are set together: the response changes both, and a
                // walking blob should have them agree.
                rig.Input.PlayerHMoveSpeed = 100f;
                rig.Body.Velocity = new Vector3(100f, -100f, 0f);
                break;
            case Motion.DashRight:
                rig.Input.DashRight();
                break;
            case Motion.DashDown:
                rig.Input.DashDown();
                break;
        }
        return rig;
    }

    private static Collider2D Far<T>(PlayerRig rig, PlatformType type, out T platform) where T : Platform, new()
    {
        // The box starts at (2000, 2000) while the blob is near (0, 500), so stepping the rig
        // cannot bring about a real contact with it.
        platform = rig.Box<T>(2000f, 2000f, 100f, 100f, type);
        return platform.GetComponent<Collider2D>()!;
    }

    /// <summary>
    /// Only a dash along the axis of the hit freezes and squashes: to the right gives Long,
    /// downwards gives Flat. A dash to the right that touches a floor just ends, and FLUID and
    /// UNKNOWN leave the dash and the velocity as they were.
    /// </summary>
    [Theory]
    [InlineData(Motion.Walking, PlatformType.HARD, COLLISIONSIDE.RIGHT, MOVEMENTSTATE.NORMAL)]
    [InlineData(Motion.DashRight, PlatformType.HARD, COLLISIONSIDE.RIGHT, MOVEMENTSTATE.FROZEN)]
    [InlineData(Motion.DashDown, PlatformType.HARD, COLLISIONSIDE.BOTTOM, MOVEMENTSTATE.FROZEN)]
    [InlineData(Motion.DashRight, PlatformType.HARD, COLLISIONSIDE.BOTTOM, MOVEMENTSTATE.NORMAL)]  // along the face: no squash
    [InlineData(Motion.DashRight, PlatformType.FLUID, COLLISIONSIDE.RIGHT, MOVEMENTSTATE.DASHING)]
    [InlineData(Motion.DashRight, PlatformType.UNKNOWN, COLLISIONSIDE.RIGHT, MOVEMENTSTATE.DASHING)]
    public void Plain_platforms_by_kind_and_side(Motion motion, PlatformType type, COLLISIONSIDE side, MOVEMENTSTATE after)
    {
        using var rig = Airborne(motion);
        var coll = Far<HardPlatform>(rig, type, out var p);
        p.Type = type;
        var before = rig.Body.Velocity;

        rig.Collisions.ManageCollisions(coll, side, false, default);

        Assert.Equal(after, rig.Player.CurrentMovementState);
        bool stopped = type is PlatformType.HARD;
        // Only the velocity component that runs into the face is checked for zero. The frozen dash
        // downwards falls through all three branches, so its velocity is not asserted.
        if (!stopped)
            Assert.Equal(before, rig.Body.Velocity);
        else if (side == COLLISIONSIDE.RIGHT)
            Assert.Equal(0f, rig.Body.Velocity.x);
        else if (after != MOVEMENTSTATE.FROZEN)
            Assert.Equal(0f, rig.Body.Velocity.y);
        bool squashed = after == MOVEMENTSTATE.FROZEN;
        Assert.Equal(squashed ? (side == COLLISIONSIDE.RIGHT ? SHAPE.Long : SHAPE.Flat) : SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
    }

    [Fact]
    public void A_dash_begun_against_the_wall_neither_squashes_nor_freezes()
    {
        using var rig = Airborne(Motion.DashRight);
        // Set after the dash has begun, and it is the only difference from the theory case above
        // that ends FROZEN and Long.
        rig.Player.HuggingWallDontSquash = true;
        var coll = Far<HardPlatform>(rig, PlatformType.HARD, out _);

        rig.Collisions.ManageCollisions(coll, COLLISIONSIDE.RIGHT, false, default);

        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.Equal(SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
    }

    [Fact]
    public void A_grounded_dash_into_a_wall_squashes_without_freezing()
    {
        using var rig = new PlayerRig();
        // On the floor the same hit still squashes to Long, but the state goes to NORMAL instead
        // of FROZEN.
        rig.StandOnFloor();
        rig.Input.DashRight();
        var coll = Far<HardPlatform>(rig, PlatformType.HARD, out _);

        rig.Collisions.ManageCollisions(coll, COLLISIONSIDE.RIGHT, false, default);

        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.Equal(SHAPE.Long, rig.Player.SquashStates.CurrentState.Shape);
    }

    [Fact]
    public void The_freeze_lasts_six_tenths_of_a_second_unless_the_stick_points_away()
    {
        using var rig = Airborne(Motion.DashRight);
        var coll = Far<HardPlatform>(rig, PlatformType.HARD, out _);
        rig.Collisions.ManageCollisions(coll, COLLISIONSIDE.RIGHT, false, default);
        Assert.False(rig.Body.ApplyGravity);

        // At 60 steps a second, 34 steps are about 0.57 s and the 3 that follow make about 0.62 s,
        // so the two checks stand on either side of 0.6 s.
        rig.Step(34);
        Assert.Equal(MOVEMENTSTATE.FROZEN, rig.Player.CurrentMovementState);
        rig.Step(3);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.True(rig.Body.ApplyGravity);

        using var away = Airborne(Motion.DashRight);
        var c2 = Far<HardPlatform>(away, PlatformType.HARD, out _);
        away.Collisions.ManageCollisions(c2, COLLISIONSIDE.RIGHT, false, default);
        // False points the stick left, away from the wall on the right, and one step is then
        // enough to end the freeze.
        away.Joystick!.SetInputVector(false);
        away.Step();
        Assert.Equal(MOVEMENTSTATE.NORMAL, away.Player.CurrentMovementState);
    }

    /// <summary>
    /// The hook is called only for a dash along the hit axis. The dash along the floor still ends,
    /// as the NORMAL state shows, but the block does not hear it, and in no case is the blob
    /// squashed.
    /// </summary>
    [Theory]
    [InlineData(Motion.DashRight, COLLISIONSIDE.RIGHT, 1)]
    [InlineData(Motion.Walking, COLLISIONSIDE.RIGHT, 0)]
    [InlineData(Motion.DashRight, COLLISIONSIDE.BOTTOM, 0)]
    public void A_non_squash_block_stops_and_hears_a_dash_along_its_axis(Motion motion, COLLISIONSIDE side, int hooks)
    {
        using var rig = Airborne(motion);
        var coll = Far<CountingNonSquash>(rig, PlatformType.NONSQUASH, out var block);

        rig.Collisions.ManageCollisions(coll, side, false, default);

        Assert.Equal(hooks, block.Hooks);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.Equal(SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
    }

    /// <summary>
    /// Sides and TOP give feedback and leave velocity and dash untouched. BOTTOM is a landing from
    /// above, where the platform acts as a floor: the dash ends and there is no feedback.
    /// </summary>
    [Theory]
    [InlineData(Motion.DashRight, COLLISIONSIDE.RIGHT, MOVEMENTSTATE.DASHING, 1)]
    [InlineData(Motion.DashRight, COLLISIONSIDE.TOP, MOVEMENTSTATE.DASHING, 1)]
    [InlineData(Motion.DashDown, COLLISIONSIDE.BOTTOM, MOVEMENTSTATE.NORMAL, 0)]
    [InlineData(Motion.Walking, COLLISIONSIDE.BOTTOM, MOVEMENTSTATE.NORMAL, 0)]
    public void A_one_way_platform_gives_feedback_from_below_and_the_sides_and_lets_a_dash_go_on(Motion motion, COLLISIONSIDE side, MOVEMENTSTATE after, int feedbacks)
    {
        using var rig = Airborne(motion);
        var coll = Far<CountingOneWay>(rig, PlatformType.ONE_WAY, out var platform);
        var before = rig.Body.Velocity;

        rig.Collisions.ManageCollisions(coll, side, false, default);

        Assert.Equal(after, rig.Player.CurrentMovementState);
        Assert.Equal(feedbacks, platform.Feedbacks);
        if (feedbacks > 0)
            Assert.Equal(before, rig.Body.Velocity);
        // A hit on a hard ceiling sets HasJumped, so this shows that the one-way platform is not
        // treated as one.
        Assert.False(rig.Input.HasJumped);
    }

    /// <summary>
    /// A dash keeps 0.8 of its speed whether the block breaks or only shudders, while a walk at 100
    /// keeps 100 * 0 = 0. Breaking and shuddering exclude each other.
    /// </summary>
    [Theory]
    [InlineData(Motion.DashRight, false, 0.8f, 1, 0)]
    [InlineData(Motion.Walking, false, 0f, 1, 0)]
    [InlineData(Motion.DashRight, true, 0.8f, 0, 1)]
    public void A_breakable_block_keeps_eight_tenths_of_a_dash(Motion motion, bool breaks, float kept, int shudders, int broken)
    {
        using var rig = Airborne(motion);
        var coll = Far<CountingBreakable>(rig, PlatformType.BREAKABLE, out var block);
        block.Breaks = breaks;
        // Input speed is matched to the body's velocity first, so one expected value serves for
        // both checks below.
        rig.Input.PlayerHMoveSpeed = rig.Body.Velocity.x;
        float before = rig.Body.Velocity.x;

        rig.Collisions.ManageCollisions(coll, COLLISIONSIDE.RIGHT, false, default);

        Assert.Equal(before * kept, rig.Body.Velocity.x, 1e-3f);
        Assert.Equal(before * kept, rig.Input.PlayerHMoveSpeed, 1e-3f);
        Assert.Equal(shudders, block.Shudders);
        Assert.Equal(broken, block.Broken);
        // The hit is on the right in each case, so the shudder is offset along x only.
        if (shudders > 0)
            Assert.Equal(new Vector2(0.1f, 0f), block.ShudderOffset);
    }

    /// <summary>
    /// Unlike a hard platform, a deformable one neither freezes nor squashes the blob, even when
    /// the dash dents it. In the other two cases the blob still ends in NORMAL but the block is not
    /// asked to deform.
    /// </summary>
    [Theory]
    [InlineData(Motion.DashRight, COLLISIONSIDE.RIGHT, true)]
    [InlineData(Motion.DashRight, COLLISIONSIDE.BOTTOM, false)]   // along the face
    [InlineData(Motion.Walking, COLLISIONSIDE.RIGHT, false)]
    public void A_deformable_block_is_dented_only_by_a_dash_along_the_hit_axis_and_always_stops(Motion motion, COLLISIONSIDE side, bool dents)
    {
        using var rig = Airborne(motion);
        var coll = Far<CountingDeformable>(rig, PlatformType.DEFORM, out var block);

        rig.Collisions.ManageCollisions(coll, side, false, default);

        Assert.Equal(dents ? [side] : [], block.Dents);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.Equal(SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
    }

    [Theory]
    [InlineData(Motion.DashRight, 1)]
    [InlineData(Motion.Walking, 0)]
    public void A_door_stops_the_blob(Motion motion, int hooks)
    {
        using var rig = Airborne(motion);
        // Built by hand with no platform kind set, so the response has the Door component next to
        // the collider to go by.
        var o = rig.World.CreateObject("Door");
        var coll = o.AddComponent<BoxCollider2D>();
        var door = o.AddComponent<CountingDoor>();

        rig.Collisions.ManageCollisions(coll, COLLISIONSIDE.RIGHT, false, default);

        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.Equal(0f, rig.Body.Velocity.x);
        Assert.Equal(hooks, door.Hooks);
    }

    [Fact]
    public void Water_collectibles_and_unknown_sides_change_nothing()
    {
        using var rig = Airborne(Motion.DashRight);
        var water = rig.World.CreateObject("Water");
        var waterColl = water.AddComponent<BoxCollider2D>();
        water.AddComponent<WaterPlatform>();
        var hard = Far<HardPlatform>(rig, PlatformType.HARD, out _);
        var before = rig.Body.Velocity;

        rig.Collisions.ManageCollisions(waterColl, COLLISIONSIDE.RIGHT, true, default);
        // EnterCollision is given no side and has to work it out from where the two colliders are,
        // unlike ManageCollisions above.
        rig.Collisions.EnterCollision(hard, false, default); // far away: no side, ignored

        Assert.Equal(MOVEMENTSTATE.DASHING, rig.Player.CurrentMovementState);
        Assert.Equal(before, rig.Body.Velocity);
    }

    /// <summary>
    /// Both speeds come to rest at 0, so a fast fall alone earns no bounce. The jelly's own effect
    /// is still called once in each case.
    /// </summary>
    [Theory]
    [InlineData(COLLISIONSIDE.BOTTOM, -100f, 0f)]     // a slow landing rests
    [InlineData(COLLISIONSIDE.BOTTOM, -1000f, 0f)]    // not dashing: the modifier 0 rests too
    public void A_jelly_landing_without_a_dash_rests(COLLISIONSIDE side, float vy, float after)
    {
        using var rig = Airborne(Motion.Walking);
        rig.Body.Velocity = new Vector3(0f, vy, 0f);
        var coll = Far<CountingJelly>(rig, PlatformType.SOFT, out var jelly);

        rig.Collisions.ManageCollisions(coll, side, true, default);

        Assert.Equal(1, jelly.Kicks);
        Assert.Equal(after, rig.Body.Velocity.y);
    }

    [Fact]
    public void A_dash_into_a_jelly_side_bounces_back_with_the_boost_and_blocks_dashing()
    {
        using var rig = Airborne(Motion.DashRight);
        var coll = Far<CountingJelly>(rig, PlatformType.SOFT, out _);

        rig.Collisions.ManageCollisions(coll, COLLISIONSIDE.RIGHT, true, default);

        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        // The dash to the right is turned round and boosted by half, giving -450 sideways, with
        // 600 upwards. Control and the side dash are both taken away for a while.
        Assert.Equal(-300f * 1.5f, rig.Body.Velocity.x, 1e-3f);
        Assert.Equal(600f, rig.Body.Velocity.y, 1e-3f);
        Assert.False(rig.Player.HasControl);
        Assert.False(rig.Player.CanSideDash);

        // The bounce's timers give control and the dash back, and timers started again afterwards make nothing.
        rig.Step(60);
        Assert.True(rig.Player.HasControl);
        Assert.True(rig.Player.CanSideDash);
        // The timers have already run once in the bounce above, so whatever they make on first use
        // is not counted here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Player.StartRoutine(rig.Player.NoMovementTimer(0.1f));
        rig.Player.StartRoutine(rig.Player.NoDashTimer(0.1f));
        // Read before the assertions that follow, so that nothing they allocate enters the figure.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(rig.Player.HasControl);
        Assert.False(rig.Player.CanSideDash);
        // Ten steps are about 0.17 s, past the 0.1 s of both timers.
        rig.Step(10);
        Assert.True(rig.Player.HasControl);
        Assert.True(rig.Player.CanSideDash);
        Assert.Equal(0, used);

        // Blocking hits do not bounce.
        using var blocked = Airborne(Motion.DashRight);
        // The same dash with false as the third argument: the jelly is not kicked and the dash
        // simply goes on.
        var c2 = Far<CountingJelly>(blocked, PlatformType.SOFT, out var j2);
        blocked.Collisions.ManageCollisions(c2, COLLISIONSIDE.RIGHT, false, default);
        Assert.Equal(0, j2.Kicks);
        Assert.Equal(MOVEMENTSTATE.DASHING, blocked.Player.CurrentMovementState);
    }

    [Fact]
    public void A_cushion_holds_the_blob_as_a_floor_a_dash_onto_it_ends_unsquashed_and_the_blob_walks_off()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor();
        // The box runs from x -100 to 200 and from y 0 to 40, which gives the resting height of 40
        // below and the edge at 200 that the blob must walk past.
        var cushion = rig.Box<BouncyPlatform>(-100f, 0f, 300f, 40f, PlatformType.SOFT);
        // As a trigger it does not block like a solid box, yet it must hold the blob up all the
        // same.
        cushion.GetComponent<Collider2D>()!.IsTrigger = true;
        rig.Place(0f, 200f);
        rig.Step(40);

        // A landing rests on it as on a floor: no fall speed kept.
        Assert.Equal(40f, rig.Anchor.y, 0);
        Assert.True(rig.Body.Grounded);
        Assert.Equal(0f, rig.Body.Velocity.y);

        // A dash down onto it ends there, neither squashed nor frozen.
        rig.Place(0f, 150f);
        // Down and dash are held for a single step and then released, so no second dash starts.
        // The state reads DASHING right after, which shows that the NORMAL found 20 steps later is
        // a dash that ended.
        rig.Joystick!.SetInputVectorTopDown(false);
        rig.Joystick.SetButtonDash(true);
        rig.Step();
        rig.Joystick.ResetInputVector();
        Assert.Equal(MOVEMENTSTATE.DASHING, rig.Player.CurrentMovementState);
        rig.Step(20);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.Equal(SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
        Assert.Equal(40f, rig.Anchor.y, 0);

        // And it walks off the far side.
        rig.Joystick.SetInputVector(true);
        rig.Step(120);
        Assert.True(rig.Anchor.x > 200f, $"walked to {rig.Anchor.x}");
        // Back at height 0, so the blob has dropped from the cushion to the floor and is not still
        // held at 40.
        Assert.Equal(0f, rig.Anchor.y, 0);
    }

    [Fact]
    public void A_ceiling_ends_a_held_jump_and_a_one_way_platform_does_not()
    {
        using var rig = Airborne(Motion.Walking);
        // The one-way hit has to come first: the hard ceiling clears this flag, after which the
        // one-way check could prove nothing.
        rig.Input.CanHoldJump = true;
        var oneWay = Far<CountingOneWay>(rig, PlatformType.ONE_WAY, out _);
        rig.Collisions.ManageCollisions(oneWay, COLLISIONSIDE.TOP, false, default);
        Assert.True(rig.Input.CanHoldJump);

        var hard = Far<HardPlatform>(rig, PlatformType.HARD, out _);
        rig.Collisions.ManageCollisions(hard, COLLISIONSIDE.TOP, false, default);
        Assert.False(rig.Input.CanHoldJump);
        Assert.True(rig.Input.HasJumped);
    }

    [Fact]
    public void The_wall_hit_sound_plays_at_most_once_per_four_tenths_of_a_second()
    {
        using var rig = Airborne(Motion.Walking);
        var clip = rig.GiveSound("hitWallSound");
        // Sets the threshold: the sound needs more than half of this, so 40 stays silent and 60 is
        // heard.
        rig.Input.MaxMoveSpeed = 100f;
        var wall = Far<HardPlatform>(rig, PlatformType.HARD, out _);

        void Hit(float speed)
        {
            // Set again before each hit, since running into the wall takes the speed away and a
            // second hit would otherwise be too slow to sound.
            rig.Input.PlayerHMoveSpeed = speed;
            rig.Collisions.ManageCollisions(wall, COLLISIONSIDE.RIGHT, false, default);
            rig.Step();
        }

        Hit(40f);                 // not faster than half the top speed: silent
        Assert.Equal(0, rig.Plays(clip));
        Hit(60f);
        Assert.Equal(1, rig.Plays(clip));
        // The last of these hits comes 20 steps after the one that sounded, about 0.33 s, so all
        // of them fall in the quiet time.
        for (int i = 0; i < 20; i++)
            Hit(60f);             // within 0.4 s
        Assert.Equal(1, rig.Plays(clip));
        // With these 5 steps, 26 have passed since the sound, about 0.43 s, so the next hit may
        // play again.
        rig.Step(5);
        Hit(60f);
        Assert.Equal(2, rig.Plays(clip));
    }

    [Fact]
    public void A_first_wall_hit_in_play_makes_nothing()
    {
        using var rig = Airborne(Motion.Walking);
        rig.GiveSound("hitWallSound");
        rig.Input.MaxMoveSpeed = 100f;
        var wall = Far<HardPlatform>(rig, PlatformType.HARD, out _);
        // The sound and a timed sequence have run once, as they have by the time a level is under way.
        Action done = () => { };
        rig.World.Tweens.Sequence().AppendInterval(0.1f).OnComplete(done);
        rig.Player.HorizontalImpactSound();
        // Half a second lets the warm-up sound's quiet time and the short sequence both run out,
        // so the measured hit is free to play its sound.
        rig.Step(30);
        rig.Input.PlayerHMoveSpeed = 60f;

        // One attempt only: a repeat would meet the quiet time begun by the first and measure a
        // silent hit.
        long used = Dentro.Engine.Tests.SteadyAllocation.Of(() => rig.Collisions.ManageCollisions(wall, COLLISIONSIDE.RIGHT, false, default), attempts: 1);

        // Guards the zero below: it shows that the hit really started the sound's quiet time and
        // did not skip that work.
        Assert.True(rig.Collisions.ImpactSoundCoolingDown);
        Assert.Equal(0, used);
    }

    [Fact]
    public void An_air_current_pushes_every_step_while_inside_and_lets_go_on_leaving()
    {
        using var rig = Airborne(Motion.Walking);
        // With no speed and no input of its own, the blob is moved by the current alone, so the
        // velocity can be checked against the push.
        rig.Body.Velocity = Vector3.Zero;
        rig.Input.PlayerHMoveSpeed = 0f;
        var air = rig.Box<AirPlatform>(-500f, 0f, 1000f, 2000f, PlatformType.AIR);
        air.Owner.Layer = 0; // a volume, not ground the body stands on
        var coll = air.GetComponent<Collider2D>()!;
        coll.IsTrigger = true;
        air.IsOn = true;
        air.BlowDirection = new Vector2(0f, 1f);
        air.AccelerationStepRange = new Vector2(10f, 86f);
        air.MaxSpeedInArea = 400f;
        air.TurnOffGravityInsideArea = true;

        rig.Step(6);

        // Width 48 maps into 24..100 → 10..86 as 34 per physics step.
        float vy = rig.Body.Velocity.y;
        // The mapping is 10 + (48 - 24) / 76 * 76 = 34. At least three pushes make 102, and 400 is
        // the area's top speed.
        Assert.InRange(vy, 34f * 3f, 400f);
        // A whole multiple of 34 shows that nothing but the pushes changed the speed, so gravity
        // was indeed off.
        Assert.Equal(0f, vy % 34f, 1e-2f);
        Assert.True(rig.Input.ExternalForceApplying);
        Assert.Equal(400f, rig.Input.ExternalForceMaxSpeed);
        Assert.False(rig.Body.ApplyGravity);

        // The current is moved away instead of the blob, which leaves the area without any change
        // to its own motion.
        air.Transform.Position = new Vector3(5000f, 0f, 0f);
        rig.Step(3);
        Assert.False(rig.Input.ExternalForceApplying);
        Assert.True(rig.Body.ApplyGravity);
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_its_face_through_the_body()
    {
        using var rig = new PlayerRig(setUp: (_, input) => input.MoveForce = 6000f);
        rig.StandOnFloor();
        // The wall's near face leaves a gap of 3 units, which is where the upper limit of 3.01
        // below comes from.
        rig.Hard(PlayerRig.Size + 3f, 0f, 40f, 200f);
        rig.Step();
        rig.Joystick!.SetInputVector(true);

        int stops = 0;
        float furthest = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            // The furthest point over the whole run is kept, so a brief push into the wall would
            // show even if the blob were moved back afterwards.
            furthest = MathF.Max(furthest, rig.Anchor.x);
            // Input speed at zero while the stick is still held right means that the wall, met
            // through the body, has stopped the walk.
            if (rig.Input.PlayerHMoveSpeed == 0f)
                stops++;
        }

        Assert.InRange(furthest, 1f, 3.01f); // slow moves under 1 unit are dropped by the body
        Assert.True(stops > 0);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
    }
}
