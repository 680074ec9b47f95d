using System.Runtime.CompilerServices;
using Dentro.Engine.Audio;
using Dentro.Engine.Content;

namespace Dentro.Game;

/// <summary>Asset loaders the game's content needs beyond the engine's own: sound clips (.wav, .ogg) by content path.</summary>
internal static class GameAssets
{
    // Runs when the game assembly loads, so every content library (the host's and the tests') can bind clip fields.
#pragma warning disable CA2255 // the game assembly is the application's code; this is its start-up place
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentLibrary.RegisterLoader(LoadClip);

    /// <summary>The clip at a content path, or null (the library logs it as missing) when there is no such file.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound the readers understand.</exception>
    internal static AudioClip? LoadClip(ContentLibrary library, string path)
    {
        if (!library.TryReadBytes(path, out var bytes))
            return null;
        using var stream = new MemoryStream(bytes, writable: false);
        string name = Path.GetFileNameWithoutExtension(path);
        return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? AudioClip.LoadOgg(stream, name)
            : AudioClip.LoadWav(stream, name);
    }
}
