/*
 * Checks how play begins: from the real content, from a level number given to the headless host,
 * and from values put in the preferences beforehand. The first tests build a world by hand, in the
 * order types, content, scenes, load, frames. Later ones leave that to GamePlayFixture, with one
 * call to StartLevel, or with CreateWorld and StartGamePlay when something must be set before the
 * level starts. Results are then read through the managers' Instance properties, the world's log
 * and its preferences.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

public class LevelStartTests
{
    [Fact]
    public void The_gameplay_document_starts_level_one_from_the_real_content()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var content = new ContentLibrary(ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(content.Types);
        world.Content = content;
        content.RegisterScenes(world);

        Assert.True(world.Scenes.LoadScene("GamePlay"));
        // The managers are read after two frames, since work done in start callbacks has not run
        // yet when LoadScene returns.
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        Assert.Equal("GamePlay", world.Scenes.ActiveScene.Name);
        var game = GameManager.Instance!;
        foreach (int count in new[] { game.worldColor.Count, game.roundedPlaformColor.Count, game.bgDecoWorld.Count, game.blurDecoNames.Count })
            Assert.Equal(5, count);
        Assert.Equal("Level 1(Clone)", game.levelParent!.GetChild(0).Owner.Name);
        Assert.True(game.bgDecoWorld[0].ActiveSelf);
        var level = LevelManager.Instance!;
        // The static instance must be the component on the clone under levelParent, not one on the
        // template it was made from.
        Assert.Same(level, game.levelParent.GetChild(0).Owner.GetComponent<LevelManager>());
        Assert.Equal("GamePlay", level.LevelData.Name);
        Assert.Equal(level.TheCollectibles.Count, UIManager.Instance!.Slots.Count);
        Assert.Equal(level.TheCollectibles.Count, UIManager.Instance!.ChosenSpritePositions.Count);
        Assert.NotEmpty(world.FindAll<Platform>());
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_world_of_the_gameplay_document_gives_the_scene_its_own_music_backdrop_tiles_and_colours(int w)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var content = new ContentLibrary(ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(content.Types);
        world.Content = content;
        content.RegisterScenes(world);
        // The theme's music is checked through this source, so a manager holding it must exist
        // before ApplyWorldTheme is called.
        var music = world.CreateObject("Music");
        var source = music.AddComponent<Dentro.Engine.Audio.AudioSource>();
        music.AddComponent<MusicManager>().music = source;
        Assert.True(world.Scenes.LoadScene("GamePlay"));
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        var game = GameManager.Instance!;

        game.ApplyWorldTheme(w);

        // Every table holds five entries of its own, one per world.
        Assert.All(new[] { game.worldColor.Distinct().Count(), game.roundedPlaformColor.Distinct().Count(), game.blurDecoNames.Distinct().Count(),
            game.mainTileTexture.Select(t => t.Path).Distinct().Count(), game.bgSound.Select(c => c.Path).Distinct().Count(), game.bgDecoWorld.Count },
            n => Assert.Equal(5, n));
        // World indices start at 0 and the music files follow them, but sprite and tile names
        // start at 1: for w = 2 the theme gives world2.ogg, blur_world3 and tile-world3.svg.
        Assert.Equal($"audio/music/world{w}.ogg", source.Clip!.Path);
        Assert.Equal($"blur_world{w + 1}", game.blurDecoSprite!.SpriteName);
        Assert.True(game.bgDecoWorld[w].ActiveSelf);
        var platform = game.mainPlatformMaterial[0];
        Assert.Equal($"art/terrain/tile-world{w + 1}.svg", platform.MainTexture!.Path);
        Assert.Equal(game.worldColor[w], platform.Color);
        Assert.Equal(game.roundedPlaformColor[w], game.roundedPlaform!.Color);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("1", "scene=GamePlay", "errors=0")]
    [InlineData("2", "scene=GamePlay", "errors=0")]
    [InlineData("3", "scene=GamePlay", "errors=0")]
    [InlineData("4", "scene=GamePlay", "errors=0")]
    [InlineData("150", "scene=GamePlay", "errors=0")]
    public void Run_with_a_level_number_starts_gameplay_on_that_level(string number, string scene, string errors)
    {
        // TryParse returns null when it succeeds, so this must hold before options is used.
        Assert.Null(RunOptions.TryParse(["--level", number, "--frames", "3"], out var options));
        using var output = new StringWriter();

        HeadlessHost.Run(options, output);

        // The host's summary is its last line; dropping empty entries keeps the final line break
        // from yielding an empty last piece.
        var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Contains(scene, last, StringComparison.Ordinal);
        Assert.Contains(errors, last, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_whose_template_is_missing_is_logged_and_the_game_returns_home()
    {
        // A new Guid keeps runs at the same time from sharing a folder, and working on a copy
        // leaves the real content whole.
        string copy = Path.Combine(Path.GetTempPath(), "dentro-missing-level-" + Guid.NewGuid().ToString("N"));
        try
        {
            Levels.GateFixture.CopyContent(copy);
            File.Delete(Path.Combine(copy, "resources", "Level", "Level 150.json"));
            Assert.Null(RunOptions.TryParse(["--level", "150", "--frames", "3"], out var options));
            options.ContentRoot = copy;
            using var output = new StringWriter();

            HeadlessHost.Run(options, output);

            var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            // The host still gets to its summary line: a missing template changes the scene and
            // adds errors to the count, but does not throw.
            Assert.Contains("scene=StartGame", last, StringComparison.Ordinal);
            Assert.Contains("errors=2", last, StringComparison.Ordinal);
        }
        finally
        {
            // If copying failed before the folder was made, deleting it would throw here and hide
            // the first failure.
            if (Directory.Exists(copy))
                Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void Element_records_are_numbered_and_shared_with_the_level_record()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;

        // Checked for the same object, not for equal values: a change made through an element is
        // already in LevelData when the level is saved, with no copying back.
        Assert.Same(level.TheCollectibles[0].Collectible, level.LevelData.Collectibles[0]);
        Assert.Same(level.TheButtons[0].Button, level.LevelData.Buttons[0]);
        Assert.Same(level.checkPoints[0].VideoHint, level.LevelData.VideoHints[0]);
        Assert.Equal(0, level.LevelData.Collectibles[0].ID);
        Assert.Single(UIManager.Instance!.ChosenSpritePositions);
        Assert.Single(world.FindFirst<SwirlUIBehaviour>()!.Markers);
    }

    [Theory]
    [InlineData("3-0-", new[] { true, false, false, true })]
    [InlineData("0-0-", new[] { true, false, false, false })]
    [InlineData("2-x-1--", new[] { false, true, true, false })]
    [InlineData("", new[] { false, false, false, false })]
    public void Coins_in_the_cache_are_hidden_by_sibling_position(string cache, bool[] hidden)
    {
        using var world = GamePlayFixture.CreateWorld(1);
        // Must be set before StartGamePlay, since the cache is applied as the level starts. Pieces
        // are split at '-': "2-x-1--" hides children 2 and 1, reports x, and passes over the empty
        // pieces in silence.
        world.Preferences.SetString("CrystalCachezxc1", cache);
        GamePlayFixture.StartGamePlay(world);

        var coins = world.Find("Level/Level 1(Clone)/Coins")!.Transform;
        for (int i = 0; i < 4; i++)
            Assert.Equal(hidden[i], !coins.GetChild(i).Owner.ActiveSelf);
        Assert.Equal(cache.Contains('x', StringComparison.Ordinal), world.Log.Contains("not coin indices (1): \"x\"", LogLevel.Warning));
    }

    [Fact]
    public void A_broken_coin_cache_warns_once_for_all_its_bad_pieces()
    {
        using var world = GamePlayFixture.CreateWorld(1);
        world.Preferences.SetString("CrystalCachezxc1", string.Concat(Enumerable.Range(0, 5000).Select(i => $"b{i}-")) + "1-");
        GamePlayFixture.StartGamePlay(world);

        var warning = Assert.Single(world.Log.Lines, l => l.Text.StartsWith("CrystalCachezxc1", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The first five of the 5000 bad pieces are quoted and the other 5000 - 5 = 4995 only
        // counted, so the line stays short however broken the value is.
        Assert.Equal("CrystalCachezxc1: skipped pieces that are not coin indices (5000): \"b0\", \"b1\", \"b2\", \"b3\", \"b4\" and 4995 more", warning.Text);
        // The one good piece, after all the bad ones, still takes effect.
        Assert.False(world.Find("Level/Level 1(Clone)/Coins")!.Transform.GetChild(1).Owner.ActiveSelf);
    }

    [Fact]
    public void A_coin_pays_eight_to_twelve_into_the_wallet()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var wallet = world.CreateObject("Wallet").AddComponent<CoinController>();
        wallet.Coin = 100;
        var level = LevelManager.Instance!;

        level.AddCoin();
        level.AddCoin();

        Assert.Equal(2, level.coinCount);
        // A coin adds 8 to 12, so two add 16 to 24 and the stored balance ends between 116 and
        // 124.
        Assert.InRange(level.coinEarn, 16, 24);
        Assert.Equal(100 + level.coinEarn, world.Preferences.GetInt("CrystalCoin"));
    }

    [Fact]
    public void Life_giver_calls_do_nothing_without_a_flight_or_an_active_checkpoint()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;
        // No assertion follows: these calls pass by not throwing when no flight is under way.
        level.ReturnCurrentLifeGiver();
        level.PauseLifeGiver();

        var giver = world.CreateObject("Giver").AddComponent<Collectible_TreeLifeGiver>();
        // A giver is set and a collectible is reset, but no checkpoint is active, so the goal
        // keeps its zero start value.
        level.CurrentLifeGiver = giver;
        level.TheCollectibles[0].Collectible.Collected = true;
        level.TheCollectibles[0].Reset();
        Assert.Equal(Vector3.Zero, giver.GoalPosition);

        level.checkPoints[0].IsActive = true;
        // Now the checkpoint is active and the collectible sits under the same parent, so the same
        // reset sends the giver to the collectible's position.
        level.TheCollectibles[0].Transform.SetParent(level.checkPoints[0].Transform.Parent, true);
        level.TheCollectibles[0].Collectible.Collected = true;
        level.TheCollectibles[0].Reset();
        Assert.Equal(level.TheCollectibles[0].Transform.Position, giver.GoalPosition);
    }

    [Fact]
    public void A_checkpoint_active_in_the_template_is_switched_off_by_the_arrival()
    {
        using var world = GamePlayFixture.CreateWorld(1);
        var template = world.Content.LoadTemplate(world, "Level/Level 1")!;
        // The level is cloned from the template, so the switch has to be made before StartGamePlay
        // to reach the started level.
        template.GetComponentInChildren<CheckpointBehaviour>(true)!.IsActive = true;
        world.Preferences.SetString("Transition", "end");

        GamePlayFixture.StartGamePlay(world);

        Assert.Null(LevelManager.Instance!.ActiveCheckpoint);
        // The fallback "missing" would come back if the key had been removed; it has to be
        // overwritten instead.
        Assert.Equal(string.Empty, world.Preferences.GetString("Transition", "missing"));
    }

    [Fact]
    public void A_cached_hint_video_is_played_and_a_paid_hint_marks_it_free()
    {
        using var world = GamePlayFixture.CreateWorld(5);
        // Level ids start at 0 while the hint key and the video name start at 1, so id 4 goes with
        // VideoHint5 and, padded to three digits, 005.mp4.
        world.Preferences.SetInt("ChoosenLevelId", 4);
        world.Preferences.SetInt("VideoHint5", 1);
        world.Files.CreateDirectory("AssetData");
        world.Files.WriteAllText("AssetData/005.mp4", "video");
        var player = world.CreateObject("Player").AddComponent<YoutubeVideoManager>();
        var panel = world.CreateObject("Panel").AddComponent<SettingPanel>();
        // StartGamePlay loads a scene, and the checks at the end need both objects to outlive that
        // load.
        world.KeepAcrossLoads(player.Owner);
        world.KeepAcrossLoads(panel.Owner);

        GamePlayFixture.StartGamePlay(world);

        Assert.Equal(Path.Combine(world.Files.Root, "AssetData", "005.mp4"), player.VideoPath);
        Assert.True(panel.freeHint);
        Assert.True(UIManager.Instance!.buttonHint!.ActiveSelf);
    }
}
