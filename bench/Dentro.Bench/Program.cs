namespace Dentro.Bench;

/// <summary>
/// The benchmarks: frame cost and allocations of the engine's facilities and of the game, headless.
/// `dotnet run --project bench/Dentro.Bench -c Release -- [filter]` runs the groups whose name contains the filter.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? filter = args.Length > 0 ? args[0] : null;
        var benches = typeof(Program).Assembly.GetTypes()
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
