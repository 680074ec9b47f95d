using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro;

/// <summary>
/// `dentro verify [--level N]`: replays each level's solution script (content/scripts/level-NN.txt) headless, as
/// `dentro run` plays it, and prints one line per level: won or not, in how many frames.
/// </summary>
internal static class VerifyHost
{
    /// <summary>A solution must win within this many frames (two minutes of play).</summary>
    public const int FrameBudget = 7200;

    public const string Usage = "dentro verify [--level N]";

    /// <summary>What replaying one level's script gave.</summary>
    internal readonly record struct Outcome(int Level, bool Won, int Frames, int Errors, string? Problem,
        int CoinsTaken = 0, int Coins = 0, bool EveryCoin = false)
    {
        /// <summary>Won without errors, and with every coin when the script says it takes every coin.</summary>
        public bool Passed => Won && Errors == 0 && (!EveryCoin || CoinsTaken == Coins);

        public override string ToString() => Problem is not null
            ? string.Create(CultureInfo.InvariantCulture, $"level {Level}: not won: {Problem}")
            : string.Create(CultureInfo.InvariantCulture,
                $"level {Level}: {(Won ? "won" : "not won")} in {Frames} frames, coins {CoinsTaken}/{Coins}" +
                $"{(EveryCoin && CoinsTaken != Coins ? " (the script takes every coin)" : "")}{(Errors > 0 ? $", {Errors} errors logged" : "")}");
    }

    /// <summary>A script holding this comment line claims to take every coin of its level.</summary>
    public const string EveryCoinMark = "# coins: all";

    public static int Run(string[] args, TextWriter output)
    {
        int? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 150)
            {
                only = n;
                i++;
            }
            else
            {
                output.WriteLine($"dentro verify: unexpected argument {args[i]} (usage: {Usage})");
                return 2;
            }
        }
        string? root = ContentLibrary.FindRoot();
        if (root is null)
        {
            output.WriteLine("dentro verify: no content folder with a build.json was found");
            return 3;
        }
        var levels = only is { } one ? [one] : Levels(root);
        int failed = 0;
        foreach (int level in levels)
        {
            var outcome = Verify(root, level);
            output.WriteLine(outcome.ToString());
            if (!outcome.Passed)
                failed++;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{levels.Count - failed} of {levels.Count} levels won"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The numbers of the levels whose template exists, in order.</summary>
    public static List<int> Levels(string contentRoot)
    {
        var levels = new List<int>();
        for (int n = 1; n <= 150; n++)
            if (File.Exists(Path.Combine(contentRoot, ContentLibrary.TemplatePath("Level/Level " + n.ToString(CultureInfo.InvariantCulture)))))
                levels.Add(n);
        return levels;
    }

    public static string ScriptPath(string contentRoot, int level) =>
        Path.Combine(contentRoot, "scripts", string.Create(CultureInfo.InvariantCulture, $"level-{level:00}.txt"));

    /// <summary>Plays the level's script from a fresh data folder until the level is won or the budget runs out.</summary>
    public static Outcome Verify(string contentRoot, int level)
    {
        string path = ScriptPath(contentRoot, level);
        if (!File.Exists(path))
            return new Outcome(level, false, 0, 0, $"no solution script {Path.GetFileName(path)}");
        InputScript script;
        bool everyCoin;
        try
        {
            string text = File.ReadAllText(path);
            everyCoin = text.Split('\n').Any(l => l.Trim() == EveryCoinMark);
            script = InputScript.Parse(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return new Outcome(level, false, 0, 0, $"{Path.GetFileName(path)}: {e.Message}");
        }

        string data = Path.Combine(Path.GetTempPath(), "dentro-verify-" + Guid.NewGuid().ToString("N"));
        var options = new RunOptions { Level = level, DataFolder = data, ContentRoot = contentRoot };
        try
        {
            using var session = GameSession.Create(options, logToConsole: false, headless: true);
            var world = session.World;
            int errors = 0;
            world.Log.LineWritten += line =>
            {
                if (line.Level == LogLevel.Error)
                    errors++;
            };
            world.Input.ScreenWidth = world.Rendering.ScreenWidth = HostHooks.ShotWidth;
            world.Input.ScreenHeight = world.Rendering.ScreenHeight = HostHooks.ShotHeight;
            if (session.Begin(options) is { } problem)
                return new Outcome(level, false, 0, errors, problem);
            for (int frame = 1; frame <= FrameBudget; frame++)
            {
                HeadlessHost.FeedScript(script, world, frame);
                session.Frame(HeadlessHost.FrameTime);
                if (Game.GameProbe.LevelWon(world))
                {
                    var (taken, coins) = Game.GameProbe.Coins(world);
                    return new Outcome(level, true, frame, errors, null, taken, coins, everyCoin);
                }
                if (world.Scenes.ActiveScene.Name != "GamePlay" && frame > 1)
                    return new Outcome(level, false, frame, errors, $"the game left the level for {world.Scenes.ActiveScene.Name}");
            }
            var (takenSoFar, all) = Game.GameProbe.Coins(world);
            return new Outcome(level, false, FrameBudget, errors, null, takenSoFar, all, everyCoin);
        }
        catch (ContentException e)
        {
            return new Outcome(level, false, 0, 0, e.Message);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
