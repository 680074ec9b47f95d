/*
 * Times what happens after the player fails, frame by frame, in a level with a recording overlay
 * and a recording puzzle object. With an active checkpoint the level stays loaded: the screen
 * turns black, the puzzle area resets, and the screen clears after the glide. Without one the
 * whole scene reloads and a new GameManager takes over. StartLevel wires the probes in, each test
 * triggers one reset through LevelManager, and RunUntil steps the world and measures game time.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class RespawnTests
{
    private const float Frame = 1f / 60f;

    private sealed record Respawn(EngineWorld World, GameManager Game, OverlayProbe Overlay, CheckpointBehaviour Checkpoint, ResetProbe Puzzle);

    // The fixture's level holds no player: the respawn waits out the glide and places nobody.
    private static Respawn StartLevel()
    {
        var world = GamePlayFixture.StartLevel(0);
        var game = GameManager.Instance!;
        var overlay = world.CreateObject("BlackOverlay").AddComponent<OverlayProbe>();
        overlay.Color = Color.Clear;
        game._blackOverlay = overlay;
        var checkpoint = world.FindFirst<CheckpointBehaviour>()!;
        var puzzle = world.CreateObject("Puzzle Piece").AddComponent<ResetProbe>();
        // The probe has to sit under the checkpoint's puzzle area, since that is what the respawn
        // resets.
        puzzle.Transform.SetParent(checkpoint.PuzzleArea, false);
        return new Respawn(world, game, overlay, checkpoint, puzzle);
    }

    /// <summary>
    /// Returns the game time that passed until the condition held. The condition is tested before
    /// the first step, so one that is already true returns 0 without running a frame.
    /// </summary>
    private static float RunUntil(EngineWorld world, Func<bool> done, float limit = 5f)
    {
        float start = world.Time.Time;
        while (!done())
        {
            Assert.True(world.Time.Time - start < limit, "timed out");
            world.Step(Frame);
        }
        return world.Time.Time - start;
    }

    [Fact]
    public void With_an_active_checkpoint_the_screen_goes_black_the_area_resets_and_the_screen_clears_after_the_glide()
    {
        var r = StartLevel();
        using var _ = r.World;
        r.Checkpoint.IsActive = true;
        float t0 = r.World.Time.Time;

        LevelManager.Instance!.ResetLevelState();

        float black = RunUntil(r.World, () => r.Overlay.Color == Color.Black);
        Assert.Equal(RespawnTimes.Fade, black, 1);
        Assert.Single(r.Puzzle.ResetAt);
        // The puzzle resets in the frame in which the overlay turns black, so the player does not
        // see it jump.
        Assert.Equal(black, r.Puzzle.ResetAt[0] - t0, 3);

        float clear = RunUntil(r.World, () => r.Overlay.Color == Color.Clear);
        // Counted from black, the glide and the fade back add up: 1.2 + 0.4 = 1.6 seconds.
        Assert.Equal(RespawnTimes.Glide + RespawnTimes.Fade, clear, 1);
        Assert.Equal("GamePlay", r.World.Scenes.ActiveScene.Name);
        Assert.Same(r.Game, GameManager.Instance);

        // Colours only ever darken, then only ever lighten.
        var alphas = r.Overlay.Written.Select(c => c.a).ToList();
        // Splits the record at the first fully black frame and compares neighbours on both sides.
        // Alphas 0, 0.5, 1, 0.5 have their peak at index 2, giving the rising pairs (0, 0.5) and
        // (0.5, 1) and the falling pair (1, 0.5).
        int peak = alphas.IndexOf(1f);
        Assert.True(alphas.Take(peak + 1).Zip(alphas.Skip(1).Take(peak)).All(p => p.First <= p.Second));
        Assert.True(alphas.Skip(peak).Zip(alphas.Skip(peak + 1)).All(p => p.First >= p.Second));
    }

    [Fact]
    public void A_settings_reset_reforms_the_blocks_once_behind_the_black_screen_and_resets_no_puzzle_object()
    {
        var r = StartLevel();
        using var _ = r.World;
        r.Checkpoint.IsActive = true;
        var reforms = new List<Color>();
        r.Game.ResetSituation += () => reforms.Add(r.Overlay.Color);

        LevelManager.Instance!.ResetLevelSituration();
        // The overlay starts out clear, so waiting for clear alone would end at once; asking for
        // more than one recorded frame lets the fade begin first.
        RunUntil(r.World, () => r.Overlay.Written.Count > 1 && r.Overlay.Color == Color.Clear);

        Assert.Equal([Color.Black], reforms);
        Assert.Empty(r.Puzzle.ResetAt);
    }

    [Fact]
    public void The_respawn_holds_while_the_time_scale_is_zero()
    {
        var r = StartLevel();
        using var _ = r.World;
        r.Checkpoint.IsActive = true;
        LevelManager.Instance!.ResetLevelState();
        r.World.Step(Frame);
        // The fade has already begun when time stops. The 120 frames would be two seconds at
        // normal speed, enough for the entire respawn, yet the alpha must not move until the scale
        // is back at 1.
        r.World.Time.TimeScale = 0f;
        var before = r.Overlay.Color;
        for (int i = 0; i < 120; i++)
            r.World.Step(Frame);
        Assert.Equal(before.a, r.Overlay.Color.a, 5);
        r.World.Time.TimeScale = 1f;
        RunUntil(r.World, () => r.Puzzle.ResetAt.Count == 1);
    }

    [Fact]
    public void Without_an_active_checkpoint_the_player_goes_the_screen_fades_for_a_second_and_the_level_reloads_by_build_index()
    {
        var r = StartLevel();
        using var _ = r.World;
        var player = r.World.CreateObject("Player");
        player.Tag = "Player";
        string? exited = null;
        r.Game.OnExitScene += s => exited = s;

        LevelManager.Instance!.ResetLevelState();
        r.World.Step(Frame);
        // The variable still holds its reference; engine objects compare equal to null once
        // destroyed, which is why this uses == and not Assert.Null.
        Assert.True(player == null);
        Assert.True(r.Game.LoadingScene);
        Assert.Equal("GamePlay", exited);

        float black = RunUntil(r.World, () => r.Overlay.Color == Color.Black);
        Assert.Equal(RespawnTimes.SceneFade, black, 1);
        // The reload brings a new GameManager, so a changed Instance marks the moment the level
        // has been loaded again.
        RunUntil(r.World, () => GameManager.Instance != r.Game);
        Assert.Equal("GamePlay", r.World.Scenes.ActiveScene.Name);
        Assert.False(GameManager.Instance!.LoadingScene);
        Assert.True(r.Game == null);
    }

    /// <summary>
    /// Expected durations in seconds, held here apart from the game code, so a change to the game's
    /// timing shows up as a failing test.
    /// </summary>
    private static class RespawnTimes
    {
        public const float Fade = 0.4f;
        public const float Glide = 1.2f;
        public const float SceneFade = 1f;
    }
}
