using Dentro.Engine.Content;

namespace Dentro.Engine.Audio;

/// <summary>Reads sound clips (.wav, .ogg) by content path for the content library.</summary>
public static class AudioClipFile
{
    /// <summary>The clip at a content path, or null (the library logs it as missing) when there is no such file.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound the readers understand.</exception>
    public static AudioClip? Load(ContentLibrary library, string path)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (!library.TryReadBytes(path, out var bytes))
            return null;
        using var stream = new MemoryStream(bytes, writable: false);
        string name = Path.GetFileNameWithoutExtension(path);
        return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? AudioClip.LoadOgg(stream, name)
            : AudioClip.LoadWav(stream, name);
    }
}
