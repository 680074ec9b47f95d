using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Elements;

/// <summary>Level 6: a crystal turret fires down the low lane, where dashing is off and the companion critter comes out.</summary>
public class TurretLevelTests
{
    private const int Level = 6;

    /// <summary>The script's jump out of the second dip once a crystal has flown over, and the same jump made early.</summary>
    private const string OutOfTheDip = "490 keydown space", OutTooEarly = "420 keydown space";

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
        // The hit effects switch themselves off and are free again for the next bullet (the turret, which goes on
        // firing after the win, is stopped, and the crystals still flying are let land first).
        foreach (var gun in run.World.FindAll<CrystalGun>())
            gun.Enabled = false;
        Assert.True(run.StepUntil(() => !run.World.FindAll<CrystalBullet>().Any(b => b.Owner.ActiveInHierarchy), 240));
        run.Step(60);
        Assert.All(GameManager.Instance!.effectBulletHit, e => Assert.False(e.ActiveSelf));
    }

    [Fact]
    public void Meeting_a_bullet_in_the_lane_crystallises_the_blob_and_it_comes_back_at_its_checkpoint()
    {
        string script = Script();
        Assert.Contains(OutOfTheDip, script);
        using var run = LevelRun.Start(Level, script.Replace(OutOfTheDip, OutTooEarly, StringComparison.Ordinal));
        var crystal = new Color(0x9F / 255f, 0xE8 / 255f, 1f, 1f);

        Assert.True(run.StepUntil(() => CharacterBehaviour.Instance is { IsDying: true }, 600), "a bullet hit the blob");
        run.Step(40);
        var player = CharacterBehaviour.Instance!;
        Assert.True(player.IsDead);
        Assert.InRange(player.Transform.Position.x, -150f, 200f);
        Assert.Equal(crystal.ToString(), player.DrawCharacter!.PlayerColor.ToString());

        // The lane's checkpoint took the blob in: it respawns in the first dip, below the crystals' line.
        Assert.True(run.StepUntil(() => !player.IsDead, 300), "the blob respawned");
        Assert.Same(player, CharacterBehaviour.Instance);
        var spawn = LevelManager.Instance!.checkPoints[0].PlayerSpawnPoint!.Position;
        Assert.True((player.PlayerAnchor!.Position - spawn).Magnitude < 0.01f);
        run.Step(300);
        Assert.False(player.IsDead || player.IsDying);
        Assert.False(ResultOpen());
    }
}
