using Dentro.Engine.Content;
using Dentro.Engine.Core;

namespace Dentro.Engine.Audio;

/// <summary>Reads sound clips (.wav, .ogg) by content path for the content library.</summary>
public static class AudioClipFile
{
    /// <summary>
    /// The clip at a content path, or null (the library logs it as missing) when there is no such file. A file
    /// that cannot be decoded logs one error naming it and gives a silent clip of no length, so whatever plays it
    /// plays silence and nothing else complains.
    /// </summary>
    public static AudioClip? Load(ContentLibrary library, string path)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(path);
        if (!library.TryReadBytes(path, out var bytes))
            return null;
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                ? AudioClip.LoadOgg(stream, name)
                : AudioClip.LoadWav(stream, name);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Sound {library.DisplayName(path)} cannot be decoded, playing silence: {e.Message}");
            return AudioClip.Silent(name, 0f);
        }
    }
}
