using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A trigger circle around a laser that measures how close the blob is (1 at the centre, 0 at the rim); the
/// measure goes nowhere.
/// </summary>
public class LaserAttenuationSounds : Behaviour
{
    private CircleCollider2D? _circleCollider;
    private Laser? _laser;

    /// <summary>The latest closeness of the blob, 0 to 1.</summary>
    public float Closeness { get; private set; }

    public Laser? Laser => _laser;

    protected override void Start()
    {
        _circleCollider = GetComponent<CircleCollider2D>();
        _laser = GetComponentInChildren<Laser>();
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (other == null || !other.Owner.CompareTag(GameTags.Player) || _circleCollider == null)
            return;
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        Vector2 centre = Transform.TransformPoint(_circleCollider.Offset);
        float d = Vector2.Distance(player.PlayerCenter, centre);
        Closeness = UtilityFunctions.Map(d, 0f, _circleCollider.Radius, 1f, 0f);
    }
}
