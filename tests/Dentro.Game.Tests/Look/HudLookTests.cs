/*
 * Renders level 1 at 480 by 270 and compares the picture with the reference named hud-level-1.
 * Level1 builds a session and runs it past the arrival; the test then checks the picture, the log,
 * the sprites' textures and last the memory used by further frames. The picture has to come first,
 * because the frames run for the allocation check move the world on.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Tests;
using Dentro.Skia;
using Dentro.Skia.Tests.Golden;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Look;

/// <summary>The in-level interface drawn from the shipped art over level 1, small, against its reference.</summary>
public class HudLookTests
{
    private const int Width = 480;
    private const int Height = 270;

    private static GameSession Level1(string folder)
    {
        var options = new RunOptions { Level = 1, DataFolder = folder, Width = Width, Height = Height };
        var session = GameSession.Create(options, logToConsole: false);
        var world = session.World;
        // Input and rendering take the same size that Render is given later, and take it before
        // Begin and the first frame run.
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = Width;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = Height;
        Assert.Null(session.Begin(options));
        for (int i = 0; i < LevelRun.ArrivalFrames + 10; i++)
            session.Frame(1f / 60f);
        return session;
    }

    [Fact]
    public void The_hud_over_level_1_looks_as_its_reference_and_draws_without_allocating()
    {
        // The GUID gives each run its own data folder. The session is disposed on leaving the try
        // block, so before the folder is deleted.
        string folder = Path.Combine(Path.GetTempPath(), "dentro-look-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var session = Level1(folder);
            var world = session.World;
            using var renderer = new SkiaRenderer();

            GoldenImage.AssertMatches("hud-level-1", renderer.Render(world, Width, Height));
            Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);

            // The HUD's pieces come from the interface atlas, none from a shape made in code.
            foreach (var image in world.FindAll<Engine.Interface.Image>())
                if (image.Sprite is { } sprite)
                    Assert.DoesNotContain("flat-", sprite.Texture!.Name, StringComparison.Ordinal);

            Assert.Equal(0, SteadyAllocation.Of(() =>
            {
                for (int i = 0; i < 10; i++)
                {
                    session.Frame(1f / 60f);
                    renderer.Render(world, Width, Height);
                }
            }));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
