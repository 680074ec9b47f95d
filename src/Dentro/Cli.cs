/*
 * Picks a host from the first argument and returns that host's result as its own. Tests run in
 * sequence: help for single commands, the verbs, general help, and finally the desktop window,
 * which takes whatever is left, including an empty command line. Usage text comes from one table
 * that both the per-command and the general help read.
 */
namespace Dentro;

/// <summary>The `dentro` command line: parses the verb and hands over to a host.</summary>
internal static class Cli
{
    public static int Run(string[] args)
    {
        // Every command answers --help (or -h) with its own usage; verify prints its own.
        if (args.Length > 0 && args[0] is "run" or "soak" or "shots" or "layout" && args.Skip(1).Any(IsHelp))
        {
            // The lookup matches "dentro", the verb and a space, and throws if no entry starts
            // that way, so each verb accepted above needs a table entry.
            Console.WriteLine("usage: " + CommandUsage(args[0]));
            return 0;
        }
        if (args.Length > 0 && args[0] == "layout")
            return LayoutCommand.Run(args.Skip(1).ToArray(), Console.Out);
        // Must stay ahead of the general help test, which would otherwise catch "verify --help".
        if (args.Length > 0 && args[0] == "verify")
            return VerifyHost.Run(args.Skip(1).ToArray(), Console.Out);
        if (args.Length > 0 && args[0] == "shots")
            return ShotsCommand.Run(args.Skip(1).ToArray(), Console.Out);
        if (args.Length > 0 && args[0] == "soak")
            return SoakHost.Run(args.Skip(1).ToArray(), Console.Out);
        if (args.Length > 0 && args[0] == "run")
        {
            // A null result means the options parsed; otherwise it is the message to print, and
            // the exit code is 2.
            string? error = RunOptions.TryParse(args.Skip(1).ToArray(), out var options);
            if (error is not null)
            {
                Console.Error.WriteLine($"dentro run: {error}\nusage: {CommandUsage("run")}");
                return 2;
            }
            return HeadlessHost.Run(options, Console.Out);
        }
        // && binds tighter than ||, so this accepts "help" as the first word or a help flag at any
        // position.
        if (args.Length > 0 && args[0] == "help" || args.Any(IsHelp))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        {
            // No verb was recognised, so the whole array is parsed, first word included.
            string? error = RunOptions.TryParse(args, out var options);
            if (error is not null)
            {
                Console.Error.WriteLine($"dentro: {error}\n{Usage}");
                return 2;
            }
            return DesktopHost.Run(options);
        }
    }

    private static bool IsHelp(string arg) => arg is "--help" or "-h";

    // Each command's usage, the window's first.
    private static readonly string[] Usages =
    [
        "dentro [--fullscreen] [--size WxH] [--data DIR] [--hint-videos URL [--allow-http]]",
        "dentro run --scene NAME | --level N [--input FILE] [--frames N] [--screenshot FILE.png] [--every N] [--seed S] [--data DIR] [--hint-videos URL [--allow-http]]",
        "dentro soak [--level N] [--frames N] [--seed S] [--seeds K] [--script-out DIR]",
        "dentro shots [--levels] --out DIR",
        VerifyHost.Usage,
        LayoutCommand.Usage,
    ];

    /// <summary>The usage line of a command ("run", "soak", ...).</summary>
    internal static string CommandUsage(string command) =>
        Usages.First(u => u.StartsWith("dentro " + command + " ", StringComparison.Ordinal));

    /// <summary>
    /// The seven spaces match the width of "usage: ", lining up the later entries under the first.
    /// </summary>
    internal static string Usage => "usage: " + string.Join("\n       ", Usages);
}
