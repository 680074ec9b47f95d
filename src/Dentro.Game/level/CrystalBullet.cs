using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A turret's crystal bullet. It flies by its body's velocity; touching the blob crystallises it, touching a
/// platform spends the bullet; either way the hit effect shows and the bullet goes back to its turret's pool,
/// switched off. A bullet that flies longer than <see cref="Lifetime"/> or leaves its level's bounds goes back too,
/// so a turret aimed at open sky does not keep bullets flying forever.
/// </summary>
public class CrystalBullet : Behaviour
{
    public VelocityBody2D? body;

    /// <summary>The blob's death colour.</summary>
    public Color PlayerCrystalizeColor = Color.White;

    /// <summary>The muzzle point of the last launch, where a spent bullet is parked.</summary>
    public Vector2 basePos;

    /// <summary>Seconds of flight after which the bullet breaks on its own.</summary>
    [ValueRange(0.1, 600)]
    public float Lifetime = 6f;

    private float _age;

    /// <summary>The turret's level box; leaving it sends the bullet back unseen. Empty: no bounds.</summary>
    public Rect FlightBounds { get; set; }

    /// <summary>Seconds since the last launch.</summary>
    public float Age => _age;

    /// <summary>
    /// Starts a flight from basePos (the muzzle as it is now) along dir at speed. A reused bullet starts there too,
    /// not where it was parked, since the turret may have moved or turned since.
    /// </summary>
    public void Shoot(Vector2 dir, float speed, Vector2 basePos)
    {
        this.basePos = basePos;
        Transform.Position = new Vector3(basePos.x, basePos.y, 0f);
        _age = 0f;
        if (body != null)
            body.Velocity = dir.Normalized * speed;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age > Lifetime)
        {
            ResetBullet();
            return;
        }
        var bounds = FlightBounds;
        if (bounds.width > 0f && bounds.height > 0f && !bounds.Contains((Vector2)Transform.Position))
            Park();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        // A blob and a platform touched in one step: the first contact spends the bullet.
        if (!Owner.ActiveInHierarchy)
            return;
        var hit = other.Owner;
        if (hit.CompareTag(GameTags.Player))
        {
            var player = CharacterBehaviour.Instance;
            if (player != null)
                player.Die(PlayerCrystalizeColor);
            ResetBullet();
        }
        else if (hit.CompareTag(GameTags.Platform) || hit.CompareTag(GameTags.DeformablePlatform))
        {
            ResetBullet();
        }
    }

    /// <summary>Stops the bullet, shows the hit effect where it is, and parks it switched off at <see cref="basePos"/>.</summary>
    public void ResetBullet()
    {
        if (body != null)
            body.Velocity = Vector2.Zero;
        var game = GameManager.Instance;
        if (game != null)
            game.PlayEffectBulletHit((Vector2)Transform.Position);
        Park();
    }

    private void Park()
    {
        if (body != null)
            body.Velocity = Vector2.Zero;
        Owner.SetActive(false);
        Transform.Position = new Vector3(basePos.x, basePos.y, 0f);
    }
}
