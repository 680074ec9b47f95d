/*
 * Hands the clip listed for a world to the music manager; a failed lookup or absent manager leaves
 * the music as it was.
 */
using Dentro.Engine.Audio;

namespace Dentro.Game;

public partial class GameManager
{
    /// <summary>Background music by world.</summary>
    public List<AudioClip> bgSound = [];

    partial void PlayWorldMusic(int w)
    {
        if (!TryWorldEntry(bgSound, w, nameof(bgSound), out var clip))
            return;
        var music = MusicManager.Instance;
        if (music != null)
            music.SetBgMusic(clip);
    }
}
