/*
 * Passes the arguments to Cli.Run, whose result becomes the exit code.
 */
namespace Dentro;

internal static class Program
{
    private static int Main(string[] args) => Cli.Run(args);
}
