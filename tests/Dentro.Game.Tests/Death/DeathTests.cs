/*
 * Covers a blob's death, from the first call to the level reset, and the glides and placements
 * that move it without physics. InLevel builds a player by hand inside a loaded level, for the
 * case where the reset has to run, while the other tests use the lighter PlayerRig. Time passes
 * only through stepped frames, so durations are checked by counting frames or reading the world
 * clock. The glide tests switch the physics body off first, leaving the glide alone to place the
 * anchor.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Death;

public class DeathTests
{
    private const float Frame = 1f / 60f;
    private static readonly Color Crystal = new(0.6f, 0.9f, 1f, 1f);

    // A blob with two eyes in a loaded level without a checkpoint, so the level reset reloads the scene.
    private static (EngineWorld World, CharacterBehaviour Player) InLevel()
    {
        var world = GamePlayFixture.StartLevel(0);
        var o = world.CreateObject("Player");
        // The object stays off until its components, shape table, anchor and eyes are all in
        // place, so nothing starts on a half-built player. Anything added to this setup belongs
        // before the SetActive(true) further down.
        o.SetActive(false);
        o.Tag = "Player";
        o.Layer = Layers.Player;
        var draw = o.AddComponent<DrawCharacter>();
        draw.Size = new Vector2(48f, 48f);
        draw.NumVerticesPerLine = 3;
        o.AddComponent<Character2DPhysics>().CollisionLayer = Layers.GetMask("Platform");
        o.AddComponent<CharacterInput>();
        var anim = o.AddComponent<CharacterAnimation>();
        var player = o.AddComponent<CharacterBehaviour>();
        player.SquashStates = ShapeTableTests.Table();
        var anchor = world.CreateObject("Anchor");
        anchor.Transform.SetParent(o.Transform);
        anchor.AddComponent<PlayerAnchor>();
        foreach (var (eye, name) in new[] { (anim.LeftEye, "LeftEye"), (anim.RightEye, "RightEye") })
        {
            var e = world.CreateObject(name);
            e.Transform.SetParent(o.Transform);
            e.AddComponent<EyeShape>();
            eye.Transform = e.Transform;
        }
        o.SetActive(true);
        world.Step(Frame);
        return (world, player);
    }

    /// <summary>
    /// Steps the world until the condition holds and returns the game seconds that took. The
    /// condition is tested before the first step, and the limit, also in game time, turns an
    /// endless wait into a failed test.
    /// </summary>
    private static float RunUntil(EngineWorld world, Func<bool> done, float limit = 3f)
    {
        float start = world.Time.Time;
        while (!done())
        {
            Assert.True(world.Time.Time - start < limit, "timed out");
            world.Step(Frame);
        }
        return world.Time.Time - start;
    }

    /// <summary>
    /// Times are compared to one decimal, which absorbs the frame or two by which stepping
    /// overshoots. Both are counted from the call to Die, so the reset comes 0.3 s after the
    /// shatter. The player counts as null once destroyed, although the variable still holds the
    /// reference.
    /// </summary>
    [Fact]
    public void The_death_runs_its_colour_tween_for_half_a_second_shatters_then_resets_the_level_at_point_eight()
    {
        var (world, player) = InLevel();
        using var _ = world;
        var draw = player.DrawCharacter!;
        var renderer = player.GetComponent<MeshRenderer>()!;
        var eye = player.GetComponent<CharacterAnimation>()!.LeftEye.Transform!;
        float t0 = world.Time.Time;

        player.Die(Crystal);
        // Physics must stop within the call itself, before any frame runs; the control and dash
        // flags are only read after a step.
        Assert.False(player.PhysicsBody!.Enabled);
        world.Step(Frame);
        Assert.True(player.IsDead);
        Assert.False(player.HasControl);
        Assert.False(draw.CanAnimateEyes);
        Assert.False(player.CanSideDash || player.CanDashUp || player.CanDownDash);

        RunUntil(world, () => !renderer.Enabled);
        Assert.Equal(0.5f, world.Time.Time - t0, 1);
        Assert.Equal(Crystal, draw.PlayerColor);
        // The eyes are moved to the overlay layer with their own high sorting order, separately
        // from the body, whose renderer is off by now.
        Assert.Equal(Layers.NameToLayer("BlackOverlay"), eye.Owner.Layer);
        Assert.Equal(7000, eye.Owner.GetComponent<MeshRenderer>()!.SortingOrder);

        // Without an active checkpoint the reset destroys the player before the reload.
        RunUntil(world, () => player == null);
        Assert.Equal(0.8f, world.Time.Time - t0, 1);
    }

    [Fact]
    public void Two_deaths_in_one_frame_run_one_sequence_and_a_dead_or_celebrating_blob_ignores_death()
    {
        using var rig = new PlayerRig();
        rig.StandOnFloor();
        // The rig may have tweens of its own, so the first death is judged by the rise over this
        // count and the second by no further rise.
        int before = rig.World.Tweens.ActiveCount;

        rig.Player.Die(Crystal);
        int one = rig.World.Tweens.ActiveCount;
        rig.Player.Die(new Color(1f, 0f, 0f, 1f));
        Assert.Equal(one, rig.World.Tweens.ActiveCount);
        Assert.True(one > before);
        rig.Step(40);
        Assert.Equal(Crystal, rig.Player.DrawCharacter!.PlayerColor);

        // One second has now passed since the first death, longer than the whole sequence. The
        // blob is still dead, so another Die must start nothing; only ResetPlayer makes it able to
        // die again.
        rig.Step(20);
        rig.Player.Die(new Color(1f, 0f, 0f, 1f));
        Assert.False(rig.Player.IsDying);

        rig.Player.ResetPlayer();
        rig.Player.Die(Crystal);
        Assert.True(rig.Player.IsDying);
        rig.Step(60);

        rig.Player.ResetPlayer();
        // Reset first, so that the zoom and not an earlier death is what blocks the next Die.
        rig.Player.ActiveZoom();
        rig.Player.Die(Crystal);
        Assert.False(rig.Player.IsDying);
    }

    /// <summary>
    /// At 0.25 the curve is 2^(5 - 10) / 2 = 0.015625, and 0.75 mirrors it. The bare formula gives
    /// about 0.0005 at 0 instead of 0, so both ends have to be exact cases, or a glide would not
    /// start and land precisely on its points.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.015625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.984375f)]
    [InlineData(1f, 1f)]
    public void The_glide_eases_exponentially_in_and_out_with_exact_ends(float x, float e) =>
        Assert.Equal(e, CharacterBehaviour.EaseInOutExpo(x), 6);

    [Fact]
    public void A_glide_moves_the_anchor_with_its_collider_off_and_lands_exactly()
    {
        using var rig = new PlayerRig();
        rig.Place(0f, 0f);
        var collider = rig.Player.GetComponent<Collider2D>()!;
        rig.Body.Enabled = false;
        var target = new Vector3(600f, 300f, 0f);

        var glide = rig.Player.GoToPoint(target, 1.2f);
        Assert.False(collider.Enabled);
        // 36 frames are 0.6 s, half of the glide, where the curve is at 0.5 and also steepest: one
        // frame fewer would leave the anchor near 247, so the frame count matters.
        rig.Step(36);
        Assert.Equal(300f, rig.Anchor.x, 0);
        Assert.False(collider.Enabled);
        rig.Step(40);
        Assert.True(glide.IsDone);
        Assert.Equal(target, rig.Anchor);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void Glides_again_and_again_make_nothing_and_one_started_during_another_runs_beside_it()
    {
        using var rig = new PlayerRig();
        rig.Place(0f, 0f);
        rig.Body.Enabled = false;
        var far = new Vector3(600f, 300f, 0f);
        var near = new Vector3(-100f, 40f, 0f);
        int landed = 0;
        // One full round: a glide of 30 frames given 32 to finish, then an instant return so that
        // the next round has the same way to go.
        void There()
        {
            var glide = rig.Player.GoToPoint(far, 0.5f);
            rig.Step(32);
            // No assertion in here: comparing makes objects of its own.
            if (glide.IsDone && rig.Anchor == far)
                landed++;
            rig.Player.GoToPoint(near, 0f);
        }
        // The first round runs unmeasured, so that one-time setup is not counted as allocation.
        // The landed count of 2 afterwards shows that the measured round really glided.
        There();
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(There));
        Assert.Equal(2, landed);

        // The first glide is not cut short by the second: both step each frame, the later last, so the second wins.
        var first = rig.Player.GoToPoint(far, 1f);
        rig.Step(10);
        var second = rig.Player.GoToPoint(near, 0.5f);
        rig.Step(10);
        Assert.False(first.IsDone);
        Assert.False(second.IsDone);
        // The second glide ends at frame 40 and the first at frame 60, so the first writes the
        // anchor last and the blob ends at the far point.
        rig.Step(60);
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(far, rig.Anchor);
    }

    [Fact]
    public void A_glide_of_no_time_places_at_once_and_gives_the_collider_back_in_the_same_step()
    {
        using var rig = new PlayerRig();
        var collider = rig.Player.GetComponent<Collider2D>()!;
        rig.Body.Enabled = false;

        // No step follows, so both the move and the return of the collider must happen inside the
        // call.
        rig.Player.GoToPoint(new Vector3(-50f, 70f, 0f), 0f);

        Assert.Equal(new Vector3(-50f, 70f, 0f), rig.Anchor);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void Placing_at_a_centre_puts_the_body_box_centre_there()
    {
        using var rig = new PlayerRig();
        rig.Body.Enabled = false;
        rig.Player.SetPositionAtCenter(new Vector3(100f, 100f, 0f));
        var size = rig.Player.DrawCharacter!.Size;
        // The anchor is the lower left corner of the body, so half the size is added to get back
        // to the centre: a 48 × 48 blob has its anchor at (76, 76).
        Assert.Equal(new Vector3(100f, 100f, 0f), rig.Anchor + new Vector3(size.x / 2f, size.y / 2f, 0f));
    }

    [Fact]
    public void Without_control_after_landing_until_movement_is_given_back()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor();
        // Lifting the blob 100 units gives it a real fall before it lands. At this gravity that
        // takes about 0.26 s, well within the 60 frames.
        rig.Place(0f, 100f);
        rig.Player.DisableMovementUntilGrounded();
        rig.Step(60);
        Assert.True(rig.Body.Grounded);
        // Touching the ground does not return control by itself; the caller has to ask for it with
        // EnableMovement.
        Assert.False(rig.Player.HasControl);
        rig.Player.EnableMovement(true);
        Assert.True(rig.Player.HasControl);
    }
}
