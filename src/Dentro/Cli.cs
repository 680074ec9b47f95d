namespace Dentro;

/// <summary>The `dentro` command line: parses the verb and hands over to a host.</summary>
internal static class Cli
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "layout")
            return LayoutCommand.Run(args.Skip(1).ToArray(), Console.Out);
        if (args.Length > 0 && args[0] == "verify")
            return VerifyHost.Run(args.Skip(1).ToArray(), Console.Out);
        if (args.Length > 0 && args[0] == "shots")
            return ShotsCommand.Run(args.Skip(1).ToArray(), Console.Out);
        if (args.Length > 0 && args[0] == "soak")
            return SoakHost.Run(args.Skip(1).ToArray(), Console.Out);
        if (args.Length > 0 && args[0] == "run")
        {
            string? error = RunOptions.TryParse(args.Skip(1).ToArray(), out var options);
            if (error is not null)
            {
                Console.Error.WriteLine($"dentro run: {error}");
                return 2;
            }
            return HeadlessHost.Run(options, Console.Out);
        }
        if (args.Length > 0 && args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        {
            string? error = RunOptions.TryParse(args, out var options);
            if (error is not null)
            {
                Console.Error.WriteLine($"dentro: {error}\n{Usage}");
                return 2;
            }
            return DesktopHost.Run(options);
        }
    }

    private const string Usage =
        "usage: dentro [--fullscreen] [--size WxH] [--data DIR] [--hint-videos URL [--allow-http]]\n" +
        "       dentro run --scene NAME | --level N [--input FILE] [--frames N] [--screenshot FILE.png] [--every N] [--seed S] [--data DIR] [--hint-videos URL [--allow-http]]\n" +
        "       dentro soak [--level N] [--frames N] [--seed S] [--seeds K] [--script-out DIR]\n" +
        "       dentro shots [--levels] --out DIR\n" +
        "       " + VerifyHost.Usage + "\n" +
        "       " + LayoutCommand.Usage;
}
