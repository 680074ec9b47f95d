using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Game;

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
                    result = Soak(level, s, frames, InputScript.Parse(script));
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

    /// <summary>Plays one level for up to <paramref name="frames"/> frames; stops at the first fault.</summary>
    public static Result Soak(int level, int seed, int frames, InputScript script)
    {
        string data = Path.Combine(Path.GetTempPath(), "dentro-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Level = level, DataFolder = data, Seed = seed };
            using var session = GameSession.Create(options, logToConsole: false);
            var world = session.World;
            string? error = null;
            world.Log.LineWritten += line =>
            {
                if (line.Level == LogLevel.Error && error is null)
                    error = string.Create(CultureInfo.InvariantCulture, $"error at frame {line.Frame}: {line.Text}");
            };
            world.Input.ScreenWidth = world.Rendering.ScreenWidth = HostHooks.ShotWidth;
            world.Input.ScreenHeight = world.Rendering.ScreenHeight = HostHooks.ShotHeight;
            if (session.Begin(options) is string problem)
                return new Result(level, seed, 0, problem);
            LevelManager? measured = null;
            Bounds bounds = default;
            for (int frame = 1; frame <= frames; frame++)
            {
                HeadlessHost.FeedScript(script, world, frame);
                session.Frame(HeadlessHost.FrameTime);
                if (error is not null)
                    return new Result(level, seed, frame, error);
                var manager = LevelManager.Instance;
                if (manager == null)
                    continue;
                if (!ReferenceEquals(manager, measured))
                {
                    measured = manager;
                    bounds = LevelBounds(manager.Owner);
                }
                if (BlobCentre() is Vector2 centre && !Inside(bounds, centre))
                {
                    return new Result(level, seed, frame, string.Create(CultureInfo.InvariantCulture,
                        $"the blob left the level at frame {frame}: centre ({centre.x:0.0}, {centre.y:0.0}), level x {bounds.Min.x:0}..{bounds.Max.x:0}, y {bounds.Min.y:0}..{bounds.Max.y:0}"));
                }
            }
            return new Result(level, seed, frames, null);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The box around every collider of the level but the player's.</summary>
    internal static Bounds LevelBounds(SceneObject levelRoot)
    {
        var colliders = new List<Collider2D>();
        levelRoot.GetComponentsInChildren(colliders);
        bool any = false;
        Bounds box = default;
        foreach (var c in colliders)
        {
            if (c.Owner.GetComponentInParent<CharacterBehaviour>() != null)
                continue;
            if (!any)
                box = c.Bounds;
            else
                box.Encapsulate(c.Bounds);
            any = true;
        }
        return box;
    }

    /// <summary>The middle of the blob's body as its collider sees it; null while there is no blob.</summary>
    internal static Vector2? BlobCentre()
    {
        var player = CharacterBehaviour.Instance;
        if (player == null || player.PhysicsBody is not { } body || body.ColliderPoints.Length == 0)
            return null;
        var collider = player.GetComponent<PolygonCollider2D>();
        return collider == null ? null : (Vector2)collider.Bounds.center;
    }

    // A level may be open at the top (gravity brings the blob back), so only a wide margin is kept above it.
    private const float OpenTop = 1000f;

    private static bool Inside(Bounds b, Vector2 p) => p.x >= b.Min.x && p.x <= b.Max.x && p.y >= b.Min.y && p.y <= b.Max.y + OpenTop;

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
