/*
 * Runs the game without a window from command-line style arguments and checks the exit code and
 * printed text. Run parses the arguments first and starts HeadlessHost only if they are accepted,
 * so a refused option and a failed start can be told apart.
 */
namespace Dentro.Game.Tests.Host;

public class HeadlessRunTests
{
    /// <summary>
    /// Returns -1 with the parser's message when parsing fails, which differs from the 0 and 2
    /// expected of the host.
    /// </summary>
    private static (int Code, string Output) Run(params string[] args)
    {
        var error = RunOptions.TryParse(args, out var options);
        if (error is not null)
            return (-1, error);
        using var output = new StringWriter();
        int code = HeadlessHost.Run(options, output);
        return (code, output.ToString());
    }

    [Fact]
    public void RunPrintsOneLinePerSimulatedSecondAndAFinalLine()
    {
        // At 60 frames a second, 130 frames give progress lines at 60 and 120; the last ten appear
        // only in the closing line.
        var (code, output) = Run("--scene", "StartGame", "--frames", "130");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("t=1s frame=60 scene=StartGame", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("t=2s frame=120", StringComparison.Ordinal));
        Assert.StartsWith("done frame=130 scene=StartGame", lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// These arguments parse correctly and fail only once the host tries to use them, hence code 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "NoSuchScene" }, 2, "unknown scene NoSuchScene")]
    [InlineData(new[] { "--scene", "StartGame", "--input", "/nonexistent/script.txt" }, 2, "cannot read input script")]
    public void BadRequestsExitNonZeroWithOneClearLine(string[] args, int expected, string message)
    {
        var (code, output) = Run(args);
        Assert.Equal(expected, code);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "151")]
    [InlineData("--frames", "-3")]
    [InlineData("--bogus")]
    public void BadOptionsAreRefused(params string[] args) => Assert.NotNull(RunOptions.TryParse(args, out _));
}
