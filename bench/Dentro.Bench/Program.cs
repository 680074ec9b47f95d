using System.Globalization;
using System.Runtime.InteropServices;

namespace Dentro.Bench;

/// <summary>
/// The benchmarks: frame cost and allocations of the engine's facilities and of the game, headless.
/// `dotnet run --project bench/Dentro.Bench -c Release -- [filter] [--save]` runs the groups whose name contains
/// the filter; --save also writes each group's figures beside its source file (CoreBench.cs: CoreBench.md).
/// </summary>
internal static class Program
{
    private static readonly IBench[] s_benches =
    [
        new AdventureBench(), new ArtBench(), new AudioBench(), new ContentBench(), new CoreBench(), new DecorationBench(),
        new DressingBench(), new ElementsBench(), new GameBench(), new KindsBench(), new MediaBench(), new PhysicsBench(),
        new PlatformKindsBench(), new RenderBench(), new StartBench(), new TweenBench(),
    ];

    private static int Main(string[] args)
    {
        bool save = args.Contains("--save");
        string? filter = args.FirstOrDefault(a => a != "--save");
        string? folder = save ? SourceFolder() : null;
        if (save && folder is null)
        {
            Console.Error.WriteLine("bench: --save needs the source tree (no Dentro.slnx above the program)");
            return 2;
        }
        foreach (var bench in s_benches)
        {
            if (filter is not null && !bench.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                continue;
            var table = new BenchTable();
            bench.Run(table);
            table.Print(Console.Out);
            Console.Out.WriteLine();
            if (folder is not null)
            {
                string path = Path.Combine(folder, bench.GetType().Name + ".md");
                using var file = new StreamWriter(path);
                table.WriteMarkdown(file, $"{bench.Name}: last figures on this machine",
                    string.Create(CultureInfo.InvariantCulture,
                        $"`dotnet run --project bench/Dentro.Bench -c Release -- {bench.Name} --save`; {Environment.ProcessorCount} cores, {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription}."));
                Console.Out.WriteLine($"wrote {path}");
            }
        }
        return 0;
    }

    private static string? SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dentro.slnx")))
                return Path.Combine(dir.FullName, "bench", "Dentro.Bench");
        return null;
    }
}
