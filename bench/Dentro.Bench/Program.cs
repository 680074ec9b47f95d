using System.Globalization;
using System.Runtime.InteropServices;

namespace Dentro.Bench;

/// <summary>
/// The benchmarks: frame cost and allocations of the engine's facilities and of the game, headless.
/// `dotnet run --project bench/Dentro.Bench -c Release -- [filter] [--save]` runs the groups whose name contains
/// the filter; --save also writes each group's figures into the folder of this kind of machine
/// (figures/linux-x64-15-cores-amd-epyc/CoreBench.md for CoreBench.cs), so that figures taken on another kind of
/// machine sit beside them rather than over them.
/// </summary>
internal static class Program
{
    private static readonly IBench[] s_benches =
    [
        new AdventureBench(), new ArtBench(), new AudioBench(), new CameraBench(), new ContentBench(), new CoreBench(), new DecorationBench(),
        new DressingBench(), new ElementsBench(), new GameBench(), new KindsBench(), new LevelsBench(), new MediaBench(), new PhysicsBench(),
        new PlatformKindsBench(), new RenderBench(), new StartBench(), new TweenBench(), new WindowBench(),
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
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, bench.GetType().Name + ".md");
                using var file = new StreamWriter(path);
                table.WriteMarkdown(file, $"{bench.Name}: last figures on {MachineKind()}",
                    string.Create(CultureInfo.InvariantCulture,
                        $"`dotnet run --project bench/Dentro.Bench -c Release -- {bench.Name} --save`; {Environment.ProcessorCount} cores ({Processor() ?? "processor unknown"}), {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription}; load average {LoadAverage() ?? "unknown"} when it ended."));
                Console.Out.WriteLine($"wrote {path}");
            }
        }
        return 0;
    }

    private static string? SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dentro.slnx")))
                return Path.Combine(dir.FullName, "bench", "Dentro.Bench", "figures", MachineKind());
        return null;
    }

    /// <summary>The kind of machine figures belong to: system, architecture, cores and processor, as a folder name.</summary>
    internal static string MachineKind()
    {
        string os = OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "other";
        string kind = string.Create(CultureInfo.InvariantCulture,
            $"{os}-{RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}-{Environment.ProcessorCount}-cores");
        if (Processor() is { } cpu)
        {
            var name = new string([.. cpu.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')]);
            while (name.Contains("--", StringComparison.Ordinal))
                name = name.Replace("--", "-", StringComparison.Ordinal);
            kind += "-" + name.Trim('-');
        }
        return kind;
    }

    // The processor's model name where the system tells it (Linux), else null.
    private static string? Processor()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int colon and > 0)
                    return line[(colon + 1)..].Trim() is { Length: > 0 } name ? name : null;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    // The one-minute load average where the system tells it (Linux): the figures of a busy machine read higher.
    private static string? LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
