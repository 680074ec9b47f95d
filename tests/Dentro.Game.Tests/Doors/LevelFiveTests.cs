/*
 * Plays the real level 5 through LevelRun, either with the stored input script or by hand from the
 * ready state that LevelFive.Ready returns. The scripted tests step until the result panel opens
 * or a frame budget runs out, then compare the outcome with LevelManager, the preferences and the
 * coin wallet. The game objects are reached through static Instance properties, so a run has to be
 * started before anything is read from them.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Doors;

/// <summary>Level 5: its script wins it with every coin, the critter, the shrine and the painting; the door is the way.</summary>
public class LevelFiveTests
{
    private static bool ResultOpen() => SettingPanel.Instance is { } p && p.resultPanel!.ActiveSelf;

    private static string Script => File.ReadAllText(LevelRun.ScriptPath(5));

    [Fact]
    public void The_script_takes_every_coin_breaks_the_critter_finds_both_secrets_and_wins()
    {
        using var run = LevelRun.Start(5, Script);

        Assert.True(run.StepUntil(ResultOpen, 900), "the result panel opened");
        var level = LevelManager.Instance!;
        Assert.Equal(3, level.coinCount);
        // The coins taken are stored as ids joined by dashes. Dropping empty pieces tolerates a
        // leading or trailing dash, and Distinct keeps a coin recorded twice from passing as two.
        Assert.Equal(3, run.World.Preferences.GetString("CrystalCachezxc5").Split('-', StringSplitOptions.RemoveEmptyEntries).Distinct().Count());
        Assert.Equal(level.coinEarn, CoinController.Instance!.Coin);
        Assert.True(level.LevelData.Critters[0].Destroyed);
        Assert.True(level.LevelData.Secrets[0].Found);
        Assert.True(level.LevelData.Paintings[0].Found);
        Assert.True(level.LevelData.Buttons[0].HasOpened);

        // The result counts the coins taken in its bonus.
        var panel = SettingPanel.Instance!;
        // The first text other than "+ 0" must already be the full amount, because the next line
        // compares it without further steps.
        Assert.True(run.StepUntil(() => panel.coinEarnText!.Text != "+ 0", 120));
        Assert.Equal("+ " + level.coinEarn, panel.coinEarnText!.Text);
        // A zero remainder means the bonus is a whole multiple of the level's coins, whatever the
        // factor.
        Assert.Equal(0, panel.coinEarn % level.coinEarn);
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_its_switch_the_door_holds_the_blob_back()
    {
        using var run = LevelRun.Start(5, Script);
        run.Step(3);
        var door = LevelManager.Instance!.TheButtons[0].DoorToOpen!;
        // With the trigger's collider off, the same script still moves the blob but its touch can
        // no longer open the door.
        LevelManager.Instance.TheButtons[0].GetComponent<Collider2D>()!.Enabled = false;

        // The frame budget matches the winning test's, so a missing result is not just a run cut
        // short.
        run.Step(900);

        Assert.False(ResultOpen());
        Assert.True(door.GetComponent<Collider2D>()!.Enabled);
        Assert.True(CharacterBehaviour.Instance!.Transform.Position.x < door.Transform.Position.x, "the blob is still before the door");
    }

    // A dash into the closed door stops the blob like a wall; once it has disappeared the blob passes.
    [Fact]
    public void A_dash_stops_at_a_closed_door_and_passes_an_open_one()
    {
        using var run = LevelFive.Ready();
        var door = LevelManager.Instance!.TheButtons[0].DoorToOpen!;
        var player = CharacterBehaviour.Instance!;
        // Taken as the door's left side. With a door at x = 300 this is 274: the dash starts at
        // 124 and must end with the blob's x between 206 and 215.
        float face = door.Transform.Position.x - 26f;

        void DashFrom(float x)
        {
            player.SetPosition(new Vector3(x, door.Transform.Position.y - 120f, 0f));
            // Lets the blob settle at its new place before the dash key goes down.
            run.Step(10);
            run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.L));
            run.Step();
            run.World.Input.Enqueue(InputEvent.KeyRelease(KeyCode.L));
            run.Step(40);
        }

        DashFrom(face - 150f);
        Assert.InRange(player.Transform.Position.x + 60f, face - 8f, face + 1f);

        LevelManager.Instance.TheButtons[0].OpenDoor(false);
        // The door needs time to disappear before the dash is repeated from the same distance.
        run.Step(45);
        DashFrom(face - 150f);
        Assert.True(player.Transform.Position.x > face, "the blob dashed through the doorway");
    }

    [Fact]
    public void Level_five_runs_without_allocating()
    {
        using var run = LevelFive.Ready();
        // Warm-up frames keep start-up allocations out of the measured stretch.
        run.Step(120);
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.Step(60)));
    }
}
