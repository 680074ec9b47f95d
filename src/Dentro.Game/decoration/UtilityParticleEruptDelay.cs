using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Plays its particle system once, <see cref="DelayTime"/> seconds of game time after it starts.</summary>
public class UtilityParticleEruptDelay : Behaviour
{
    public float DelayTime;

    private ParticleSystem? _particles;

    protected override void Start()
    {
        StartRoutine(DelayParticleBurst(DelayTime));
        _particles = GetComponent<ParticleSystem>();
    }

    /// <summary>Waits period seconds, then plays the particle system.</summary>
    public IEnumerator<Wait> DelayParticleBurst(float period)
    {
        yield return Wait.ForSeconds(period);
        if (_particles != null)
            _particles.Play();
    }
}
