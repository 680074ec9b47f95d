namespace Dentro.Engine.Rendering;

/// <summary>
/// Particles that meet 2D colliders: each step a live particle's move is cast as a ray against the colliders of
/// <see cref="CollidesWith"/> (triggers too while physics queries hit them). A particle that enters a collider loses
/// <see cref="LifetimeLoss"/> of its whole lifetime (1, the default, ends it there) and, with
/// <see cref="SendCollisionMessages"/>, every enabled <see cref="IParticleCollisionReceiver"/> on the collider's
/// object hears it. A particle that starts its move inside a collider does not collide with that one.
/// </summary>
[Serializable]
public sealed class CollisionModule
{
    public bool Enabled;

    /// <summary>Bit mask of the object layers particles collide with (all by default).</summary>
    public int CollidesWith = -1;

    public bool SendCollisionMessages;

    /// <summary>Fraction (0..1) of its start lifetime a particle loses when it collides.</summary>
    public float LifetimeLoss = 1f;
}
