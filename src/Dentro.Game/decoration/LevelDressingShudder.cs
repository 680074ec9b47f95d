using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Shakes its object when the player dashes into it: full range for a while, then the range shrinks by a fraction of
/// what is left each frame. At rest the object is pinned to where it started.
/// </summary>
public class LevelDressingShudder : Behaviour
{
    private Vector2 _shudderRange;
    private Vector3 _curShudderOffset;
    private Vector3 _startPostion;
    private float _curTime;
    private float _lerpSpeed;

    /// <summary>The largest offset on each axis right now.</summary>
    public Vector2 ShudderRange => _shudderRange;

    /// <summary>The offset applied this frame.</summary>
    public Vector3 CurrentOffset => _curShudderOffset;

    protected override void Start() => _startPostion = Transform.Position;

    protected override void Update()
    {
        if (_curTime > 0f)
            _curTime -= Time.DeltaTime;
        else
            _shudderRange = Vector2.Lerp(_shudderRange, Vector2.Zero, _lerpSpeed);
        var random = World.Random;
        _curShudderOffset = new Vector3(random.Range(-_shudderRange.x, _shudderRange.x), random.Range(-_shudderRange.y, _shudderRange.y), 0f);
        // At rest the same place comes every frame: put again on an unchanged transform it would change nothing, and
        // skipping it spares the collider's refit.
        var at = _startPostion + _curShudderOffset;
        var t = Transform;
        if (_placedKept && _placedVersion == t.Version && SameBits.Of(_placedAt, at))
            return;
        t.Position = at;
        (_placedKept, _placedAt, _placedVersion) = (true, at, t.Version);
    }

    private bool _placedKept;
    private Vector3 _placedAt;
    private int _placedVersion;

    /// <summary>
    /// Shakes up to shudderOffset on each axis for shudderTime seconds, then shrinks by lerpSpeed of what is left each
    /// frame (at once without lerpDown); the particle system on the first child plays.
    /// </summary>
    public void Shudder(Vector2 shudderOffset, float shudderTime, bool lerpDown, float lerpSpeed)
    {
        _curTime = shudderTime;
        _shudderRange = shudderOffset;
        _lerpSpeed = lerpDown ? lerpSpeed : 1f;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).Owner.GetComponent<ParticleSystem>() is { } particles)
            particles.Play();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
        var player = other.Owner.GetComponent<CharacterBehaviour>();
        if (player != null && player.CurrentMovementState == MOVEMENTSTATE.DASHING)
            Shudder(new Vector2(16f, 0f), 0.35f, true, 0.4f);
    }
}
