/*
 * Calls `VerifyHost.Run` in-process with an argument array and a `StringWriter`, then checks the
 * exit code and the printed text. Code 0 means help or success, and 2 means the arguments were
 * refused.
 */
namespace Dentro.Tests;

/// <summary>`dentro verify`'s options: the help, one mode at a time, and the table line of each level.</summary>
public class VerifyCommandTests
{
    [Theory]
    [InlineData(new[] { "--help" }, 0, "usage: dentro verify")]
    [InlineData(new[] { "--gates", "--quick" }, 2, "one at a time")]
    [InlineData(new[] { "--search", "--gates" }, 2, "one at a time")]
    [InlineData(new[] { "--level", "151" }, 2, "unexpected argument --level")]
    [InlineData(new[] { "--budget", "10" }, 2, "unexpected argument --budget")]
    public void Options_are_checked_before_anything_plays(string[] args, int code, string said)
    {
        // `--level` is refused here because it stands alone; the test below passes it together
        // with `--quick`.
        var output = new StringWriter();
        Assert.Equal(code, VerifyHost.Run(args, output, TestArt.Cache));
        Assert.Contains(said, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_quick_check_prints_the_solution_line_and_the_count()
    {
        var output = new StringWriter();
        Assert.Equal(0, VerifyHost.Run(["--quick", "--level", "5"], output, TestArt.Cache));
        // Whole-output equality pins 754 frames, so any change in the level's play timing shows
        // here.
        Assert.Equal($"level 5: won in 754 frames, coins 3/3{Environment.NewLine}1 of 1 levels won{Environment.NewLine}", output.ToString());
    }
}
