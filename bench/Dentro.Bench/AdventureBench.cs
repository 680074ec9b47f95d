using System.Diagnostics;
using Dentro.Engine.Content;
using Dentro.Engine.Interface;
using Dentro.Game;

namespace Dentro.Bench;

/// <summary>
/// The adventure sample played by its script from the overworld: the hub after its tree portal has healed (standing
/// still, the infected sprites drawn by the infection rule) and the hub while the tree heals (the thresholds change
/// every frame, so the rule makes its shader again for each changed sprite). Simulation figures are the median and
/// 99th percentile per frame and the bytes allocated per frame; draws are at 1280x720.
/// </summary>
internal sealed class AdventureBench : IBench
{
    private const int Frames = 600;

    public string Name => "adventure";

    public void Run(BenchTable table)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Scene = "Overworld Major", DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        if (session.Begin(options) is string problem)
        {
            table.Add("adventure hub frame", double.NaN, "us", problem);
            return;
        }
        var world = session.World;
        world.Input.ScreenWidth = world.Rendering.ScreenWidth = 1280;
        world.Input.ScreenHeight = world.Rendering.ScreenHeight = 720;
        // The script without its walk out of the hub, so the healed hub stands still.
        var lines = File.ReadAllLines(Path.Combine(ContentLibrary.FindRoot()!, "scripts", "adventure.txt"))
            .Where(static l => !l.StartsWith("1960 ", StringComparison.Ordinal) && !l.StartsWith("2100 ", StringComparison.Ordinal));
        var script = InputScript.Parse(string.Join('\n', lines));
        long frame = 0;
        void Step()
        {
            frame++;
            script.Feed(world.Input, frame);
            session.Frame(HeadlessHost.FrameTime);
        }
        using var renderer = new Skia.SkiaRenderer();
        // Back in the hub with the seed: the heal starts 1.2 s after the hub does.
        while (frame < 1660)
            Step();
        table.Measure($"hub healing, frame and draw, {renderer.Threads} threads", 90, () =>
        {
            Step();
            renderer.Render(world, 1280, 720);
        }, "the infected sprites blended again every frame", warmup: 5);
        // Healed, and past the carriers' removal 10 s after they arrived.
        while (frame < 2400)
            Step();
        var portal = world.FindFirst<InfectedTreePortal>();
        if (portal is not { Cured: true })
            table.Add("hub healed", double.NaN, "", "the portal did not heal");
        Simulation(table, "hub healed", Step);
        table.Measure($"hub healed draw, {renderer.Threads} threads", 120, () => renderer.Render(world, 1280, 720), warmup: 10);
    }

    private static void Simulation(BenchTable table, string name, Action frame)
    {
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long s = Stopwatch.GetTimestamp();
            frame();
            times[i] = (Stopwatch.GetTimestamp() - s) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        table.Add(name + " simulation median", times[Frames / 2], "us/frame");
        table.Add(name + " simulation p99", times[(int)(Frames * 0.99)], "us/frame");
        table.Add(name + " allocation", (double)bytes / Frames, "bytes/frame");
    }
}
