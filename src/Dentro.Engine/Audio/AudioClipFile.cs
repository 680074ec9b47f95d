using Dentro.Engine.Content;
using Dentro.Engine.Core;

namespace Dentro.Engine.Audio;

/// <summary>Reads sound clips (.wav, .ogg) by content path for the content library.</summary>
public static class AudioClipFile
{
    /// <summary>
    /// The clip at a content path, or null (the library logs it as missing) when there is no such file. A file
    /// that cannot be decoded logs one error naming it and gives a silent clip of no length, so whatever plays it
    /// plays silence and nothing else complains. An Ogg file's pages are checked now and its audio decoded when the
    /// clip is first played or measured; a decoding failure then logs the same line.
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
            if (!path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
                return AudioClip.LoadWav(stream, name);
            var pages = OggReader.Open(stream);
            string shown = library.DisplayName(path);
            return AudioClip.Deferred(name, pages.Channels, pages.Rate, () =>
            {
                try
                {
                    var (samples, channels, _) = OggReader.Decode(pages);
                    return (samples, samples.Length / channels);
                }
                catch (InvalidDataException e)
                {
                    Log.Error(Undecodable(shown, e));
                    return (null, 0);
                }
            });
        }
        catch (InvalidDataException e)
        {
            Log.Error(Undecodable(library.DisplayName(path), e));
            return AudioClip.Silent(name, 0f);
        }
    }

    private static string Undecodable(string shown, InvalidDataException e) => $"Sound {shown} cannot be decoded, playing silence: {e.Message}";
}
