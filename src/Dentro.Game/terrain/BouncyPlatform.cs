using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The older four-corner bouncy platform: when the blob enters its trigger, the two corners of the side it touched
/// are pushed in and spring back every frame, with a sound. It is no jelly block, so the collision response's
/// bounce does not apply to it.
/// </summary>
public class BouncyPlatform : Platform
{
    public float HorizontalBounceModifier_Normal = 1.5f;
    public float HorizontalBounceModifier_Long;
    public float HorizontalBounceModifier_Flat;
    public float HorizontalVerticalBoost = 600f;
    public float VerticalBounceModifier = 1.15f;
    public float VerticaldDashBounceModifier = 1.15f;
    public float NonDashVerticalBounceModifier;
    public float NoMovementTimeAfterCollision = 0.5f;
    public float NoMovementTimeAfterCollisionDash = 0.1f;
    public float NoDashTimeAfterCollision = 0.15f;

    /// <summary>Spring preset of the corners.</summary>
    public float PercentageDecay = 0.1f;
    public float TimeDecay = 0.1f;
    public float Frequency = 4f;

    public AudioClip? BounceSound;

    private Mesh? _mesh;
    private Triangulator? _tr;
    private MeshFilter? _filter;
    private MeshRenderer? _meshRenderer;
    private readonly Vector3[] _vertices = new Vector3[4];
    private readonly AnimationPoint[] _corners = new AnimationPoint[4];

    public Color PlatformColor = Color.White;

    private float _omega;
    private float _zeta;

    /// <summary>The four corners (bottom-left, top-left, top-right, bottom-right) as drawn now, unit square.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    protected override void Start()
    {
        Type = PlatformType.SOFT;
        _collider = GetComponent<Collider2D>();
        _raycastStuff = ReadyProbe();
        SetUp();
    }

    // The sprite stands in for the platform in the editor; the mesh takes its place and its sorting.
    private void SetUp()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite == null)
            sprite = GetComponentInParent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
        _corners[0] = new AnimationPoint(new Vector3(0f, 0f, 0f));
        _corners[1] = new AnimationPoint(new Vector3(0f, 1f, 0f));
        _corners[2] = new AnimationPoint(new Vector3(1f, 1f, 0f));
        _corners[3] = new AnimationPoint(new Vector3(1f, 0f, 0f));
        for (int i = 0; i < 4; i++)
            _vertices[i] = _corners[i].AnimationPosition;
        _tr = new Triangulator(_vertices);
        _mesh = new Mesh { Name = "Bouncy" };
        _mesh.MarkDynamic();
        _mesh.Vertices = _vertices;
        _mesh.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        _mesh.Triangles = _tr.Triangulate();
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        _filter = GetComponent<MeshFilter>();
        if (_filter != null)
            _filter.SharedMesh = _mesh;
        _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer != null)
        {
            _meshRenderer.Material.Color = PlatformColor;
            if (sprite != null)
            {
                _meshRenderer.SortingOrder = sprite.SortingOrder;
                _meshRenderer.SortingLayerName = sprite.SortingLayerName;
            }
        }
    }

    protected override void Update()
    {
        base.Update();
        if (_mesh is null)
            return;
        _omega = 6.2831855f * Frequency;
        _zeta = MathF.Log(PercentageDecay) / -(_omega * TimeDecay);
        float dt = Time.DeltaTime;
        for (int i = 0; i < 4; i++)
        {
            var c = _corners[i];
            Spring.SpringAnimationPoint(c, c.OriginalPosition, _zeta, _omega, dt);
            _vertices[i] = c.AnimationPosition;
        }
        _mesh.MarkChanged();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other != null && other.GetComponent<Character2DPhysics>() != null)
            BounceEffect(other, false);
    }

    /// <summary>Pushes in the side that coll touches when the blob moves along that side's axis, and plays the sound.</summary>
    public void BounceEffect(Collider2D coll, bool dashedInto)
    {
        ArgumentNullException.ThrowIfNull(coll);
        var side = GetCollisionSide(coll);
        var body = coll.GetComponent<Character2DPhysics>();
        Vector3 v = body != null ? body.Velocity : Vector3.Zero;
        bool moving = side switch
        {
            COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT => v.x != 0f,
            COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM => v.y != 0f,
            _ => false,
        };
        if (!moving)
            return;
        BouncePlatform(side, dashedInto);
        PlaySound();
    }

    /// <summary>Moves the two corners of the side inward at once: 0.6 of the square for a dash, 0.1 otherwise.</summary>
    public void BouncePlatform(COLLISIONSIDE collisionSide, bool dashedInto)
    {
        float u = dashedInto ? 0.6f : 0.1f;
        Vector3 topRight = _corners[2] is { } tr ? tr.OriginalPosition : Vector3.One;
        switch (collisionSide)
        {
            case COLLISIONSIDE.LEFT:
                Nudge(0, Vector3.Right * (u * topRight.x));
                Nudge(1, Vector3.Right * (u * topRight.x));
                break;
            case COLLISIONSIDE.RIGHT:
                Nudge(2, Vector3.Left * (u * topRight.x));
                Nudge(3, Vector3.Left * (u * topRight.x));
                break;
            case COLLISIONSIDE.TOP:
                Nudge(1, Vector3.Down * (u * topRight.y));
                Nudge(2, Vector3.Down * (u * topRight.y));
                break;
            case COLLISIONSIDE.BOTTOM:
                Nudge(0, Vector3.Up * (u * topRight.y));
                Nudge(3, Vector3.Up * (u * topRight.y));
                break;
        }
    }

    private void Nudge(int corner, Vector3 by)
    {
        var c = _corners[corner];
        if (c is null)
            return;
        c.AnimationPosition += by;
        _vertices[corner] = c.AnimationPosition;
    }

    /// <summary>The bounce sound at volume 0.2 with a pitch between 0.8 and 1.05.</summary>
    public void PlaySound()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && BounceSound != null)
            source.PlaySoundClip(BounceSound, 0.2f, World.Random.Range(0.8f, 1.05f));
    }

    /// <summary>The factor on the reflected horizontal speed for a shape; 1 for any other value. Nothing calls it.</summary>
    public float GetHorizontalBounceModifier(SHAPE curShape) => curShape switch
    {
        SHAPE.Normal => HorizontalBounceModifier_Normal,
        SHAPE.Long => HorizontalBounceModifier_Long,
        SHAPE.Flat => HorizontalBounceModifier_Flat,
        _ => 1f,
    };
}
