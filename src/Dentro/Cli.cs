namespace Dentro;

/// <summary>The `dentro` command line: parses the verb and hands over to a host.</summary>
internal static class Cli
{
    public static int Run(string[] args)
    {
        _ = args;
        Console.WriteLine("dentro");
        return 0;
    }
}
