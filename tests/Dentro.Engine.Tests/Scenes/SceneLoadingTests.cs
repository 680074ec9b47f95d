/*
 * Steps a world by hand, one frame at a time, to check when a scene load takes effect and what it
 * leaves behind. WithScenes registers three scenes, and each builder makes a root object named
 * after its scene that carries a Listener. A test requests a load, steps frames, then inspects the
 * active scene, the objects found and the load's progress. The request alone changes nothing
 * visible, so the order of request, step and check matters.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Scenes;

namespace Dentro.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// Subscribes when enabled, so Heard holds its own scene's name only if the scene's objects are
    /// built and enabled before SceneLoaded is raised.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = [];

        protected internal override void OnEnable() => World.Scenes.SceneLoaded += OnLoaded;

        protected internal override void OnDisable() => World.Scenes.SceneLoaded -= OnLoaded;

        private void OnLoaded(Scene s, LoadSceneMode m) => Heard.Add(s.Name);
    }

    private static World WithScenes()
    {
        var w = TestWorld.Create();
        // The order here sets the build indexes that the tests use: Loader 0, StartGame 1,
        // GamePlay 2.
        foreach (var name in new[] { "Loader", "StartGame", "GamePlay" })
            w.Scenes.AddToBuild(name, $"scenes/{name}.json", (world, scene) => world.CreateObject(scene.Name + "Root").AddComponent<Listener>());
        return w;
    }

    [Fact]
    public void LoadSwitchesAtEndOfFrameAndHandlersRegisteredOnEnableHearIt()
    {
        using var w = WithScenes();
        w.Scenes.LoadScene("StartGame");
        Assert.Equal("Untitled", w.Scenes.ActiveScene.Name);
        w.Frames(1);
        Assert.Equal("StartGame", w.Scenes.ActiveScene.Name);
        Assert.Equal(1, w.Scenes.ActiveScene.BuildIndex);
        var listener = w.FindFirst<Listener>()!;
        Assert.Equal(["StartGame"], listener.Heard);

        w.Scenes.LoadScene(2);
        w.Frames(1);
        // The local still refers to the old component, so this relies on the engine's own ==
        // treating a destroyed one as null. Assert.Null would look at the bare reference and fail.
        Assert.True(listener == null, "objects of the old scene are gone");
        Assert.NotNull(w.Find("GamePlayRoot"));
    }

    // Fixed steps taken in each of the next frames.
    private static int[] FixedStepsPerFrame(World w, int frames)
    {
        var steps = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            long before = w.Time.FixedStepCount;
            w.Frames(1);
            steps[i] = (int)(w.Time.FixedStepCount - before);
        }
        return steps;
    }

    /// <summary>
    /// If the time owed carried over a load, the second window would start 12 + n + 1 frames after
    /// the first: 14, 17 or 22, which is 2, 5 or 4 frames off in the cycle of six. No case could
    /// then match by chance.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void AScenesFixedStepsFallOnTheSameFramesOfItsLifeWhateverRanBeforeIt(int framesBefore)
    {
        // Steps of 1/50 s under frames of 1/60 s: one frame in six has none, and which one depends on the time owed.
        using var w = WithScenes();
        w.Scenes.LoadScene("StartGame");
        w.Frames(1);
        var first = FixedStepsPerFrame(w, 12);
        w.Frames(framesBefore);

        w.Scenes.LoadScene("GamePlay");
        w.Frames(1);

        Assert.Equal(first, FixedStepsPerFrame(w, 12));
        // Twelve frames last 0.2 s, which holds ten steps of 1/50 s, so two frames go without.
        Assert.Equal(2, first.Count(s => s == 0));
    }

    [Fact]
    public void AsyncLoadHeldBackStopsAtNinetyPercentAndFinishesSoonAfterAllowed()
    {
        using var w = WithScenes();
        var load = w.Scenes.LoadSceneAsync("GamePlay")!;
        load.AllowSceneActivation = false;
        w.Frames(30);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("Untitled", w.Scenes.ActiveScene.Name);
        load.AllowSceneActivation = true;
        int frames = 0;
        // The cap turns a load that never finishes into a failed assertion instead of a hang.
        while (!load.IsDone && frames < 60)
        {
            w.Frames(1);
            frames++;
        }
        Assert.True(load.IsDone);
        Assert.True(frames <= 60);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void SecondLoadWaitsBehindTheFirst()
    {
        using var w = WithScenes();
        var first = w.Scenes.LoadSceneAsync("StartGame")!;
        // Holding the first load keeps the queue blocked, so ten frames cannot complete the
        // second.
        first.AllowSceneActivation = false;
        var second = w.Scenes.LoadSceneAsync("GamePlay")!;
        w.Frames(10);
        Assert.False(second.IsDone);
        first.AllowSceneActivation = true;
        w.Frames(10);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void KeptObjectsSurviveAndUnknownScenesAreErrors()
    {
        using var w = WithScenes();
        w.Scenes.LoadScene("Loader");
        w.Frames(1);
        var kept = w.CreateObject("Curtain");
        w.KeepAcrossLoads(kept);
        w.Scenes.LoadScene("StartGame");
        w.Frames(1);
        Assert.True(kept != null);
        Assert.Same(kept, w.Find("Curtain"));
        Assert.False(w.Scenes.LoadScene("Nowhere"));
        Assert.Null(w.Scenes.LoadSceneAsync(17));
        // One error for the unknown name and one for index 17, as only 0 to 2 are registered.
        Assert.Equal(2, w.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
