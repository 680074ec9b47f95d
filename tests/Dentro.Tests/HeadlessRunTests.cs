/*
 * Drives the command line from argument parsing to exit code and checks what the user is told. Bad
 * input is met at three points: the parser returns an error text, the host returns a non-zero code
 * with a message, and broken content ends the run with one line. Tests that need files build them
 * in a temporary folder of their own and delete it afterwards.
 */
namespace Dentro.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// A parse error comes back as code -1 with its text, so a test can tell a refusal by the
    /// parser from an exit code of the host.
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
        // At 60 frames a second, 130 frames give lines at 60 and 120, and the last 10 frames show
        // up only in the closing line.
        var (code, output) = Run("--scene", "StartGame", "--frames", "130");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("t=1s frame=60 scene=StartGame", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("t=2s frame=120", StringComparison.Ordinal));
        Assert.StartsWith("done frame=130 scene=StartGame", lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Code 2 shows that these arguments get through the parser and are turned down by the host, as
    /// Run would otherwise give -1.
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

    /// <summary>
    /// The first path is an existing file; the second lies beneath that file, where no folder can
    /// be created.
    /// </summary>
    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/sub", "the folder cannot be made")]
    public void A_data_folder_that_cannot_be_used_is_refused(string under, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "dentro-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
            string path = Path.Combine(dir, under);
            var error = RunOptions.TryParse(["--level", "1", "--data", path], out _);
            Assert.NotNull(error);
            Assert.StartsWith("--data " + path, error, StringComparison.Ordinal);
            Assert.Contains(message, error, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', error);
            // Parsing itself makes the data folder, including missing parents, so no run is needed
            // before the next check.
            Assert.Null(RunOptions.TryParse(["--data", Path.Combine(dir, "new", "deeper")], out _));
            Assert.True(Directory.Exists(Path.Combine(dir, "new", "deeper")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The cases are JSON cut off midway, an escaped lone surrogate in either file, valid JSON of
    /// the wrong type, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("build.json", "{\"scenes\":[\"Loader\"", "content/build.json: unreadable JSON")]
    [InlineData("build.json", "{\"scenes\":[\"\\uDFFF\"]}", "content/build.json: unreadable JSON")]
    [InlineData("build.json", "{\"scenes\":\"Loader\"}", "content/build.json: expected")]
    [InlineData("scenes/Loader.json", "{\"objects\":[{\"name\":\"\\uD800\"}]}", "content/scenes/Loader.json: unreadable JSON")]
    [InlineData("scenes/Loader.json", "", "content/scenes/Loader.json: unreadable JSON")]
    public void Broken_start_up_content_ends_the_run_with_one_line(string file, string text, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "dentro-content-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(content, "build.json"), "{\"scenes\":[\"Loader\"]}");
            File.WriteAllText(Path.Combine(content, "scenes", "Loader.json"), "{\"objects\":[]}");
            // Overwrites one file of a valid pair, so the error can only come from the text of
            // this case.
            File.WriteAllText(Path.Combine(content, file), text);
            Assert.Null(RunOptions.TryParse(["--frames", "2"], out var options));
            options.ContentRoot = content;
            using var output = new StringWriter();

            int code = HeadlessHost.Run(options, output);

            Assert.NotEqual(0, code);
            // Single fails on no line as well as on two, so a stack trace after the message would
            // be caught.
            var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("dentro: " + message, line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("run")]
    [InlineData("soak")]
    [InlineData("shots")]
    [InlineData("layout")]
    public void Every_command_answers_help_with_its_usage(string command)
    {
        // Help is asked for after another option and still wins, with exit code 0.
        Assert.Equal(0, Cli.Run([command, "--level", "3", "--help"]));
        Assert.StartsWith($"dentro {command} ", Cli.CommandUsage(command), StringComparison.Ordinal);
        Assert.Contains(Cli.CommandUsage(command), Cli.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "151")]
    [InlineData("--frames", "-3")]
    [InlineData("--bogus")]
    public void BadOptionsAreRefused(params string[] args) => Assert.NotNull(RunOptions.TryParse(args, out _));
}
