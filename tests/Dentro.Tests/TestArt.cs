using Dentro.Engine.Content;

namespace Dentro.Tests;

/// <summary>The content folder, and a scratch art cache for level plays so they read their pictures back instead of drawing them.</summary>
internal static class TestArt
{
    public static string ContentRoot { get; } = ContentLibrary.FindRoot()!;

    /// <summary>Under the temporary folder, never the user's cache; pictures are keyed by their sources, so sharing it is safe.</summary>
    public static string Cache { get; } = Path.Combine(Path.GetTempPath(), "dentro-test-art");
}
