using System.Globalization;
using System.Text.RegularExpressions;

namespace Dentro.Tests;

/// <summary>How a headless run hands a script's events to the game.</summary>
public partial class ScriptFeedTests
{
    [GeneratedRegex(@"^t=1s .* player=\((-?[\d.]+),(-?[\d.]+)\)$")]
    private static partial Regex FirstSecond();

    [Theory]
    [InlineData("1 keydown d\n")]
    [InlineData("2 keydown d\n")]
    [InlineData("1 keydown d\n1 keyup d\n2 keydown d\n")]
    public void Events_of_the_first_frame_reach_the_level(string text)
    {
        string script = Path.GetTempFileName();
        try
        {
            File.WriteAllText(script, text);
            Assert.Null(RunOptions.TryParse(["--level", "1", "--input", script, "--frames", "60"], out var options));
            using var output = new StringWriter();

            Assert.Equal(0, HeadlessHost.Run(options, output));

            // The level only exists from frame 2; a walk held from frame 1 used to be lost with that frame.
            var m = output.ToString().Split('\n').Select(l => FirstSecond().Match(l.Trim())).Single(m => m.Success);
            Assert.True(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > -400f, output.ToString());
        }
        finally
        {
            File.Delete(script);
        }
    }
}
