using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro;

/// <summary>
/// `dentro run`: steps the game at exactly 1/60 s per frame, feeds a scripted input, and prints the log with
/// one summary line per simulated second and a final line.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(RunOptions options, TextWriter output)
    {
        InputScript? script = null;
        if (options.InputFile is not null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                output.WriteLine($"dentro: cannot read input script {options.InputFile}: {e.Message}");
                return 2;
            }
        }

        // A run without --data starts from fresh stored preferences and leaves nothing behind.
        string? scratch = null;
        if (options.DataFolder is null)
        {
            scratch = Path.Combine(Path.GetTempPath(), "dentro-run-" + Guid.NewGuid().ToString("N"));
            options.DataFolder = scratch;
        }
        try
        {
            return RunIn(options, script, output);
        }
        finally
        {
            if (scratch is not null && Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    private static int RunIn(RunOptions options, InputScript? script, TextWriter output)
    {
        GameSession session;
        try
        {
            session = GameSession.Create(options, logToConsole: false, headless: true);
        }
        catch (ContentException e)
        {
            output.WriteLine($"dentro: {e.Message}");
            return 3;
        }
        using (session)
        {
            var world = session.World;
            int errors = 0;
            // Colour markup shows as colours on a terminal and goes from a file or a pipe.
            bool colours = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
            world.Log.LineWritten += line =>
            {
                if (line.Level == LogLevel.Error)
                    errors++;
                output.WriteLine(line.Format(colours));
            };
            // Headless, the game's screen is the screenshot's size, so scripted pointer positions match the pictures.
            world.Input.ScreenWidth = world.Rendering.ScreenWidth = HostHooks.ShotWidth;
            world.Input.ScreenHeight = world.Rendering.ScreenHeight = HostHooks.ShotHeight;
            string? problem = session.Begin(options);
            if (problem is not null)
            {
                output.WriteLine($"dentro: {problem}");
                return 2;
            }
            using var frameHooks = HostHooks.ForHeadless(options, output);
            for (int frame = 1; frame <= options.Frames && !world.QuitRequested; frame++)
            {
                if (script is not null)
                    FeedScript(script, world, frame);
                session.Frame(FrameTime);
                frameHooks?.AfterFrame(world, frame);
                if (frame % 60 == 0)
                    output.WriteLine(Summary(world, $"t={frame / 60}s", errors));
            }
            frameHooks?.Finish(world);
            world.Log.Flush();
            output.WriteLine(Summary(world, "done", errors));
        }
        return 0;
    }

    /// <summary>
    /// Queues the script's events for this frame. The first scene only becomes active at the end of frame 1, so
    /// nothing could take frame 1's events then: they reach the game with frame 2's, before them.
    /// </summary>
    internal static void FeedScript(InputScript script, World world, int frame)
    {
        if (frame > 1)
            script.Feed(world.Input, frame);
    }

    private static string Summary(World world, string label, int errors)
    {
        var scene = world.Scenes.ActiveScene;
        int objects = CountObjects(scene) + CountObjects(world.Scenes.KeptScene);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{label} frame={world.Time.FrameCount} scene={scene.Name} objects={objects} errors={errors}");
        return line + Dentro.Game.GameProbe.Summary(world);
    }

    private static int CountObjects(Engine.Scenes.Scene scene)
    {
        int n = 0;
        foreach (var root in scene.RootObjects)
            n += Count(root.Transform);
        return n;

        static int Count(Transform t)
        {
            int c = 1;
            for (int i = 0; i < t.ChildCount; i++)
                c += Count(t.GetChild(i));
            return c;
        }
    }
}
