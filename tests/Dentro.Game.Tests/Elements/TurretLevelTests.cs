using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Elements;

/// <summary>Level 6: a crystal turret guards the lane, where dashing is off and the companion critter comes out.</summary>
public class TurretLevelTests
{
    private const int Level = 6;
    /// <summary>The script's pause at the pit's edge, which brings the blob into the lane behind a bullet.</summary>
    private static readonly string[] PauseAtThePit = ["360 keyup d", "380 keydown d"];

    /// <summary>The script's dash up out of the pit, and the same dash without the pause before it.</summary>
    private const string DashOutOfThePit = "405 key i", DashWithoutThePause = "385 key i";

    private static bool ResultOpen() => SettingPanel.Instance is { } p && p.resultPanel!.ActiveSelf;

    private static string Script(Func<string, bool>? keep = null) =>
        string.Join('\n', File.ReadAllLines(LevelRun.ScriptPath(Level)).Where(keep ?? (_ => true)));

    [Fact]
    public void The_script_wins_the_level_past_the_turret_with_bullets_flying_the_critter_out_and_hits_shown()
    {
        using var run = LevelRun.Start(Level, Script(), w => w.Preferences.SetInt("WaveHighestLv", Level - 1));
        bool bulletSeen = false, critterOut = false, hitShown = false;

        bool won = run.StepUntil(() =>
        {
            foreach (var bullet in run.World.FindAll<CrystalBullet>())
                bulletSeen |= bullet.GetComponent<SpriteRenderer>()!.IsVisible;
            var critter = run.World.FindFirst<DashCritterBehaviour>();
            critterOut |= critter != null && !critter._inPlayer && critter.GetComponent<SpriteRenderer>()!.Color.a > 0f;
            hitShown |= GameManager.Instance!.effectBulletHit.Any(e => e.ActiveSelf);
            return ResultOpen();
        }, 1200);

        Assert.True(won, "the result panel opened");
        Assert.True(bulletSeen, "a bullet flew in view");
        Assert.True(critterOut, "the critter came out beside the blob in the lane");
        Assert.True(hitShown, "a bullet broke with its hit effect");
        Assert.True(LevelManager.Instance!.LevelData.Collectibles[0].Collected);
        Assert.True(run.StepUntil(() => run.World.Preferences.GetInt("WaveHighestLv") == Level, 60), "the next level is unlocked");
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Level == LogLevel.Error);
        // The hit effects switch themselves off and are free again for the next bullet.
        run.Step(60);
        Assert.All(GameManager.Instance!.effectBulletHit, e => Assert.False(e.ActiveSelf));
    }

    [Fact]
    public void Meeting_a_bullet_in_the_lane_crystallises_the_blob_and_it_comes_back_at_its_checkpoint()
    {
        string script = Script(l => !PauseAtThePit.Contains(l.Trim()));
        Assert.Contains(DashOutOfThePit, script);
        using var run = LevelRun.Start(Level, script.Replace(DashOutOfThePit, DashWithoutThePause, StringComparison.Ordinal));
        var crystal = new Color(0x9F / 255f, 0xE8 / 255f, 1f, 1f);

        Assert.True(run.StepUntil(() => CharacterBehaviour.Instance is { IsDying: true }, 600), "a bullet hit the blob");
        run.Step(40);
        var player = CharacterBehaviour.Instance!;
        Assert.True(player.IsDead);
        Assert.InRange(player.Transform.Position.x, -40f, 560f);
        Assert.Equal(crystal.ToString(), player.DrawCharacter!.PlayerColor.ToString());

        // The lane's checkpoint took the blob in: it respawns on the entry floor below the bullets' line.
        Assert.True(run.StepUntil(() => !player.IsDead, 300), "the blob respawned");
        Assert.Same(player, CharacterBehaviour.Instance);
        Assert.True((player.PlayerAnchor!.Position - new Vector3(-380f, -120f, 0f)).Magnitude < 0.01f);
        run.Step(300);
        Assert.False(player.IsDead || player.IsDying);
        Assert.False(ResultOpen());
    }
}
