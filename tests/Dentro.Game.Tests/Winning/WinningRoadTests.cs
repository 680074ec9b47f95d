/*
 * Plays the real level 1 by its script and follows the win: the collectible is taken, its carrier
 * flies to the slot, a second passes, the result opens, the unlock is saved and the bonus is
 * rolled. Most tests use ApproachRun, whose carrier arrives one step after the taking, so that
 * later events can be counted in frames. The others check the steered flight, a repeated arrival
 * and a death during the wait. The helpers look up the static instances on each use.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Game.Tests.Winning;

/// <summary>The road from taking the collectible to the next level, frame by frame, in the real level 1.</summary>
public class WinningRoadTests
{
    /// <summary>
    /// Looked up anew each time, so after a reload it is the new level's collectible and no longer
    /// the taken one.
    /// </summary>
    private static CollectibleBehaviour Collectible => LevelManager.Instance!.TheCollectibles[0];

    private static bool ResultOpen => SettingPanel.Instance!.resultPanel!.ActiveSelf;

    /// <summary>Level 1 played by its script, its carrier flying by the per-frame approach.</summary>
    private static LevelRun ApproachRun()
    {
        var run = LevelRun.Start(1, File.ReadAllText(LevelRun.ScriptPath(1)));
        run.Step();
        // Switched off before the script reaches the collectible; the arrival then follows the
        // taking by one frame instead of a flight of many.
        Collectible.WorldCollectible!.GetComponent<Collectible_TreeLifeGiver>()!.CurveMovement = false;
        return run;
    }

    [Fact]
    public void Taking_arrival_result_and_unlock_follow_each_other_on_time()
    {
        using var run = ApproachRun();
        Assert.True(run.StepUntil(() => Collectible.Collectible.Collected, 600));
        long taken = run.Frame;
        var level = LevelManager.Instance!;
        // Held in a local because the level clears CurrentLifeGiver on arrival, while the carrier
        // is still asked about it below.
        var carrier = level.CurrentLifeGiver!;
        Assert.NotNull(carrier);
        // With its collider off the collectible cannot be touched a second time.
        Assert.False(Collectible.GetComponent<Dentro.Engine.Physics2D.CircleCollider2D>()!.Enabled);
        // Outside any checkpoint area the taking is saved at once.
        Assert.True(run.World.Log.Contains("<color=yellow>GAME SAVED</color>"));

        run.Step();
        Assert.True(carrier.HasArrived, "a factor of 2000 reaches the slot in the first step");
        Assert.Null(level.CurrentLifeGiver);
        var slot = UIManager.Instance!.Slots[0];
        // The slot is at the height of its pulse: 0.6 times 1.5 is 0.9, compared to three
        // decimals.
        Assert.Equal(0.6f * 1.5f, slot.Transform.LocalScale.x, 3);
        Assert.Equal(UIManager.Instance.CollectedColor, slot.Color);
        long arrived = run.Frame;
        Assert.Equal(taken + 1, arrived);

        // 59 frames and then one more pin the opening to the 60th frame after the arrival, one
        // second at 1/60 s.
        run.Step(59);
        Assert.False(ResultOpen, "not before a second has passed");
        Assert.True(PanelButton.Instance!.buttons.TrueForAll(b => b.RaycastTarget));
        run.Step();
        Assert.True(ResultOpen, "one second after the arrival");
        Assert.Equal(arrived + 60, run.Frame);
        Assert.True(PanelButton.Instance.buttons.TrueForAll(b => !b.RaycastTarget));
        Assert.True(CharacterBehaviour.Instance!.IsDead, "the celebration makes the blob immune to pickups");

        Assert.True(run.StepUntil(() => run.World.Preferences.GetInt("WaveHighestLv") == 1, 60), "the next level unlocks as the panel shows");
        var panel = SettingPanel.Instance!;
        Assert.Equal("LEVEL 1", panel.compeleLevel!.GetComponent<Dentro.Engine.Interface.UiLabel>()!.Text);
        // The panel's coinEarn holds the multiplied amount only after the roll, so the wait comes
        // before the reads.
        Assert.True(run.StepUntil(() => panel.Bonus is null, 90));
        // The script takes the level's coins: the panel shows what they earned, and the bonus rolls on that.
        int earned = level.coinEarn;
        Assert.Equal(2, level.coinCount);
        // Two coins worth 8 to 12 each make 16 to 24. With 20 earned, the rolled amount is one of
        // 40, 60, 80 and 100.
        Assert.InRange(earned, 2 * 8, 2 * 12);
        Assert.Equal("+ " + earned, panel.coinEarnText!.Text);
        Assert.Contains(panel.coinEarn, new[] { 2 * earned, 3 * earned, 4 * earned, 5 * earned });
        Assert.Equal("+ " + panel.coinEarn, panel.coinx2!.Text);
    }

    [Fact]
    public void The_result_names_the_level_coins_from_its_first_frame_and_offers_the_bonus_on_its_video_button()
    {
        using var run = ApproachRun();
        Assert.True(run.StepUntil(() => ResultOpen, 900));
        var panel = SettingPanel.Instance!;
        // The level's coinEarn is what was collected; the panel's field of the same name becomes
        // the bonus.
        int earned = LevelManager.Instance!.coinEarn;
        Assert.True(earned > 0);
        Assert.Equal("+ " + earned, panel.coinEarnText!.Text);

        // The bonus is part of the offer, drawn on the button that pays it, and unseen until it is rolled.
        var button = panel.buttonX2Coin!.Transform;
        Assert.True(panel.coinx2!.Transform.IsChildOf(button));
        Assert.Equal(0f, button.LocalScale.x);
        // Both must hold: the roll is over and the button has grown from scale 0 to full size.
        Assert.True(run.StepUntil(() => panel.Bonus is null && button.LocalScale.x >= 1f, 150));
        var shown = button.Owner.GetComponentsInChildren<Dentro.Engine.Interface.UiLabel>().Select(l => l.Text).ToList();
        Assert.Contains("+ " + panel.coinEarn, shown);
        // The factor can be 2 to 5, so no label may promise a fixed double.
        Assert.DoesNotContain(shown, t => t.Contains("x2", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_result_sets_off_fireworks_in_view_and_the_coins_taken_burst_into_stars()
    {
        using var run = ApproachRun();
        Assert.True(run.StepUntil(() => ResultOpen, 700));
        var panel = SettingPanel.Instance!;
        var fireworks = panel.fireWork!;
        // The search also returns the parent system, which is left out because only its children
        // are checked for particles.
        var bursts = fireworks.Owner.GetComponentsInChildren<ParticleSystem>().Where(p => p != fireworks).ToList();
        var stars = panel.starSprite!.GetComponentInChildren<ParticleSystem>()!;
        Assert.NotEmpty(bursts);
        Assert.False(fireworks.IsPlaying);

        Assert.True(run.StepUntil(() => fireworks.IsPlaying, 60), "the display fires them");
        // A few frames for each burst to emit, yet few enough to catch the particles soon after
        // the start.
        run.Step(5);
        var view = Camera.Main!.ViewRect();
        foreach (var burst in bursts)
        {
            Assert.True(burst.ParticleCount > 0, burst.Name);
            foreach (var p in burst.LiveParticles)
                Assert.True(view.Contains((Vector2)p.Position), $"{burst.Name} at {p.Position} outside {view}");
        }
        Assert.False(stars.IsPlaying, "the stars wait for the bonus roll's second");

        Assert.True(run.StepUntil(() => stars.IsPlaying, 90));
        // The particles appear in a step after the system starts playing.
        run.Step();
        Assert.True(stars.ParticleCount > 0);
    }

    [Fact]
    public void The_steered_carrier_of_the_level_flies_to_its_slot_and_pulses_it()
    {
        // Started without ApproachRun, so the carrier keeps its curved flight.
        using var run = LevelRun.Start(1, File.ReadAllText(LevelRun.ScriptPath(1)));
        Assert.True(run.StepUntil(() => Collectible.Collectible.Collected, 600));
        var carrier = LevelManager.Instance!.CurrentLifeGiver!;
        Vector3 start = carrier.Transform.Position;

        // The first step leaves the carrier where it was, while the per-frame approach has already
        // arrived by then.
        run.Step();
        Assert.Equal(start, carrier.Transform.Position);
        Assert.True(run.StepUntil(() => carrier.HasArrived, 240), "the steered flight ends at the slot");
        Assert.True(run.Frame > 10, "it takes a visible flight");
        Assert.True(UIManager.Instance!.Slots[0].Transform.LocalScale.x > 0.6f);
    }

    [Fact]
    public void A_second_arrival_restarts_the_wait_instead_of_opening_the_result_twice()
    {
        using var run = ApproachRun();
        Assert.True(run.StepUntil(() => Collectible.Collectible.Collected, 600));
        // The first arrival comes one frame after the taking, so its wait of 60 frames is about
        // half over when the second is reported.
        run.Step(30);
        Collectible.OnLifeGiverArrival();
        Assert.True(run.StepUntil(() => ResultOpen, 90));
        // Twice the length of the wait, enough for a leftover first wait to show itself. Each
        // opening of the result adds one to the counter, so 1 means it opened once.
        run.Step(120);

        Assert.Equal(1, run.World.Preferences.GetInt("Count to rate"));
    }

    [Fact]
    public void A_death_before_the_result_cancels_it_whatever_the_carriers_speed()
    {
        using var run = ApproachRun();
        Assert.True(run.StepUntil(() => Collectible.Collectible.Collected, 600));
        // About halfway through the second between the arrival and the result.
        run.Step(30);
        CharacterBehaviour.Instance!.Die(Color.White);

        // The level reloads behind the game manager's overlay; the result never opened on the way.
        bool opened = false;
        // Ends when the reloaded level has an untaken collectible, when no level manager exists,
        // or after 150 frames.
        for (int i = 0; i < 150 && LevelManager.Instance is { } lm && lm.TheCollectibles[0].Collectible.Collected; i++)
        {
            run.Step();
            // Collected over every frame, so a panel that opened briefly and vanished with the
            // reload would still be noticed.
            opened |= ResultOpen;
        }
        Assert.False(opened);
        Assert.Equal(0, run.World.Preferences.GetInt("WaveHighestLv"));
    }
}
