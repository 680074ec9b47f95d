/*
 * Plays the sample's scenes through a real game session, with input taken from a text script and a
 * fresh temporary data folder for each run. A nested runner owns the session and advances it frame
 * by frame, feeding the scripted input due before each frame. The tests wait for a state to appear
 * within a frame budget, then read the saved data, the log or the allocation count. Because the
 * frame counter runs on across waits, the waits have to follow the order of the story. Game state
 * is read through static instances as well as through the session's world.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>
/// The adventure sample of the content folder, run from the overworld as `dentro run --scene "Overworld Major"` runs
/// it, with its recorded script: into the hub, the glade and back, the tree portal healed and the game data kept.
/// </summary>
public class AdventureSampleTests
{
    private sealed class Run : IDisposable
    {
        private readonly GameSession _session;
        private readonly string _folder;
        private readonly InputScript _script;
        /// <summary>
        /// Frames played since the run began; the first frame fed is 1. It is not reset between
        /// waits, so the script's frame numbers count from the start of the whole run.
        /// </summary>
        private long _frame;

        /// <summary>
        /// The unique folder name keeps saves of one run out of another. The screen size is set on
        /// both input and rendering before the session begins, and a null result from Begin is the
        /// success case here.
        /// </summary>
        public Run(string script, string scene = "Overworld Major")
        {
            _folder = Path.Combine(Path.GetTempPath(), "dentro-adventure-" + Guid.NewGuid().ToString("N"));
            var options = new RunOptions { Scene = scene, DataFolder = _folder };
            _session = GameSession.Create(options, logToConsole: false);
            World.Input.ScreenWidth = World.Rendering.ScreenWidth = 1280;
            World.Input.ScreenHeight = World.Rendering.ScreenHeight = 720;
            Assert.Null(_session.Begin(options));
            _script = InputScript.Parse(script);
        }

        public EngineWorld World => _session.World;

        public string Scene => World.Scenes.ActiveScene.Name;

        /// <summary>
        /// Checks the condition after each frame, so one frame runs even when it already holds. A
        /// condition that is constantly false turns this into a plain wait of exactly maxFrames
        /// frames.
        /// </summary>
        public bool StepUntil(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                _frame++;
                // Input goes in before the frame is run, so the events of frame n are there for
                // frame n to read.
                _script.Feed(World.Input, _frame);
                _session.Frame(1f / 60f);
                if (condition())
                    return true;
            }
            return false;
        }

        /// <summary>
        /// The session ends before its data folder is deleted. The existence check matters because
        /// deleting a missing directory throws.
        /// </summary>
        public void Dispose()
        {
            _session.Dispose();
            if (Directory.Exists(_folder))
                Directory.Delete(_folder, recursive: true);
        }
    }

    private static string Script => File.ReadAllText(Path.Combine(ContentLibrary.FindRoot()!, "scripts", "adventure.txt"));

    [Fact]
    public void The_script_takes_the_seed_heals_the_tree_portal_and_brings_the_progress_back_to_the_overworld()
    {
        using var run = new Run(Script);

        Assert.True(run.StepUntil(() => run.Scene == "1 Glade", 1000), "the hub's tree leads into the glade");
        Assert.True(run.StepUntil(() => DialogueLine() == "HELLO, LITTLE BLOB!", 400), "the creature talks");
        Assert.True(run.StepUntil(() => LevelManager.Instance is { } l && l.HasCollectedAll(), 700), "the seed is taken");
        Assert.True(run.StepUntil(() => run.Scene == "Cuddly World", 300), "the glade's end leads back to the hub");
        Assert.True(run.StepUntil(() => run.World.FindFirst<InfectedTreePortal>() is { Cured: true }, 400), "the tree portal heals");
        Assert.True(run.StepUntil(() => run.Scene == "Overworld Major", 400), "the way out leads to the overworld");
        // Another 200 frames, about 3.3 s, run in the overworld before the saved data is read; the
        // result is ignored because the condition cannot hold.
        run.StepUntil(static () => false, 200);

        var game = GameManager.Instance!;
        var data = game.SavedGameData;
        var glade = Assert.Single(data.CuddlyWorld.Levels);
        Assert.Equal("1 Glade", glade.Name);
        var seed = Assert.Single(glade.Collectibles);
        Assert.True(seed.Collected && seed.Revealed, "collected and brought to the tree");
        Assert.Equal(0f, glade.InfectionLevel);
        Assert.True(glade.HasRevealedCompletionToPlayer, "the overworld's tree revealed the glade");
        Assert.Equal("Cuddly World", data.LastOverworldSceneData.Name);
        // Compares references: the active world must be the very object held by the saved data, so
        // progress written to one shows in the other.
        Assert.Same(data.CuddlyWorld, WorldManager.Instance!.ActiveWorld);
        Assert.Equal(GameState.Playing, game.CurrentState);
        Assert.DoesNotContain(run.World.Log.Lines, static l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Theory]
    [InlineData("Overworld Major")]
    [InlineData("1 Glade")]
    [InlineData("Cuddly World")]
    [InlineData("Swamp World")]
    public void Each_scene_of_the_sample_runs_on_its_own_without_a_complaint(string scene)
    {
        using var run = new Run(string.Empty, scene);

        // Four seconds at 60 frames per second, enough for start-up and early updates to log a
        // complaint if they have one.
        run.StepUntil(static () => false, 240);

        Assert.Equal(scene, run.Scene);
        Assert.NotNull(CharacterBehaviour.Instance);
        Assert.DoesNotContain(run.World.Log.Lines, static l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void Without_the_jump_to_the_ledge_the_tree_stays_infected()
    {
        // Drops the script entries of frame 1412. The space in the prefix keeps entries of longer
        // numbers, such as 14120.
        var lines = Script.Split('\n').Where(static l => !l.StartsWith("1412 ", StringComparison.Ordinal));
        using var run = new Run(string.Join('\n', lines));

        // The route passes through the hub on its way to the glade too, so the scene name alone
        // would end the wait at that first visit. The frame count restricts it to the return.
        Assert.True(run.StepUntil(() => run.Scene == "Cuddly World" && run.World.Time.FrameCount > 1500, 2000));
        run.StepUntil(static () => false, 300);

        Assert.False(run.World.FindFirst<InfectedTreePortal>()!.Cured);
        var glade = Assert.Single(GameManager.Instance!.SavedGameData.CuddlyWorld.Levels);
        Assert.False(glade.Collectibles[0].Collected);
    }

    [Fact]
    public void A_talk_that_waits_for_the_key_and_a_healed_hub_allocate_nothing_per_frame()
    {
        using var run = new Run(Script);
        // The line must be both shown and fully typed, so that the measured frames cover only the
        // idle wait for the key.
        Assert.True(run.StepUntil(() => DialogueLine() == "HELLO, LITTLE BLOB!" && DialogueHolderInScene()!._displayText
            && !DialogueHolderInScene()!.IsUnfolding, 1200));
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.StepUntil(static () => false, 20)));

        Assert.True(run.StepUntil(() => run.World.FindFirst<InfectedTreePortal>() is { Cured: true }, 1200));
        // Past the carriers' removal, 10 s after they arrived.
        run.StepUntil(static () => false, 500);
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.StepUntil(static () => false, 60)));
    }

    /// <summary>
    /// Gives null while no dialogue holder exists, so a wait can compare the line during scenes
    /// without one.
    /// </summary>
    private static string? DialogueLine() => DialogueHolderInScene() is { } d ? d.CurrentLine : null;

    private static DialogueHolder? DialogueHolderInScene() => GameWorld.Current.FindFirst<DialogueHolder>();
}
