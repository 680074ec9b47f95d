using System.Text.Json;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Storage;
using Dentro.Game.Tests.Winning;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

/// <summary>
/// The road a player takes through a world: the game opened over a save, the carousel, a world's grid, a level
/// started from its grid button and won by its recorded script, the result panel and the way on from it. Only
/// taps on the screen drive it.
/// </summary>
public class WorldRoadTests
{
    // Each screen change (curtain, grid, level start) is well within this; a stage that never comes fails fast.
    private const int StageFrames = 900;

    /// <summary>A game opened over a saved progress, with every error it logs kept.</summary>
    // Home offers the world's first level: its tile centred, open and unlocked, the world after it still shut (the
    // fifth world has none after it), and its grid open with that level next and the one after it locked.
    private static void HomeOpensWorld(Road road, int world, int first)
    {
        Assert.Equal($"PLAY-LEVEL {first}", road.Home.levelText!.Text);
        Assert.Equal(-world * StartGameScene.WorldSpacing, road.Home.scrollView!.Position.x, 1);
        Assert.True(road.Tile(world).button!.IsEnabled);
        Assert.False(road.Tile(world).lockObj!.ActiveSelf);
        if (road.HasTile(world + 1))
            Assert.False(road.Tile(world + 1).button!.IsEnabled);

        road.OpenGrid(world);
        Assert.Equal((first, LevelUI.Next, true), (road.GridButton(0).id, road.GridButton(0).ColorSet, road.GridButton(0).canClick));
        Assert.Equal(LevelUI.Locked, road.GridButton(1).ColorSet);
    }

