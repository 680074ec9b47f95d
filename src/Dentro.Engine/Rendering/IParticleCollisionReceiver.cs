namespace Dentro.Engine.Rendering;

/// <summary>
/// A component that hears particles hitting its object's collider (see <see cref="CollisionModule"/>). Called in the
/// draw phase while the particle systems advance, once per particle that hits; a disabled behaviour is not called.
/// </summary>
public interface IParticleCollisionReceiver
{
    void OnParticleCollision(ParticleSystem system);
}
