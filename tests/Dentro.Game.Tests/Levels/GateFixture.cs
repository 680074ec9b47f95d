using Dentro.Engine.Content;
using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>The content folder and a scratch art cache for level plays, so a play reads its pictures back instead of drawing them.</summary>
internal static class GateFixture
{
    public static string Root { get; } = ContentLibrary.FindRoot()!;

    /// <summary>Under the temporary folder, never the user's cache; pictures are keyed by their sources, so sharing it is safe.</summary>
    public static string ArtCache { get; } = Path.Combine(Path.GetTempPath(), "dentro-test-art");

    public static PlaySetup Setup(int level) => new(Root, level) { ArtCache = ArtCache };

    /// <summary>Copies the content folder whole to <paramref name="to"/>, for a test that changes a file of it.</summary>
    public static void CopyContent(string to)
    {
        foreach (var dir in Directory.GetDirectories(Root, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(Root, dir)));
        foreach (var file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(Root, file)));
    }
}
