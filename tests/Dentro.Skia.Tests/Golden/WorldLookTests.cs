/*
 * Draws each world's scene from WorldLookScene, first for its look and then for its memory use.
 * The look test compares one frame with a reference, and the allocation test repeats rendering and
 * the Draw phase on one scene.
 */
using Dentro.Engine.Loop;
using Dentro.Skia.Tests.Art;

namespace Dentro.Skia.Tests.Golden;

/// <summary>Each world's look drawn small from the shipped art, against its reference; steady frames of it allocate nothing.</summary>
public class WorldLookTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_world_looks_as_its_reference(int w)
    {
        using var scene = new WorldLookScene(w);
        scene.World.Step(1f / 60f);
        GoldenImage.AssertMatches($"world-look-{w + 1}", scene.Renderer.Render(scene.World, WorldLookScene.Width, WorldLookScene.Height));
        // Any log line above or below Info fails the test, even when the picture matches.
        Assert.DoesNotContain(scene.World.Log.Lines, l => l.Level != Engine.Core.LogLevel.Info);
    }

    [Fact]
    public void Drawing_the_art_allocates_nothing_in_steady_frames()
    {
        using var scene = new WorldLookScene(2);
        var rw = scene.World.Rendering;
        // Warm-up frames, left out of the measurement.
        for (int i = 0; i < 5; i++)
        {
            scene.Renderer.Render(scene.World, WorldLookScene.Width, WorldLookScene.Height);
            rw.Run(FramePhase.Draw, 1f / 60f);
        }
        long allocated = long.MaxValue;
        // One clean run of 20 frames is enough, within three tries. Starting from MaxValue makes
        // the first try run.
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                scene.Renderer.Render(scene.World, WorldLookScene.Width, WorldLookScene.Height);
                rw.Run(FramePhase.Draw, 1f / 60f);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
