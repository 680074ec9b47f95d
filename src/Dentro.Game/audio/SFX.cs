using Dentro.Engine.Audio;

namespace Dentro.Game;

/// <summary>
/// Positional one-shot sounds: each plays on a new object made from <see cref="template"/> and is destroyed after
/// twice its clip's length. The volume is the caller's; the "Sound" switch does not apply.
/// </summary>
public class SFX : Behaviour
{
    private static readonly WorldInstance<SFX> s_instance = new();

    /// <summary>The <see cref="SFX"/> that initialised last, or null.</summary>
    public static SFX? Instance => s_instance.Registered;

    /// <summary>An object with an audio source; every sound is a copy of it.</summary>
    public SceneObject? template;

    protected override void Initialize() => s_instance.Register(this);

    public static AudioSource? PlayAt(AudioClip? clip, Vector2 position, float volume, bool loop) =>
        Play(clip, position, volume, s => s.Loop = loop, null);

    public static AudioSource? PlayAt(AudioClip? clip, Vector2 position, float volume, float pitch) =>
        Play(clip, position, volume, s => s.Pitch = pitch, null);

    /// <summary>Started after <paramref name="delay"/> seconds, given to the source as whole samples at 44100 Hz.</summary>
    public static AudioSource? PlayAt(AudioClip? clip, Vector2 position, float volume, float pitch, float delay) =>
        Play(clip, position, volume, s => s.Pitch = pitch, (ulong)Math.Max(0f, delay * AudioSource.DelaySampleRate));

    /// <summary>A uniformly random clip of the list.</summary>
    public static AudioSource? PlayRandomSound(IReadOnlyList<AudioClip?> clips, Vector2 position, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Count == 0 || Instance is not { } sfx)
            return null;
        return PlayAt(clips[sfx.World.Random.Range(0, clips.Count)], position, volume, pitch);
    }

    /// <summary>
    /// A random clip whose name differs from clips[lastPlayIndex]; lastPlayIndex becomes the chosen clip's first
    /// position in the list. With no such clip (one name only, or lastPlayIndex outside the list) every clip is a candidate.
    /// </summary>
    public static AudioSource? PlayNextRandomSound(IReadOnlyList<AudioClip?> clips, ref int lastPlayIndex, Vector2 position, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Count == 0 || Instance is not { } sfx)
            return null;
        string? last = lastPlayIndex >= 0 && lastPlayIndex < clips.Count ? NameOf(clips[lastPlayIndex]) : null;
        var candidates = new List<AudioClip?>(clips.Count);
        foreach (var c in clips)
            if (last is null || NameOf(c) != last)
                candidates.Add(c);
        if (candidates.Count == 0)
            candidates.AddRange(clips);
        var chosen = candidates[sfx.World.Random.Range(0, candidates.Count)];
        lastPlayIndex = IndexOf(clips, chosen);
        return PlayAt(chosen, position, volume, pitch);
    }

    private static string? NameOf(AudioClip? clip) => clip == null ? null : clip.Name;

    private static int IndexOf(IReadOnlyList<AudioClip?> clips, AudioClip? clip)
    {
        for (int i = 0; i < clips.Count; i++)
            if (ReferenceEquals(clips[i], clip))
                return i;
        return -1;
    }

    private static AudioSource? Play(AudioClip? clip, Vector2 position, float volume, Action<AudioSource> configure, ulong? delaySamples)
    {
        var sfx = Instance;
        if (sfx is null)
        {
            Log.Warning("No SFX in the scene; a positional sound was skipped");
            return null;
        }
        if (sfx.template == null)
        {
            Log.Warning("SFX has no sound template; a positional sound was skipped");
            return null;
        }
        var copy = sfx.World.Instantiate(sfx.template, new Vector3(position.x, position.y, 0f), Quaternion.Identity);
        var source = copy.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"SFX template {sfx.template.Name} has no audio source");
            Destroy(copy);
            return null;
        }
        source.Clip = clip;
        source.Volume = volume;
        configure(source);
        if (delaySamples is ulong samples)
            source.Play(samples);
        else
            source.Play();
        Destroy(copy, clip == null ? 0f : clip.Length * 2f);
        return source;
    }
}
