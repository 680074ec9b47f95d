using Dentro.Engine;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Checkpoints;

/// <summary>
/// A death of the real blob: in level 4, past the first area and with the second area's soft ceiling raised, it
/// respawns at the second checkpoint with only that area reset; in level 1, with no checkpoint, the level reloads.
/// </summary>
public class RespawnTimelineTests
{
    private static string[] Script => File.ReadAllLines(LevelRun.ScriptPath(4));

    private static DeformablePlatform Block(LevelRun run, string name) => run.World.Find(name)!.GetComponent<DeformablePlatform>()!;

    private static float Darkness => GameManager.Instance!.BlackOverlayColor.a;

    private static CheckpointBehaviour Second => LevelManager.Instance!.checkPoints[1];

    // Played up to the blob standing under the second area's soft ceiling, which it has just raised.
    private static LevelRun UnderTheRaisedCeiling()
    {
        var run = LevelRun.Start(4, string.Join('\n', Script.Where(l => !l.StartsWith('#') && int.Parse(l.Split(' ')[0]) < 889)));
        run.Step(899);
        Assert.Same(Second, LevelManager.Instance!.ActiveCheckpoint);
        Assert.Equal(COLLISIONSIDE.BOTTOM, Block(run, "Soft Ceiling").CurrentDeformedSide);
        Assert.Equal(COLLISIONSIDE.TOP, Block(run, "Soft Floor").CurrentDeformedSide);
        return run;
    }

    [Fact]
    public void With_an_active_checkpoint_the_area_resets_behind_black_and_the_blob_glides_back_to_its_spawn()
    {
        using var run = UnderTheRaisedCeiling();
        var player = CharacterBehaviour.Instance!;
        var collider = player.GetComponent<PolygonCollider2D>()!;
        var zone = Second.PuzzleArea!.Owner.GetComponentInChildren<InfluenceZone>()!;
        var zoom = Second.PuzzleArea!.Owner.GetComponentInChildren<ZoomZone>()!;
        var rig = CameraBehaviour.Current!.Rig;
        var ceiling = Block(run, "Soft Ceiling");
        var floor = Block(run, "Soft Floor");

        player.Die(Color.White);
        long died = run.Frame;

        // Up to 0.8 s the death sequence plays on a clear screen; then the fade to black begins.
        run.Step(47);
        Assert.True(player.IsDead);
        Assert.Equal(0f, Darkness);
        run.Step(3);
        Assert.InRange(Darkness, 0.01f, 0.5f);

        // 1.2 s: black; the second area is reset (its ceiling reforms), the first keeps its dent; the glide is on.
        run.Step(24);
        Assert.Equal(1f, Darkness);
        Assert.True(ceiling.IsReforming);
        Assert.Equal(COLLISIONSIDE.TOP, floor.CurrentDeformedSide);
        Assert.False(collider.Enabled, "the blob glides with its collider off");
        Assert.True(player.IsDead);

        // 2.4 s: the blob stands at the spawn point, alive and in control, and the camera has jumped to the area.
        Assert.True(run.StepUntil(() => !player.IsDead, 80));
        Assert.InRange(run.Frame - died, 143, 146);
        Assert.Equal((Vector2)Second.PlayerSpawnPoint!.Position, (Vector2)player.PlayerAnchor!.Position);
        Assert.True(player.HasControl);
        Assert.True(collider.Enabled);
        Assert.Equal(zoom.TargetSize, rig.Size);
        Assert.True(Vector2.Distance(zone.Transform.Position, CameraBehaviour.Current.Transform.Position) < 40f);
        Assert.Equal(1f, Darkness);

        // 2.8 s: clear again.
        run.Step(20);
        Assert.InRange(Darkness, 0.01f, 0.99f);
        Assert.True(run.StepUntil(() => Darkness == 0f, 10));
        Assert.Equal(COLLISIONSIDE.TOP, floor.CurrentDeformedSide);
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Level == LogLevel.Error);

        // Play goes on in the respawned area without allocating.
        run.Step(60);
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.Step(60)));
    }

    [Fact]
    public void A_fall_in_the_second_area_brings_the_blob_back_there_to_solve_it_again_and_win()
    {
        // The recorded road without its last jump: the blob walks into the pit before the collectible.
        var road = Script.Where(l => !l.StartsWith('#') && int.Parse(l.Split(' ')[0]) < 979).Append("1039 keyup rightarrow");
        using var run = LevelRun.Start(4, string.Join('\n', road));
        run.StepPastArrival();
        var player = CharacterBehaviour.Instance!;
        Assert.True(run.StepUntil(() => player.IsDead, 900));
        Assert.True(run.StepUntil(() => !player.IsDead, 300));

        Assert.Same(Second, LevelManager.Instance!.ActiveCheckpoint);
        Assert.True(Vector2.Distance(Second.PlayerSpawnPoint!.Position, player.PlayerAnchor!.Position) < 10f, "back at the second checkpoint");
        Assert.Equal(COLLISIONSIDE.TOP, Block(run, "Soft Floor").CurrentDeformedSide);
        Assert.True(Block(run, "Soft Ceiling").IsReforming || Block(run, "Soft Ceiling").CurrentDeformedSide == COLLISIONSIDE.UNKNOWN);

        // From the spawn point, the second area's part of the road once more.
        run.Play(InputScript.Parse("""
            30 keydown rightarrow
            112 keyup rightarrow
            132 key i
            197 keydown rightarrow
            207 key space
            267 keydown space
            287 keyup space
            357 keyup rightarrow
            """));
        Assert.True(run.StepUntil(() => SettingPanel.Instance!.resultPanel!.ActiveSelf, 600), "the level is won after the respawn");
    }

    [Fact]
    public void Without_an_active_checkpoint_the_blob_goes_the_screen_fades_and_the_level_starts_again_at_its_portal()
    {
        using var run = LevelRun.Start(1);
        run.StepPastArrival();
        var game = GameManager.Instance!;
        var player = CharacterBehaviour.Instance!;
        var zooms = new List<ZoomZone>();
        run.World.CreateObject("Zoom").AddComponent<ZoomZone>();
        run.World.FindAll(zooms);

        player.Die(Color.White);
        run.Step(50);

        Assert.True(player == null, "the blob is destroyed 0.8 s after its death");
        Assert.All(zooms, z => Assert.False(z.Enabled));
        Assert.True(run.StepUntil(() => GameManager.Instance != game, 90), "the scene reloads after a 1 s fade");
        Assert.True(run.StepUntil(() => run.World.Find(LevelPortalBehaviour.ScalerObjectName) != null, 5), "a new arrival begins");
        Assert.Equal(2, run.World.Log.Lines.Count(l => l.Text == "user_gameplay Level_Play=level_1"));
    }
}
