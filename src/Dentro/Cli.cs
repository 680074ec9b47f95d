using Dentro.Bench;

namespace Dentro;

/// <summary>The `dentro` command line: parses the verb and hands over to a host.</summary>
internal static class Cli
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "bench")
            return RunBench(args.Skip(1).ToArray());
        Console.WriteLine("usage: dentro [run ...|bench [filter]]");
        return 0;
    }

    private static int RunBench(string[] args)
    {
        string? filter = args.Length > 0 ? args[0] : null;
        var benches = typeof(Cli).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .Where(b => filter is null || b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var table = new BenchTable();
        foreach (var b in benches)
            b.Run(table);
        table.Print(Console.Out);
        return 0;
    }
}
