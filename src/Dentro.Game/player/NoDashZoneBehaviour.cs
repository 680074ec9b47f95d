using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>A trigger area inside which the blob cannot dash; the blob glows while inside.</summary>
public class NoDashZoneBehaviour : Behaviour
{
    public BoxCollider2D? coll;
    public ParticleSystem? _particleSystem1;
    public ParticleSystem? _particleSystem;

    protected override void Start()
    {
        if (coll == null)
            return;
        // The effect fills the zone.
        var scale = new Vector3(coll.Size.x, coll.Size.y, 0f);
        if (_particleSystem1 != null)
            _particleSystem1.Shape.Scale = scale;
        if (_particleSystem != null)
            _particleSystem.Shape.Scale = scale;
    }

    protected override void OnTriggerEnter(Collider2D other) => Inside(other);

    // Every stay clears the flag again, so overlapping zones keep dashing off.
    protected override void OnTriggerStay(Collider2D other) => Inside(other);

    protected override void OnTriggerExit(Collider2D other)
    {
        var player = CharacterBehaviour.Instance;
        if (other == null || other.Owner.Tag != GameTags.Player || player == null)
            return;
        player.Glow(false);
        player.AllowDashing = true;
    }

    private static void Inside(Collider2D other)
    {
        var player = CharacterBehaviour.Instance;
        if (other == null || other.Owner.Tag != GameTags.Player || player == null)
            return;
        player.AllowDashing = false;
        player.Glow(true);
    }

    /// <summary>Looks for a particle system among the children and does nothing else.</summary>
    public void SetParticleColour(Color color)
    {
        _ = color;
        _ = GetComponentInChildren<ParticleSystem>();
    }
}
