using Dentro.Engine.Audio;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Rain: a looping rain sound, its own particles, and now and then a thunder placed at the rain's position.</summary>
public class RainControl : Behaviour
{
    /// <summary>[0] the rain loop, [1] the thunder.</summary>
    public AudioClip?[] RainSounds = [];

    private AudioSource? _audio;
    private AudioSource? _thunder;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        if (_audio != null && RainSounds.Length > 0)
        {
            _audio.Clip = RainSounds[0];
            _audio.Play();
        }
        StartRoutine(Thunder(World.Random.Range(5f, 20f)));
        var particles = GetComponent<ParticleSystem>();
        if (particles != null)
            particles.Play();
    }

    // One chance in five per wait of 5 to 20 s; never over a thunder that still sounds. One routine waits again and
    // again rather than starting a new one each time, so the rain costs nothing between thunders.
    private IEnumerator<Wait> Thunder(float wait)
    {
        while (true)
        {
            yield return Wait.ForSeconds(wait);
            if (UtilityFunctions.Chance(20) && _thunder == null && RainSounds.Length > 1)
            {
                var p = Transform.Position;
                _thunder = SFX.PlayAt(RainSounds[1], new Vector2(p.x, p.y), 0.1f, false);
            }
            wait = World.Random.Range(5f, 20f);
        }
    }
}
