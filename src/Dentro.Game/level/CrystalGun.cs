using Dentro.Engine.Animation;
using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A crystal turret. It counts down, plays its shoot animation and, <see cref="LaunchDelay"/> seconds into it, fires
/// a bullet from its pool out of its muzzle (<see cref="MuzzleDistance"/> units against its up axis), along its
/// negative up axis. Both are read at each launch, so a turret that turns or moves fires from where it is. Its skin
/// follows the level's world.
/// </summary>
public class CrystalGun : Behaviour
{
    public const float MuzzleDistance = 50f;

    /// <summary>Seconds from the start of the shoot animation to the launch.</summary>
    public const float LaunchDelay = 0.3f;

    /// <summary>How far past the level's solid pieces a bullet may fly before the pool takes it back.</summary>
    public const float BoundsMargin = 200f;

    private readonly float delayTime = 2.5f;
    private readonly float speed = 600f;

    /// <summary>Extra seconds before the first shot.</summary>
    public float startDelay;

    /// <summary>The bullet template (carries <see cref="CrystalBullet"/>).</summary>
    public SceneObject? bullet;

#pragma warning disable CS0649
    [EditorField] private RigAnimation? _skeletonAnimation;
#pragma warning restore CS0649

    public ParticleSystem? shootEffect;
    public AudioClip? shootSound;

    /// <summary>Every bullet this turret has made; a spent one is inactive and reused first.</summary>
    public List<SceneObject> bulletPool = [];

    /// <summary>Countdown to the next shoot animation.</summary>
    public float currentTime;

    /// <summary>False between the shoot animation and the launch.</summary>
    public bool canShoot = true;

    /// <summary>The most bullets this turret keeps; while all of them fly, a launch fires nothing.</summary>
    [ValueRange(1, 64)]
    public int maxBullets = 8;

    private Rect _levelBounds;
    private bool _warnedNoTemplate;

    /// <summary>Seconds from one launch to the next shoot animation.</summary>
    public float DelayTime => delayTime;

    /// <summary>Where bullets leave: the turret's position minus <see cref="MuzzleDistance"/> times its up axis.</summary>
    public Vector2 Muzzle
    {
        get
        {
            var t = Transform;
            return (Vector2)(t.Position - t.Up * MuzzleDistance);
        }
    }

    /// <summary>The firing direction: the negative of the turret's up axis.</summary>
    public Vector2 FireDirection => (Vector2)(-Transform.Up);

    /// <summary>The box around the level's solid pieces and the turret, widened by <see cref="BoundsMargin"/>; empty when the level has no solid pieces.</summary>
    public Rect LevelBounds => _levelBounds;

    protected override void Start()
    {
        int world = GameManager.ReadLevelIndex(World.Preferences) / 30;
        if (_skeletonAnimation != null)
        {
            _skeletonAnimation.Skeleton.SetSkin("mau" + (world + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            _skeletonAnimation.Tracks.Reserve(0, 1); // a shot sets one entry and queues one after it
        }
        currentTime = delayTime + startDelay;
        _levelBounds = FindLevelBounds();
        SpareCopies.Add(bullet, maxBullets);
        bulletPool.EnsureCapacity(maxBullets);
        // The launch's delayed call is asked for once and withdrawn, so that its delegate and an entry for it are
        // made with the level and the first shot in play makes nothing.
        if (!IsCallPending(nameof(DelayShoot)))
        {
            CallLater(nameof(DelayShoot), LaunchDelay);
            CancelCall(nameof(DelayShoot));
        }
    }

    protected override void Update()
    {
        if (currentTime < 0f && canShoot)
        {
            canShoot = false;
            Shoot();
        }
        else
        {
            currentTime -= Time.DeltaTime;
        }
    }

    /// <summary>The shoot animation, then the idle loop after it; the launch follows by name after <see cref="LaunchDelay"/>.</summary>
    public void Shoot()
    {
        if (_skeletonAnimation != null)
        {
            _skeletonAnimation.Tracks.Set(0, "shoot", false);
            _skeletonAnimation.Tracks.Add(0, "idle", true, 0f);
        }
        CallLater(nameof(DelayShoot), LaunchDelay);
    }

    /// <summary>The launch: a bullet, the muzzle effect and the sound, the bullet away; the countdown starts again.</summary>
    public void DelayShoot()
    {
        var shot = GetBullet();
        var flying = shot == null ? null : shot.GetComponent<CrystalBullet>();
        if (flying != null)
        {
            if (shootEffect != null)
                shootEffect.Play();
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(shootSound);
            flying.Shoot(FireDirection, speed, Muzzle);
        }
        canShoot = true;
        currentTime = delayTime;
    }

    /// <summary>
    /// The first pooled bullet that is switched off, switched on; otherwise a new one from the template at the muzzle,
    /// added to the pool. Null when every one of <see cref="maxBullets"/> is in flight or there is no template.
    /// </summary>
    public SceneObject? GetBullet()
    {
        bulletPool.RemoveAll(static b => b == null);
        foreach (var b in bulletPool)
        {
            if (!b.ActiveInHierarchy)
            {
                b.SetActive(true);
                return b;
            }
        }
        if (bulletPool.Count >= maxBullets)
            return null;
        if (bullet == null)
        {
            if (!_warnedNoTemplate)
                Log.Error($"{Name}: the turret has no bullet template");
            _warnedNoTemplate = true;
            return null;
        }
        var made = SpareCopies.Take(bullet, (Vector3)Muzzle, Quaternion.Identity);
        made.SetActive(true);
        var crystal = made.GetComponent<CrystalBullet>();
        if (crystal == null)
        {
            Log.Error($"{Name}: the bullet template {bullet.Name} has no CrystalBullet");
            Destroy(made);
            return null;
        }
        crystal.FlightBounds = _levelBounds;
        bulletPool.Add(made);
        return made;
    }

    // The level's solid pieces bound where a bullet can matter: every collider on the platform layer under the
    // turret's root object, and the turret itself, which may sit above them all.
    private Rect FindLevelBounds()
    {
        int platformLayer = Layers.Platform;
        bool any = false;
        Vector3 muzzle = (Vector3)Muzzle;
        var box = new Bounds(muzzle, Vector3.Zero);
        box.Encapsulate(Transform.Position);
        foreach (var collider in Transform.Root.Owner.GetComponentsInChildren<Collider2D>())
        {
            if (!collider.Enabled || collider.Owner.Layer != platformLayer)
                continue;
            box.Encapsulate(collider.Bounds);
            any = true;
        }
        if (!any)
            return default;
        return Rect.MinMaxRect(box.Min.x - BoundsMargin, box.Min.y - BoundsMargin, box.Max.x + BoundsMargin, box.Max.y + BoundsMargin);
    }
}
