using Dentro.Engine.Audio;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// A level's entry or ending portal. The level manager places the camera on it and runs <see cref="EntrySequence"/>,
/// in which the blob grows out of a point beside the portal inside a burst of light and is handed back its control
/// and the camera. Plain portals take the world's colour when they initialise; derived kinds bring their own
/// initialisation and are not tinted. Touching a plain portal does nothing.
/// </summary>
public class LevelPortalBehaviour : Behaviour, ICollision
{
    /// <summary>The name of the object the blob grows out of during an arrival.</summary>
    public const string ScalerObjectName = "Player Scaler Object";

    /// <summary>Where the blob's centre appears, from the portal's position.</summary>
    public static readonly Vector3 ScalerOffset = new(-30f, -30f, 0f);

    /// <summary>When the blob gets its control back, from the sequence's start.</summary>
    public const float ControlTime = 2.15f;

    /// <summary>The whole arrival; the control buttons come back at its end.</summary>
    public const float SequenceTime = 2.6f;

    private const float BurstTime = 0.8f;
    private const float GrowStart = 0.15f;
    private const float GrowTime = 2f;
    private const float BurstShrinkStart = 1.8f;

    public PortalType Type;

    /// <summary>The glow particles, tinted by world.</summary>
    [EditorField] private List<ParticleSystem> _particleSystems = [];

    /// <summary>The world colour the glow particles got.</summary>
    public Color AccentGlowColor;

    /// <summary>The arrival burst; its children 0 and 1 are scaled in and out.</summary>
    public SceneObject? EntryEffect;

    private Collider2D? _collider;

#pragma warning disable CS0649 // set by content
    /// <summary>Played forward once an arrival ends.</summary>
    [EditorField] private UiTweenScale? _tweenScale;
#pragma warning restore CS0649

    /// <summary>Played when the blob gets its control back.</summary>
    public AudioClip? startSound;

    /// <summary>The portal's collider (looked up when it starts and when an arrival begins), or null.</summary>
    public Collider2D? PortalCollider => _collider != null ? _collider : GetComponent<Collider2D>();

    /// <summary>The glow particle systems.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>The centre of the collider's bounds, or the portal's position without a collider.</summary>
    public Vector3 ColliderCentre
    {
        get
        {
            var c = PortalCollider;
            return c != null ? c.Bounds.center : Transform.Position;
        }
    }

    // Derived kinds that declare their own initialisation replace this one, so only plain portals are tinted.
    protected override void Initialize()
    {
        var game = GameManager.Instance;
        if (game == null)
            return;
        int world = GameManager.ReadLevelIndex(World.Preferences) / GameManager.LevelsPerWorld;
        if (world >= game.worldColor.Count)
            return;
        AccentGlowColor = game.worldColor[world];
        foreach (var p in _particleSystems)
            if (p != null)
                p.StartColor = AccentGlowColor;
    }

    protected override void Start() => FindCollider();

    private void FindCollider() => _collider = GetComponent<Collider2D>();

    public virtual COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.LEVEL_PORTAL;

    /// <summary>Nothing on a plain portal, an ending portal included.</summary>
    protected override void OnTriggerEnter(Collider2D other)
    {
    }

    /// <summary>Nothing on a plain portal.</summary>
    public virtual void ExitSequence(Collider2D other)
    {
    }

