namespace Dentro.Engine.Rendering;

/// <summary>What a particle system does to its object once it has stopped playing by itself.</summary>
public enum ParticleStopAction
{
    None = 0,

    /// <summary>Switches the object off, so a pool of effects can find it free again; each later switch-on plays it again (with auto-play).</summary>
    Disable = 1,
}
