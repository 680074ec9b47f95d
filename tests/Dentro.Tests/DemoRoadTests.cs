/*
 * Runs the whole demo once into a temporary folder and judges it by its exit code, its printed
 * lines and the picture it leaves. The stage lines must appear in road order, with no error line
 * among them. The folder is removed even when a check fails.
 */
namespace Dentro.Tests;

/// <summary>The headless demo plays the main road: the home screen, level 1 won by its script, the result, next, level 2.</summary>
public class DemoRoadTests
{
    [Fact]
    public void The_demo_goes_from_the_home_screen_through_level_1_and_its_result_to_a_won_level_2()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dentro-demo-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var output = new StringWriter();

            Assert.Equal(0, DemoRoad.Run(folder, 0, output));

            var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
            string[] stages = ["demo: the home screen", "demo: level 1 ", "demo: the result of level 1", "demo: the next button", "demo: level 2 ", "demo: the result of level 2"];
            int at = -1;
            foreach (var stage in stages)
            {
                // A missing stage gives -1, which is never above the last index, so absence and
                // wrong order both fail here. Starting from -1 lets the first stage sit at index
                // 0.
                int next = Array.FindIndex(lines, l => l.StartsWith(stage, StringComparison.Ordinal));
                Assert.True(next > at, $"{stage} comes next");
                at = next;
            }
            Assert.DoesNotContain(lines, l => l.Contains("] Error:", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(folder, "result.png")));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
