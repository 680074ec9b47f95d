using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A block that a dash breaks, with particles and a sound, when the blob has the shape its proportions ask for: a
/// block taller than wide wants a flat blob, any other a long one. Any other hit makes its visible piece (the
/// third child) shudder. It remembers being broken in its <see cref="Breakable"/> record, and a checkpoint makes it
/// whole again when the player respawns there.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class BreakablePlatform : Platform, IResetable
{
    // One texture repeat per 96 world units.
    private const float TextureCell = 24f;
    private const float TextureRepeat = 0.25f;

    private const float RaySpread = 15f;

    /// <summary>The platform's progress record; the level manager numbers it and lists it.</summary>
    public Breakable Breakable = new();

    /// <summary>Read only by <see cref="CheckSpeedPasses"/>.</summary>
    public COLLISIONSIDE NeededCollisionSide;
    public float HorizontalBreakSpeed;
    public float VerticalBreakSpeed;

    /// <summary>Factors on the blob's speed when a break applies a speed reduction.</summary>
    public float HorizontalSpeedHit;
    public float VerticalSpeedHit;

    /// <summary>When off, any dash breaks the block whatever the blob's shape.</summary>
    public bool SizeBasedBreaking = true;

    /// <summary>Not read.</summary>
    public bool ShakeCamera = true;

    /// <summary>A break puts the blob back into the movement state NORMAL.</summary>
    public bool SetPlayerState;

    /// <summary>Set by a break, cleared by <see cref="Reset"/>; read through this type it hides the engine's flag of a destroyed component.</summary>
    public new bool IsDestroyed;

    /// <summary>Not read.</summary>
    public string BreakSoundEvent = string.Empty;
    public string ShudderSoundEvent = string.Empty;

    /// <summary>Plays on a break, with the particle system of its first child when it has children.</summary>
    public ParticleSystem? DestroyEffect;

    /// <summary>Not read.</summary>
    public ParticleSystem? CrumbleEffect;

    private MeshRenderer? _meshRenderer;
    private Mesh? _mesh;
    private Vector3[] _verts = [];
    private AnimationPoint[] _animVerts = [];
    private Routine? _shudderRoutine;
    private Vector3 _shudderRest;

    /// <summary>Not read.</summary>
    public Color ShatterMain;
    public Color ShatterMinor;

    /// <summary>Runs at the end of <see cref="Break"/> when set.</summary>
    public Action? OnBreak;

    /// <summary>The break sound.</summary>
    public AudioClip? breakableSound;

    /// <summary>Tinted with the world colour when it starts.</summary>
    [EditorField] private SpriteRenderer? _spriteRenderer = null;

    /// <summary>True while the visible piece shudders.</summary>
    public bool IsShuddering => _shudderRoutine is not null;

    /// <summary>The visible piece: the third child, which shudders and which a break hides.</summary>
    public Transform? Piece => Transform.ChildCount > 2 ? Transform.GetChild(2) : null;

    protected override void Initialize()
    {
        base.Initialize();
        // Made with the block, not at its first hard hit in play.
        _shudderSteps = new ShudderSteps(this);
    }

    protected override void Start()
    {
        var manager = GameManager.Instance;
        if (_spriteRenderer != null && manager != null)
        {
            int w = GameManager.ReadLevelIndex(World.Preferences) / GameManager.LevelsPerWorld;
            if (w >= 0 && w < manager.worldColor.Count)
                _spriteRenderer.Color = manager.worldColor[w];
        }
        base.Start();
        // The block is sized by its holder's scale, so its probe spreads its rays over its size in the world.
        Vector3 size = Transform.LossyScale;
        _raycastStuff?.CalculateRaySpacing((int)MathF.Round(size.y / RaySpread, MidpointRounding.ToEven),
            (int)MathF.Round(size.x / RaySpread, MidpointRounding.ToEven));
        Type = PlatformType.BREAKABLE;
        _meshRenderer = GetComponent<MeshRenderer>();
        var filter = GetComponent<MeshFilter>();
        _mesh = new Velqarin.MeshBuilder().CreateUnitQuadMesh();
        if (filter != null)
            filter.SharedMesh = _mesh;
        _verts = _mesh.Vertices;
        _animVerts = new AnimationPoint[_verts.Length];
        for (int i = 0; i < _verts.Length; i++)
            _animVerts[i] = new AnimationPoint(_verts[i]);
        SetTextureSettings();
    }

    /// <summary>In play, the renderer's own material repeats its texture once per 96 world units.</summary>
    public void SetTextureSettings()
    {
        if (!DesignTime.InPlay(this) || _meshRenderer == null)
            return;
        Vector3 size = Transform.LossyScale;
        _meshRenderer.Material.SetTextureScale(Material.MainTextureProperty,
            new Vector2(size.x / TextureCell * TextureRepeat, size.y / TextureCell * TextureRepeat));
    }

    /// <summary>
    /// Whether a dash of the blob behind coll breaks the block: only a dashing blob, not from below into a block
    /// taller than wide, and with the shape the proportions ask for (flat for a tall block, long otherwise).
    /// The proportions are the holder's (the parent's scale), or the block's own when it has no holder.
    /// </summary>
    public virtual bool WillBreak(Collider2D coll)
    {
        ArgumentNullException.ThrowIfNull(coll);
        if (!SizeBasedBreaking)
            return true;
        var player = coll.GetComponent<CharacterBehaviour>();
        if (player == null || player.CurrentMovementState != MOVEMENTSTATE.DASHING)
            return false;
        var holder = Transform.Parent;
        Vector3 scale = holder is not null ? holder.LocalScale : Transform.LocalScale;
        bool tall = scale.y > scale.x;
        if (tall && GetCollisionSide(coll) == COLLISIONSIDE.BOTTOM)
            return false;
        return player.SquashStates.CurrentState.Shape == (tall ? SHAPE.Flat : SHAPE.Long);
    }

    /// <summary>The break by the blob: particles, the sound (not with developer keys), hidden, and the record marked destroyed.</summary>
    public virtual void BreakPlatform(Character2DPhysics physicsBody, COLLISIONSIDE collidedSide, bool applySpeedReduction)
    {
        ArgumentNullException.ThrowIfNull(physicsBody);
        if (SetPlayerState)
        {
            var player = physicsBody.GetComponent<CharacterBehaviour>();
            if (player != null)
                player.ChangeMovementState(MOVEMENTSTATE.NORMAL);
        }
        if (applySpeedReduction)
        {
            var v = physicsBody.Velocity;
            if (collidedSide is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT)
                v.x *= HorizontalSpeedHit;
            else if (collidedSide is COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM)
                v.y *= VerticalSpeedHit;
            physicsBody.Velocity = v;
        }
        if (DestroyEffect != null)
            DestroyEffect.Play();
        var manager = GameManager.Instance;
        if (manager == null || !manager.ALLOW_DEV_KEYS)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(breakableSound);
        }
        if (DestroyEffect != null && DestroyEffect.Transform.ChildCount > 0)
        {
            var child = DestroyEffect.Transform.GetChild(0).Owner.GetComponent<ParticleSystem>();
            if (child != null)
                child.Play();
        }
        IsDestroyed = true;
        Break();
        Breakable.Destroyed = true;
    }

    /// <summary>The visible part of a break: renderer and collider off, the visible piece hidden.</summary>
    public void Break()
    {
        if (_meshRenderer == null)
            _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer != null)
            _meshRenderer.Enabled = false;
        if (_collider != null)
            _collider.Enabled = false;
        var piece = Piece;
        if (piece is not null)
            piece.Owner.SetActive(false);
        OnBreak?.Invoke();
    }

    /// <summary>Shakes the visible piece by up to offset (in the block's own units) for duration seconds, fading; ignored while a shudder runs.</summary>
    public virtual void StartShudder(Vector2 offset, float duration)
    {
        if (_shudderRoutine is not null)
            return;
        var steps = _shudderSteps is { Busy: false } kept ? kept : _shudderSteps = new ShudderSteps(this);
        steps.Arm(offset, duration);
        _shudderRoutine = StartRoutine(steps);
    }

    private ShudderSteps? _shudderSteps;

    // The shudder, kept as every hard hit starts one: jolt the piece each frame by a fading random offset, then put
    // it back.
    private sealed class ShudderSteps(BreakablePlatform owner) : RoutineSteps
    {
        private Vector2 _offset;
        private float _duration;
        private float _elapsed;
        private float _magnitude;
        private Transform? _piece;

        public void Arm(Vector2 offset, float duration)
        {
            _offset = offset;
            _duration = duration;
            Rearm();
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                _piece = owner.Piece;
                if (_piece is null)
                {
                    owner._shudderRoutine = null;
                    return false;
                }
                _elapsed = 0f;
                _magnitude = 1f;
                owner._shudderRest = owner.Transform.InverseTransformPoint(_piece.Position);
                Step = 1;
            }
            if (_elapsed < _duration)
            {
                var random = owner.World.Random;
                var jolt = new Vector3(random.Range(-_offset.x, _offset.x) * _magnitude, random.Range(-_offset.y, _offset.y) * _magnitude, 0f);
                _piece!.Position = owner.Transform.TransformPoint(owner._shudderRest + jolt);
                _elapsed += owner.Time.DeltaTime;
                _magnitude = Scalar.Lerp(1f, 0f, _elapsed / _duration);
                return true;
            }
            _piece = null;
            owner.EndShudder();
            return false;
        }
    }

    private void EndShudder()
    {
        var piece = Piece;
        if (_shudderRoutine is not null && piece is not null)
            piece.Position = Transform.TransformPoint(_shudderRest);
        _shudderRoutine = null;
    }

    /// <summary>No effect.</summary>
    public virtual void StartCrumble(COLLISIONSIDE contactSide)
    {
    }

    /// <summary>Whether a speed passes the break speed for <see cref="NeededCollisionSide"/>. Nothing calls it.</summary>
    public bool CheckSpeedPasses(Vector3 speed) => NeededCollisionSide switch
    {
        COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM => MathF.Abs(speed.y) > VerticalBreakSpeed,
        COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT => MathF.Abs(speed.x) > HorizontalBreakSpeed,
        _ => false,
    };

    /// <summary>
    /// Whole again: shown, solid, its piece back at rest, and its record cleared, so a later save no longer says
    /// destroyed and the next load does not break it again.
    /// </summary>
    public void Reset()
    {
        IsDestroyed = false;
        if (_shudderRoutine is not null)
        {
            StopRoutine(_shudderRoutine);
            EndShudder();
        }
        StopAllRoutines();
        var piece = Piece;
        if (piece is not null)
            piece.Owner.SetActive(true);
        if (_collider != null)
            _collider.Enabled = true;
        if (_meshRenderer != null)
            _meshRenderer.Enabled = true;
        Breakable.Destroyed = false;
    }
}
