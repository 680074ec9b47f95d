using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Interface;
using Dentro.Gates;

namespace Dentro;

/// <summary>
/// `dentro soak`: plays levels headless with seeded random input and checks, every frame, that the blob's body
/// stays inside its level (the box around the level's colliders) and that nothing logs an error.
/// </summary>
internal static class SoakHost
{
    /// <summary>What one soaked level came to.</summary>
    public readonly record struct Result(int Level, int Seed, int Frames, string? Fault)
    {
        public bool Clean => Fault is null;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"level {Level} seed {Seed}: {Frames} frames, {Fault ?? "the blob stayed inside, no errors"}");
    }

    private const string Usage = "usage: dentro soak [--level N] [--frames N] [--seed S] [--seeds K] [--script-out DIR]";

    public static int Run(string[] args, TextWriter output)
    {
        var levels = new List<int>();
        int frames = 20_000, seed = 1, seeds = 1;
        string? scriptOut = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--level" => TryNumber(next, 1, 150, out int level) && Add(levels, level),
                "--frames" => TryNumber(next, 1, int.MaxValue, out frames),
                "--seed" => int.TryParse(next, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
                "--seeds" => TryNumber(next, 1, 10_000, out seeds),
                "--script-out" => (scriptOut = next) is not null,
                _ => false,
            };
            if (!ok)
            {
                output.WriteLine($"dentro soak: bad option {args[i]} {next}\n{Usage}");
                return 2;
            }
            i++;
        }
        if (levels.Count == 0)
            levels.AddRange(LevelsInContent());

        bool clean = true;
        foreach (int level in levels)
        {
            for (int s = seed; s < seed + seeds; s++)
            {
                string script = RandomInput.Script(s, frames);
                if (scriptOut is not null)
                {
                    Directory.CreateDirectory(scriptOut);
                    File.WriteAllText(Path.Combine(scriptOut, string.Create(CultureInfo.InvariantCulture, $"soak-level{level:D2}-seed{s}.txt")), script);
                }
                Result result;
                try
                {
                    result = Soak(level, s, frames, InputScript.Parse(script), artCache: Dentro.Skia.SkiaArt.DefaultCacheFolder());
                }
                catch (ContentException e)
                {
                    output.WriteLine($"dentro soak: {e.Message}");
                    return 3;
                }
                output.WriteLine(result.ToString());
                clean &= result.Clean;
            }
        }
        return clean ? 0 : 1;
    }

    /// <summary>
    /// Plays one level for up to <paramref name="frames"/> frames; stops at the first fault: an error logged, or the blob
    /// outside the box of the level's colliders (below its lowest collider, beyond its sides, or far above it), which
    /// <see cref="LevelPlay"/> watches as the level gates do.
    /// </summary>
    public static Result Soak(int level, int seed, int frames, InputScript script, string? contentRoot = null, string? artCache = null)
    {
        string root = contentRoot ?? ContentLibrary.FindRoot() ?? ".";
        using var play = LevelPlay.Open(new PlaySetup(root, level) { Seed = seed, ArtCache = artCache, WatchLeaving = true });
        while (play.Problem is null && play.FirstError is null && play.Left is null && play.Frame < frames)
            play.Step(script);
        string? fault = play.FirstError ?? play.Left ?? play.Problem;
        return new Result(level, seed, play.Frame, fault);
    }

    private static IEnumerable<int> LevelsInContent()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot() ?? ".");
        // The shipped levels need not follow one another (levels 7 to 10 come before 4 to 6 are made).
        for (int n = 1; n <= 150; n++)
            if (content.Exists(ContentLibrary.TemplatePath("Level/Level " + n.ToString(CultureInfo.InvariantCulture))))
                yield return n;
    }

    private static bool TryNumber(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool Add(List<int> list, int value)
    {
        list.Add(value);
        return true;
    }
}
