/*
 * Start hides the object's sprite if it has one, and each contact then passes a tag and
 * played-flag check before the systems start.
 */
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Plays its particle systems when the player enters; once only unless <see cref="PlayOnce"/> is off.</summary>
public class PlayParticleEffectTrigger : Behaviour
{
    public ParticleSystem[] ParticleSystemsToPlay = [];
    public bool PlayOnce = true;

    [EditorField]
    private bool _hasPlayed;

    public bool HasPlayed => _hasPlayed;

    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player) || (PlayOnce && _hasPlayed))
            return;
        foreach (var ps in ParticleSystemsToPlay)
            if (ps != null)
                ps.Play();
        // Set even when the array is empty or all null, so with PlayOnce on, the first player
        // entry still uses up the trigger.
        _hasPlayed = true;
    }
}