    /// <summary>
    /// The player's arrival, 2.6 s of game time: the control buttons go off, the blob is frozen under a new scaler
    /// object beside the portal and grows out of it (0.15 to 2.15 s) inside the burst; at 2.15 s it gets its control
    /// back, detached at scale 1, pushed down when <paramref name="pushRight"/>; at 2.6 s the buttons come back, the
    /// burst and scaler go, the collider is a trigger again and the camera takes the player. A second call while one
    /// runs builds a second scaler and burst. Returns the sequence, which plays from the tweens' next update.
    /// </summary>
    public Sequence EntrySequence(bool pushRight)
    {
        SetControlButtons(false);
        FindCollider();
        var player = CharacterBehaviour.Instance;
        var scaler = World.CreateObject(ScalerObjectName);
        scaler.Transform.Position = Transform.Position + ScalerOffset;
        if (player != null)
            HoldPlayer(player, scaler.Transform);
        // Scaled only now: a parent of scale 0 has no inverse to place the player under.
        scaler.Transform.LocalScale = Vector3.Zero;

        SceneObject? burst = null;
        if (EntryEffect != null)
        {
            burst = World.Instantiate(EntryEffect, ColliderCentre, Transform.Rotation);
            for (int i = Math.Min(burst.Transform.ChildCount, 2) - 1; i >= 0; i--)
                burst.Transform.GetChild(i).LocalScale = Vector3.Zero;
        }

        var tweens = World.Tweens;
        var sequence = tweens.Sequence().AppendInterval(2f).SetTarget(this);
        sequence.InsertCallback(0f, () => SetColliderTrigger(false));
        if (burst != null)
        {
            for (int i = 0; i < Math.Min(burst.Transform.ChildCount, 2); i++)
            {
                var child = burst.Transform.GetChild(i);
                sequence.Insert(0f, tweens.Scale(child, Vector3.One, BurstTime).SetEase(Ease.InBack));
                sequence.Insert(BurstShrinkStart, tweens.Scale(child, Vector3.Zero, SequenceTime - BurstShrinkStart).SetEase(Ease.InBack));
            }
        }
        sequence.Insert(GrowStart, tweens.Scale(scaler.Transform, Vector3.One, GrowTime).SetEase(Ease.InOutElastic));
        if (player != null)
            sequence.OnUpdate(() => DrawHeldPlayer(player, scaler.Transform));
        sequence.InsertCallback(ControlTime, () => ReleasePlayer(player, scaler.Transform, pushRight));
        sequence.OnComplete(() => EndArrival(player, scaler, burst));
        return sequence;
    }

    /// <summary>Runs the arrival (a scene may bind it).</summary>
    public void Test() => EntrySequence(true);

    /// <summary>Stops the player and centres it on the portal collider's centre.</summary>
    public void SetPlayerEntry()
    {
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        player.KillMovement(false);
        player.SetPositionAtCenter(ColliderCentre);
    }

    /// <summary>Moves the camera at once onto the child of the portal's parent that holds the camera influence zone.</summary>
    public void SetCameraFocusOnPortal()
    {
        var parent = Transform.Parent;
        var holder = parent is null ? null : parent.Find(nameof(InfluenceZone));
        if (holder is not null)
            CameraBehaviour.SetCameraPosition(holder.Position);
    }

    private static void HoldPlayer(CharacterBehaviour player, Transform scaler)
    {
        player.KillMovement(false);
        // The body lays its contour through the player's transform, which has no inverse while it is scaled to 0.
        var body = player.PhysicsBody;
        if (body != null)
            body.Enabled = false;
        player.Transform.SetParent(scaler, true);
        player.SetPositionAtCenter(scaler.Position);
        player.DisableMovementUntilGrounded();
        player.SetMovementPfxActive(false);
        // The after-images copy the blob at its own scale of 1, so they would show it full size while it grows.
        player.SwitchBlurs(false);
    }

    // Without its body the blob is not redrawn from its contour: its outline animation shows it meanwhile.
    private static void DrawHeldPlayer(CharacterBehaviour player, Transform scaler)
    {
        if (player == null || player.Transform.Parent != scaler)
            return;
        var draw = player.DrawCharacter;
        if (draw != null)
            draw.DrawShape();
    }

    private void ReleasePlayer(CharacterBehaviour? player, Transform scaler, bool pushRight)
    {
        if (player == null)
            return;
        // Back to the rest outline first: a body starting now builds its contour from the mesh it finds.
        var draw = player.DrawCharacter;
        if (draw != null)
            draw.Create();
        player.EnableMovement(true);
        if (scaler != null)
            scaler.LocalScale = Vector3.One;
        if (player.Transform.Parent == scaler)
            player.Transform.SetParent(null, true);
        player.Transform.LocalScale = Vector3.One;
        player.SwitchBlurs(true);
        if (!pushRight)
            return;
        var sounds = MusicManager.Instance;
        if (sounds != null)
            sounds.PlaySound(startSound, 1f);
        var body = player.PhysicsBody;
        if (body != null)
            body.Velocity += new Vector3(0f, -10f, 0f);
    }

    private void EndArrival(CharacterBehaviour? player, SceneObject scaler, SceneObject? burst)
    {
        SetControlButtons(true);
        if (burst != null)
            Destroy(burst);
        if (scaler != null)
            Destroy(scaler);
        SetColliderTrigger(true);
        CameraBehaviour.AddPlayerToCamera();
        if (player != null)
            player.SetMovementPfxActive(true);
        if (_tweenScale != null)
            _tweenScale.PlayForward();
    }

    private void SetColliderTrigger(bool isTrigger)
    {
        if (_collider != null)
            _collider.IsTrigger = isTrigger;
    }

    private static void SetControlButtons(bool on)
    {
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(on, -1);
    }
}
