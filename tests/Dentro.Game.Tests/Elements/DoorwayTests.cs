/*
 * Covers the growing and shrinking doorway effect, the re-entry that holds the blob at a doorway
 * and throws it out, and the information sign. Effect builds either kind of doorway effect, fully
 * set up before it is activated, because activation alone already starts the re-entry. The plain
 * effect and the sign run in a bare world stepped by Frames, while the re-entry tests use a player
 * rig with gravity, so that a blob which is not held would fall. Timings are checked as frame
 * counts at sixty frames a second.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Decoration;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Elements;

public class DoorwayTests
{
    /// <summary>
    /// Each axis has its own value, so an effect that grew evenly or mixed up its axes would miss
    /// the goal.
    /// </summary>
    private static readonly Vector3 Goal = new(2f, 3f, 1f);
    private static readonly Vector3 Doorway = new(400f, 200f, 0f);

    /// <summary>
    /// The scale is set before activation because the effect takes its goal size from it and then
    /// starts at zero. The optional set-up action also runs while the object is inactive, so its
    /// values are in place when the effect begins.
    /// </summary>
    private static T Effect<T>(EngineWorld world, Action<T>? setUp = null) where T : DoorwayEffectsManager, new()
    {
        var o = world.CreateObject("Doorway");
        o.SetActive(false);
        o.Transform.Position = Doorway;
        o.Transform.LocalScale = Goal;
        o.AddComponent<ParticleSystem>();
        var effect = o.AddComponent<T>();
        setUp?.Invoke(effect);
        o.SetActive(true);
        return effect;
    }

    /// <summary>
    /// The template sits under an inactive parent, so it does not run in the scene itself.
    /// ScaleOnStart is on deliberately: the re-entry test can then show that the holder in use
    /// stays at zero scale instead of growing by itself.
    /// </summary>
    private static SceneObject HolderTemplate(EngineWorld world)
    {
        var templates = world.CreateObject("Templates");
        templates.SetActive(false);
        var holder = world.CreateObject("Player Holder");
        holder.Transform.SetParent(templates.Transform);
        holder.AddComponent<ScalerObject>().ScaleOnStart = true;
        return holder;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    // Scale of the effect after the given number of frames: grown by 1 s, shrinking from 1 s, gone at 3 s.
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(61, 1f)]
    [InlineData(182, 0f)]
    [InlineData(300, 0f)]
    public void The_doorway_effect_grows_to_its_editor_scale_in_a_second_and_shrinks_away_by_three(int frames, float ofGoal)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var effect = Effect<DoorwayEffectsManager>(world);
        // The goal size survives although the effect's own scale is already zero, which the case
        // with 0 frames checks.
        Assert.Equal(Goal, effect.GoalSize);

        world.Frames(frames);

        Near(Goal * ofGoal, effect.Transform.LocalScale);
        // Shrinking to nothing leaves the object active; it is neither switched off nor destroyed.
        Assert.True(effect.Owner.ActiveSelf);
    }

    [Fact]
    public void The_doorway_effect_is_on_its_way_down_two_seconds_in()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var effect = Effect<DoorwayEffectsManager>(world);
        world.Frames(61);
        float grown = effect.Transform.LocalScale.y;
        // 61 + 90 = 151 frames is about 2.5 s, inside the shrink that runs from 1 s to 3 s, so the
        // scale must differ from full size and still be above zero.
        world.Frames(90);
        float shrinking = effect.Transform.LocalScale.y;
        Assert.True(shrinking != grown && shrinking > 0f);
    }

    [Fact]
    public void The_reentry_holds_the_blob_shrunk_at_the_doorway_and_throws_it_right_at_one_and_a_half_seconds()
    {
        using var rig = new PlayerRig(gravity: -3000f, withControls: false);
        rig.StandOnFloor(0f, 0f);
        var holder = HolderTemplate(rig.World);
        var effect = Effect<DoorwayReentryEffectManager>(rig.World, e => { e.AffectPlayer = true; e.HolderObject = holder; });
        var player = rig.Player;

        // No frame has run yet: activation alone has put the blob in the holder, moved it to the
        // doorway and taken its control away.
        Assert.True(effect.HasPlayed);
        var held = effect._scalerParent!;
        Assert.Same(held.Transform, player.Transform.Parent);
        Assert.Equal(Vector3.Zero, held.Transform.LocalScale);
        Near(Doorway, player.Transform.Position);
        Assert.False(player.HasControl);

        // Held, frozen and hidden: the holder does not animate itself and the blob does not fall.
        rig.Step(60);
        Assert.Same(held.Transform, player.Transform.Parent);
        Assert.Equal(Vector3.Zero, held.Transform.LocalScale);
        Near(Doorway, player.Transform.Position);
        Near(Goal, effect.Transform.LocalScale);

        // The 60 frames of the hold are added to those counted here, so release must come at 90
        // frames, or 1.5 s, give or take one.
        int release = 60 + StepUntil(rig, () => player.Transform.Parent is null);
        Assert.InRange(release, 89, 91);
        // The blob was under a parent of zero scale, so its own scale has to be back at one when
        // it leaves.
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        Assert.True(player.HasControl);
        Assert.True(player.PhysicsBody!.ApplyGravity && player.PhysicsBody.Enabled);
        Assert.True(player.CharInput!.PlayerHExternalSpeed > 0f);
        float x0 = player.Transform.Position.x;
        rig.Step(10);
        Assert.True(player.Transform.Position.x - x0 > 100f, "thrown to the right");

        // The effect holds its size to 2 s and is gone by 4 s; the holder stays, at zero.
        rig.Step(150);
        Near(Vector3.Zero, effect.Transform.LocalScale);
        Assert.True(held.ActiveSelf);
        Assert.Equal(Vector3.Zero, held.Transform.LocalScale);
    }

    [Fact]
    public void A_pause_during_the_hold_keeps_the_blob_in_the_holder_until_play_resumes()
    {
        using var rig = new PlayerRig(gravity: -3000f, withControls: false);
        rig.StandOnFloor(0f, 0f);
        var effect = Effect<DoorwayReentryEffectManager>(rig.World, e => { e.AffectPlayer = true; e.HolderObject = HolderTemplate(rig.World); });
        // 45 frames use up half of the 1.5 s hold. The 180 frames at time scale zero would outlast
        // the rest if the hold ran on unscaled time, and after resuming about 45 frames must still
        // remain.
        rig.Step(45);
        rig.World.Time.TimeScale = 0f;
        rig.Step(180);
        Assert.NotNull(rig.Player.Transform.Parent);

        rig.World.Time.TimeScale = 1f;
        int rest = StepUntil(rig, () => rig.Player.Transform.Parent is null);
        Assert.InRange(rest, 44, 46);
        Assert.True(effect.HasPlayed);
    }

    [Fact]
    public void Without_affecting_the_player_the_release_still_acts_on_the_blob_where_it_stands()
    {
        using var rig = new PlayerRig(gravity: -3000f, withControls: false);
        rig.StandOnFloor(-500f, 0f);
        // No set-up action is given, so the effect runs without AffectPlayer or a holder.
        Effect<DoorwayReentryEffectManager>(rig.World);
        var player = rig.Player;
        // Something else takes the blob meanwhile, shrunk.
        var other = rig.World.CreateObject("Other");
        // The half-size parent makes the later check for full scale meaningful, as does taking
        // control away for the check that it returns.
        other.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        player.Transform.SetParent(other.Transform);
        player.HasControl = false;
        float x0 = player.Transform.Position.x;

        rig.Step(90);

        Assert.Null(player.Transform.Parent);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        Assert.True(player.HasControl);
        // The position was read after the effect was activated. It is still near -500, so the blob
        // was not carried to the doorway at x = 400.
        Assert.InRange(x0, -501f, -499f);
        rig.Step(10);
        Assert.True(player.Transform.Position.x - x0 > 100f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sign_grows_in_and_shrinks_out_staying_or_going(bool destroyOnEnd)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Sign");
        o.SetActive(false);
        o.Transform.LocalScale = Goal;
        var sign = o.AddComponent<DoorwayInformationInstance>();
        sign.ScaleUpTime = 0.5f;
        o.SetActive(true);
        world.Frames(1);
        // One frame in, the sign is still at zero; the 31 frames that follow cover its half-second
        // growth.
        Near(Vector3.Zero, o.Transform.LocalScale);
        world.Frames(31);
        Near(Goal, o.Transform.LocalScale);

        sign.ScaleSystem(false, 1f, destroyOnEnd);
        world.Frames(62);

        // The variable still holds a reference after the object is destroyed; the engine's
        // equality operator is what reports a destroyed object as null.
        Assert.Equal(destroyOnEnd, o == null);
        if (!destroyOnEnd)
            Near(Vector3.Zero, o!.Transform.LocalScale);
    }

    /// <summary>
    /// Returns how many frames it took, counting the first as 1. The condition is read only after a
    /// step, so one that already holds still costs a frame. Running out of frames fails the test.
    /// </summary>
    private static int StepUntil(PlayerRig rig, Func<bool> condition, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            rig.Step();
            if (condition())
                return i;
        }
        throw new Xunit.Sdk.XunitException("condition not met");
    }
}
