/*
 * Tests when renderers become visible or invisible and which messages their objects get. Each test
 * builds its own world, usually with a watched quad 10 units across, then runs frames and compares
 * the recorded events. Events pile up over a test and are never cleared, so each later assertion
 * repeats the whole history and also shows that nothing extra was sent.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Events = [];

        protected internal override void OnBecameVisible() => Events.Add("visible");

        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// The watcher is added before any frame runs, so it hears the first visibility message too.
    /// </summary>
    private static (MeshRenderer Renderer, Watcher Watcher) Watched(World w, Vector3 position)
    {
        var r = Scenes.Quad(w, "Watched", position);
        return (r, r.Owner.AddComponent<Watcher>());
    }

    [Fact]
    public void EnteringAndLeavingTheViewSendsOneCallbackPerChange()
    {
        using var w = TestWorld.Create();
        Scenes.MainCamera(w);
        var (r, watcher) = Watched(w, Vector3.Zero);

        w.Frames(3);
        Assert.Equal(["visible"], watcher.Events);
        Assert.True(r.IsVisible);

        r.Transform.Position = new Vector3(3000, 0, 0);
        w.Frames(2);
        // The quad spans x 959 to 969 against a view edge at 960, and the edge test is inclusive.
        r.Transform.Position = new Vector3(964, 0, 0); // its left edge touches the view's right edge
        w.Frames(1);

        Assert.Equal(["visible", "invisible", "visible"], watcher.Events);
    }

    [Fact]
    public void ARendererNeverSeenSendsNothing()
    {
        using var w = TestWorld.Create();
        Scenes.MainCamera(w);
        var (r, watcher) = Watched(w, new Vector3(0, 5000, 0));

        w.Frames(5);
        // Disabling and then switching off a renderer that was never seen is no change of
        // visibility, so no invisible message may follow.
        r.Enabled = false;
        w.Frames(1);
        r.Owner.SetActive(false);
        w.Frames(1);

        Assert.Empty(watcher.Events);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void DisabledRendererIsInvisibleButKeepsItsBounds()
    {
        using var w = TestWorld.Create();
        Scenes.MainCamera(w);
        var (r, watcher) = Watched(w, new Vector3(100, 200, 0));
        r.Transform.LocalScale = new Vector3(2, 3, 1);
        w.Frames(1);

        r.Enabled = false;
        w.Frames(1);

        Assert.Equal(["visible", "invisible"], watcher.Events);
        // The 10 unit quad scaled by 2 and 3 gives a size of 20 by 30. Neither disabling the
        // renderer nor switching off its object may lose that box.
        Assert.Equal(new Bounds(new Vector3(100, 200, 0), new Vector3(20, 30, 0)), r.Bounds);
        r.Owner.SetActive(false);
        Assert.Equal(new Bounds(new Vector3(100, 200, 0), new Vector3(20, 30, 0)), r.Bounds);

        r.Owner.SetActive(true);
        r.Enabled = true;
        w.Frames(1);
        Assert.Equal(["visible", "invisible", "visible"], watcher.Events);
    }

    [Fact]
    public void OnlyEnabledCamerasThatSeeTheLayerCount()
    {
        using var w = TestWorld.Create();
        var main = Scenes.MainCamera(w);
        var side = w.CreateObject("Side").AddComponent<Camera>();
        side.Transform.Position = new Vector3(5000, 0, -10);
        // Only the side camera covers x 5000, as the main view ends at 960, so each change to the
        // side camera decides the answer alone.
        var (r, watcher) = Watched(w, new Vector3(5000, 0, 0));
        r.Owner.Layer = 3;

        w.Frames(1);
        Assert.Equal(["visible"], watcher.Events);

        side.CullingMask = ~(1 << 3);
        w.Frames(1);
        // The mask is restored as the camera is disabled, so the quad stays unseen for a different
        // reason and no second invisible message may come.
        side.CullingMask = -1;
        side.Enabled = false;
        w.Frames(1);
        Assert.Equal(["visible", "invisible"], watcher.Events);

        // The main view now covers x 3540 to 5460, which takes in the quad even though the side
        // camera is still off.
        main.Transform.Position = new Vector3(4500, 0, -10);
        w.Frames(1);
        Assert.Equal(["visible", "invisible", "visible"], watcher.Events);
    }

    [Fact]
    public void ForceAllVisibleIgnoresTheCameras()
    {
        using var w = TestWorld.Create();
        // There is no camera in this world, so the flag alone has to make the quad visible.
        w.Rendering.ForceAllVisible = true;
        var (r, watcher) = Watched(w, new Vector3(-9000, 0, 0));
        w.Frames(1);
        Assert.True(r.IsVisible);
        Assert.Equal(["visible"], watcher.Events);
    }

    [Fact]
    public void CallbacksMayDestroyOtherRenderersMidPass()
    {
        using var w = TestWorld.Create();
        Scenes.MainCamera(w);
        // Both quads sit in view at the origin, so they become visible in the same pass, and the
        // victim is destroyed while that pass is under way.
        var victim = Scenes.Quad(w, "Victim", Vector3.Zero);
        var (r, _) = Watched(w, Vector3.Zero);
        r.Owner.AddComponent<DestroyOnVisible>().Target = victim.Owner;

        // The first frame destroys the victim in the middle of the pass; the second has to run
        // with it gone.
        w.Frames(2);

        Assert.True(victim.Owner == null);
        Assert.Equal(1, w.Rendering.RendererCount);
    }

    private sealed class DestroyOnVisible : Behaviour
    {
        public SceneObject? Target;

        /// <summary>
        /// Destroys the target at once, inside the message, not at the end of the frame.
        /// </summary>
        protected internal override void OnBecameVisible() => DestroyImmediate(Target);
    }
}
