/*
 * Supplies the component types and helpers shared by the content tests. A test describes its files
 * as path and text pairs, has Library turn them into an in-memory content library, and loads them
 * into a world. Door and the small types around it give documents fields of many kinds to fill.
 * The probes write to the log while objects load, and InitOrder and Errors read that log back from
 * the world, so the tests compare plain strings.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Content;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// A class, so a Door field of this type holds a reference, while Span2 covers the same nesting for
/// a value type.
/// </summary>
[Serializable]
public sealed class Stats
{
    public int Lives = 3;
    public float Speed;
    public List<Vector2> Path = [];
    public SceneObject? Home;
}

public struct Span2
{
    public float Min;
    public float Max;
}

/// <summary>Logs its object's name when initialised, so tests can read the init order.</summary>
public sealed class InitProbe : Behaviour
{
    protected internal override void Initialize() => Log.Info("init " + Owner.Name);
}

public sealed class Hinge : Behaviour
{
    public float Angle;
}

/// <summary>Logs its validation with the value it saw, so tests can tell when and on what it ran.</summary>
public sealed class ValidatedProbe : Behaviour, IValidatedOnLoad
{
    public float Size = 1f;

    /// <summary>
    /// The scene part tells a template's validation from one inside a scene: an object outside any
    /// scene ends its line with "False".
    /// </summary>
    public void OnValidate() => Log.Info($"validate {Owner.Name} {Size} in scene {Owner.Scene is not null}");
}

public sealed class Door : Behaviour
{
    public float Speed;
    public int Count;
    public long Big;
    public byte Small;
    public double Precise;
    public Mood Mood;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Extra;
    public Color Tint = Color.White;
    public Color Shade;
    public Rect Area;
    public Quaternion Turn = Quaternion.Identity;
    public List<int> Steps = [];
    public string[] Words = [];
    public Stats Stats = new();
    public Span2 Range;
    public List<Span2> Ranges = [];
    public AnimationCurve Curve = new();
    public AnimationCurve Other = new();
    public Gradient Fade = new();
    public SceneObject? Target;
    public Transform? Anchor;
    public Hinge? Hinge;
    public Hinge? HingeById;
    public List<Door> Doors = [];
    public Sprite? Icon;
    public TextAsset? Table;
    [ValueRange(1, 64)] public int Points = 6;
    [ValueRange(-0.5, 2.5)] public float Ratio = 1f;
#pragma warning disable CS0649 // set by content only
    /// <summary>
    /// Private, so a document can fill it only through the attribute; Locked lets a test read the
    /// result.
    /// </summary>
    [EditorField] private bool _locked;
#pragma warning restore CS0649

    public bool Locked => _locked;
}

public sealed class Sprite : Asset;

internal static class ContentFixtures
{
    /// <summary>An in-memory library with the fixture component types registered.</summary>
    public static ContentLibrary Library(params (string Path, string Text)[] files)
    {
        // ToDictionary throws on a repeated path, so a test cannot give the same file twice.
        var lib = ContentLibrary.FromMemory(files.ToDictionary(f => f.Path, f => f.Text));
        lib.Types.RegisterAssembly(typeof(InitProbe).Assembly);
        lib.Types.Register<InitProbe>();
        lib.Types.Register<Hinge>();
        lib.Types.Register<ValidatedProbe>();
        lib.Types.Register<Door>();
        return lib;
    }

    /// <summary>Single quotes stand for double quotes, to keep JSON in C# strings readable.</summary>
    public static string J(string text) => text.Replace('\'', '"');

    public static List<string> Errors(World w) =>
        w.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>
    /// The prefix "init " is five characters long, so "init Door" comes back as "Door". Lines keep
    /// the order in which they were logged.
    /// </summary>
    public static List<string> InitOrder(World w) =>
        w.Log.Lines.Where(l => l.Text.StartsWith("init ", StringComparison.Ordinal)).Select(l => l.Text[5..]).ToList();
}
