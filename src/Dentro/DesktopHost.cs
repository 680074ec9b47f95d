using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Storage;
using Dentro.Window;

namespace Dentro;

/// <summary>`dentro` without a verb: the window when a display is there, otherwise the headless demo.</summary>
internal static class DesktopHost
{
    public static int Run(RunOptions options)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == "dummy";
        if (!display)
        {
            Console.WriteLine(Sdl.IsAvailable()
                ? "dentro: no display found; running the headless demo instead."
                : "dentro: no display found; running the headless demo instead (for the window, run where a display is with Debian's libsdl2-2.0-0 installed: apt-get install libsdl2-2.0-0).");
            return HeadlessDemo(options);
        }
        if (options.UseUserDataFolder(PersistentFiles.DefaultRoot()) is string unusable)
        {
            Console.Error.WriteLine($"dentro: the data folder {unusable}; give another with --data DIR");
            return 2;
        }
        ScreenChoices.Restore(options);
        // A full screen takes the display's size, which the session's pictures are made for: its window comes first.
        WindowHost.FitFullScreen(options);
        // Reading the content and building the first scene take about as long as starting the video system and the
        // window, so they are done on another thread meanwhile; the session then moves to this one.
        var creating = Task.Run(() => Prepare(options));
        WindowHost.StartVideo(options);
        GameSession session;
        string? problem;
        try
        {
            (session, problem) = creating.GetAwaiter().GetResult();
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"dentro: {e.Message}");
            return 3;
        }
        session.MoveToThisThread();
        using (session)
        {
            if (problem is not null)
            {
                Console.Error.WriteLine($"dentro: {problem}");
                return 2;
            }
            using var host = WindowHost.Open(session, options, out string? reason);
            if (host is null)
            {
                Console.WriteLine(Sdl.IsAvailable()
                    ? $"dentro: {reason}; running the headless demo instead."
                    : $"dentro: {reason}; running the headless demo instead (for the window, install Debian's libsdl2-2.0-0: apt-get install libsdl2-2.0-0).");
                session.Dispose();
                return HeadlessDemo(options);
            }
            host.Run(options.FramesGiven ? options.Frames : long.MaxValue);
            var (median, p99, max) = host.WorkStats();
            var (update, draw, render) = host.PartMedians();
            var (late, measured) = host.LateFrames();
            string shown = host.PresentMedian > 0
                ? string.Create(CultureInfo.InvariantCulture, $" shown in {host.PresentMedian:F2} ms on a thread of its own while the next frame waits;")
                : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"dentro: {host.FramesDrawn} frames at {host.Width}x{host.Height}; work per frame median {median:F2} ms (update {update:F2}, draw {draw:F2} of which picture {render:F2} on {host.RenderThreads} threads), p99 {p99:F2} ms, max {max:F2} ms, {late} of {measured} over the 60 fps budget;{shown} sound queue {host.AudioLatencyMs:F0} ms; first frame shown {host.FirstFrameAfterStartMs:F0} ms after the start"));
        }
        return 0;
    }

    /// <summary>
    /// The session at the window's asked size with its first scene asked for and its first frame run, so the window's
    /// first frame finds the scene built.
    /// </summary>
    private static (GameSession Session, string? Problem) Prepare(RunOptions options)
    {
        var session = GameSession.Create(options, logToConsole: true);
        var world = session.World;
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = options.Width;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = options.Height;
        string? problem = session.Begin(options);
        if (problem is null)
        {
            session.Frame(1f / 60f);
        }
        return (session, problem);
    }

    /// <summary>The main road played headless from the first scene (<see cref="DemoRoad"/>), with screenshots in a folder it names.</summary>
    private static int HeadlessDemo(RunOptions options)
    {
        string folder = Path.Combine(Path.GetTempPath(), "dentro-demo");
        Console.WriteLine($"dentro: screenshots go to {folder}");
        return DemoRoad.Run(folder, options.Seed, Console.Out);
    }
}