    private sealed class Road : IDisposable
    {
        public Road(int highestIndex)
        {
            Data = Path.Combine(Path.GetTempPath(), "dentro-world-road-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Data);
            // The save a player who got this far leaves behind, written as the game writes it.
            new Preferences(PreferencesFile).SetInt("WaveHighestLv", highestIndex);
            Run = LevelRun.StartGame(Data, w => w.Log.LineWritten += line =>
            {
                if (line.Level == LogLevel.Error)
                    Errors.Add(line.ToString());
            });
        }

        public string Data { get; }

        public LevelRun Run { get; }

        public List<string> Errors { get; } = [];

        private EngineWorld World => Run.World;

        public StartGameScene Home => World.FindFirst<StartGameScene>()!;

        public WorldItemUI Tile(int world) => World.FindAll<WorldItemUI>().Single(t => t.index == world);

        public bool HasTile(int world) => World.FindAll<WorldItemUI>().Any(t => t.index == world);

        public LevelUI GridButton(int child) => Home.levelsParent!.GetChild(child).Owner.GetComponent<LevelUI>()!;

        public SettingPanel Panels => SettingPanel.Instance!;

        /// <summary>What the save on disk holds now, read as the next launch reads it.</summary>
        // The world writes its preferences on a background thread at the end of a frame: read the file once written.
        public Preferences SavedPreferences
        {
            get
            {
                World.Preferences.WaitForWrites();
                return new(PreferencesFile);
            }
        }

        private string PreferencesFile => Path.Combine(Data, "preferences.json");

        /// <summary>The level-progress file as the disk holds it, once the saves handed to the background are written.</summary>
        public string SavedRecord
        {
            get
            {
                World.Files.WaitForWrites();
                return File.ReadAllText(Path.Combine(Data, "Data"));
            }
        }

        public string Scene => World.Scenes.ActiveScene.Name;

        public void Reach(string what, Func<bool> reached, int limit = StageFrames) =>
            Assert.True(Run.StepUntil(reached, limit), $"{what} within {limit} frames; errors: {string.Join(" | ", Errors)}");

        private static bool CurtainUp() =>
            Transition.canClickButton && (Transition.Instance is not { } curtain || curtain.tween is not { ActiveSelf: true });

        /// <summary>Waits for the home scene with the curtain lifted and the carousel settled on its world.</summary>
        public void ReachHome()
        {
            Reach("the home scene", () => Scene == "StartGame" && World.FindFirst<StartGameScene>() != null && CurtainUp());
            // The carousel centres half a second after the scene opens and glides there.
            Run.Step(60);
        }

        /// <summary>A tap on a world's tile at the carousel's centre opens its grid.</summary>
        public void OpenGrid(int world)
        {
            Run.Tap(Tile(world).iconWorld!.Owner);
            Reach($"world {world + 1}'s grid", () => Home.Screen == HomeScreen.Grid && Transition.canClickButton);
            // Clicks come back as the grid starts sliding in; a player taps once it is in place.
            Run.Step(30);
        }

        /// <summary>Taps a level's grid button and replays its script from the level's start until the result panel opens.</summary>
        public void WinFromGrid(int level)
        {
            var button = GridButton((level - 1) % GameManager.LevelsPerWorld);
            Assert.Equal(level, button.id);
            Run.Tap(button.Owner);
            Reach($"level {level}", () => Scene == "GamePlay");
            // The level came in at the end of this frame, as it comes in at the end of the first frame of a run
            // started in it, which is where its script's frames count from.
            Run.Play(InputScript.Parse(File.ReadAllText(LevelRun.ScriptPath(level))), framesPlayed: 1);
            Reach($"the result panel of level {level}", () => GameProbe.LevelWon(World), VerifyHost.FrameBudget);
            Assert.Equal(level, LevelManager.Instance!.LevelNumber);
            Reach("the result panel's buttons", () => ResultButton("Next Button").LocalScale.x >= 1f && Transition.canClickButton);
            CloseAdvertIfShown();
        }

        /// <summary>
        /// A play longer than the advert interval brings an interstitial up over the result panel; a player closes it
        /// once its close button shows.
        /// </summary>
        private void CloseAdvertIfShown()
        {
            var advert = World.FindFirst<HouseAdvertView>();
            if (advert is not { IsShowing: true })
                return;
            Reach("the advert's close button", () => advert.closeButton is { ActiveSelf: true });
            Run.Tap(advert.closeButton!);
            Reach("the advert closed", () => !advert.IsShowing);
        }

        private Transform ResultButton(string name) => Panels.resultPanel!.Transform.Find("Box/" + name)!;

        public void TapResultButton(string name) => Run.Tap(ResultButton(name).Owner);

        public string ResultTitle => Panels.compeleLevel!.GetComponent<UiLabel>()!.Text;

        public void Dispose() => Run.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Winning_a_worlds_last_level_from_its_grid_opens_the_next_world_with_its_first_level_next(int world)
    {
        int last = world * GameManager.LevelsPerWorld;
        using var road = new Road(highestIndex: last - 1);
        road.ReachHome();
        // The carousel's glide at start is longer the further its world lies; the fourth tile's takes another second.
        road.Run.Step(60);

        Assert.Equal($"PLAY-LEVEL {last}", road.Home.levelText!.Text);
        Assert.True(road.Tile(world - 1).button!.IsEnabled);
        Assert.False(road.Tile(world).button!.IsEnabled);
        Assert.True(road.Tile(world).lockObj!.ActiveSelf);

        road.OpenGrid(world - 1);
        Assert.Equal(LevelUI.Next, road.GridButton(GameManager.LevelsPerWorld - 1).ColorSet);
        road.WinFromGrid(last);

        Assert.Equal($"LEVEL {last}", road.ResultTitle);
        road.TapResultButton("Home Button");
        road.ReachHome();
        road.Run.Step(60);

        Assert.Equal(last, road.SavedPreferences.GetInt("WaveHighestLv", -1));
        HomeOpensWorld(road, world, last + 1);
        Assert.Empty(road.Errors);
    }

    [Fact]
    public void Winning_level_60_from_world_2s_grid_saves_the_record_and_next_goes_on_to_level_61_without_an_error()
    {
        using var road = new Road(highestIndex: 59);
        road.ReachHome();

        Assert.Equal("PLAY-LEVEL 60", road.Home.levelText!.Text);
        road.OpenGrid(1);
        Assert.Equal(LevelUI.Next, road.GridButton(29).ColorSet);
        road.WinFromGrid(60);

        Assert.Equal("LEVEL 60", road.ResultTitle);
        var saved = road.SavedPreferences;
        Assert.Equal(60, saved.GetInt("WaveHighestLv", -1));
        using (var record = JsonDocument.Parse(road.SavedRecord))
        {
            var level = Assert.Single(record.RootElement.GetProperty("Items").EnumerateArray());
            Assert.Equal("GamePlay", level.GetProperty("Name").GetString());
            var collectibles = level.GetProperty("Collectibles").EnumerateArray().ToList();
            Assert.NotEmpty(collectibles);
            Assert.All(collectibles, c => Assert.True(c.GetProperty("Collected").GetBoolean()));
        }

        // Next crosses into world 3: its first level starts.
        road.TapResultButton("Next Button");
        road.Reach("level 61", () => road.Scene == "GamePlay" && LevelManager.Instance is { LevelNumber: 61 });
        Assert.Empty(road.Errors);
    }

    [Fact]
    public void Winning_level_60_opens_world_3_whose_grid_offers_level_61_and_wins_it()
    {
        using var road = new Road(highestIndex: 59);
        road.ReachHome();
        Assert.False(road.Tile(2).button!.IsEnabled);
        road.OpenGrid(1);
        road.WinFromGrid(60);

        road.TapResultButton("Home Button");
        road.ReachHome();
        HomeOpensWorld(road, 2, 61);
        road.WinFromGrid(61);
        Assert.Equal("LEVEL 61", road.ResultTitle);
        Assert.Equal(61, road.SavedPreferences.GetInt("WaveHighestLv", -1));
        Assert.Empty(road.Errors);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void With_a_worlds_last_level_won_home_opens_the_next_world_and_its_first_level_is_won_from_its_grid(int world)
    {
        int first = world * GameManager.LevelsPerWorld + 1;
        using var road = new Road(highestIndex: first - 1);
        road.ReachHome();
        // The glide to the fourth and fifth tiles is the longest of the carousel's turns at start.
        road.Run.Step(60);

        HomeOpensWorld(road, world, first);
        road.WinFromGrid(first);

        Assert.Equal($"LEVEL {first}", road.ResultTitle);
        road.TapResultButton("Home Button");
        road.ReachHome();
        Assert.Equal(first, road.SavedPreferences.GetInt("WaveHighestLv", -1));
        Assert.Equal($"PLAY-LEVEL {first + 1}", road.Home.levelText!.Text);
        Assert.Empty(road.Errors);
    }

    [Fact]
    public void With_level_149_won_the_finale_is_next_and_winning_it_goes_home_with_no_level_after_it()
    {
        using var road = new Road(highestIndex: 149);
        road.ReachHome();
        road.Run.Step(60);

        Assert.Equal("PLAY-LEVEL 150", road.Home.levelText!.Text);
        Assert.Equal(-4 * StartGameScene.WorldSpacing, road.Home.scrollView!.Position.x, 1);
        Assert.All(Enumerable.Range(0, 5), w => Assert.True(road.Tile(w).button!.IsEnabled));

        road.OpenGrid(4);
        Assert.All(Enumerable.Range(0, 29), i =>
            Assert.Equal((121 + i, LevelUI.Played), (road.GridButton(i).id, road.GridButton(i).ColorSet)));
        Assert.Equal((150, LevelUI.Next, true), (road.GridButton(29).id, road.GridButton(29).ColorSet, road.GridButton(29).canClick));
        road.WinFromGrid(150);

        Assert.Equal("LEVEL 150", road.ResultTitle);
        // There is no level 151: next goes home, and the finished game's progress stays where it was.
        road.TapResultButton("Next Button");
        road.ReachHome();
        Assert.Equal("StartGame", road.Scene);
        Assert.Equal(149, road.SavedPreferences.GetInt("WaveHighestLv", -1));
        Assert.Equal("PLAY-LEVEL 150", road.Home.levelText!.Text);
        Assert.Equal(-4 * StartGameScene.WorldSpacing, road.Home.scrollView!.Position.x, 1);
        Assert.Empty(road.Errors);
    }
}
