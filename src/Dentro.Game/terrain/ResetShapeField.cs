using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// The reset beam: after every frame its rays (from the head, along the object's up) reform the deformable blocks
/// they hit, throwing the blob out of a dent it sits in, and mark those blocks as inside the beam; its trigger
/// un-squashes the blob and keeps it from squashing while it stays inside.
/// </summary>
public class ResetShapeField : Behaviour
{
    public const string HeadName = "Reset Beam Head";

    public LayerMask PlatformMask;
    public bool ResetPlatforms;
    public bool DoSideRayChecks = true;
    public float SideRayWidth;
    private float _height;
    private float _width;
    private BoxCollider2D? _collider;
    private RaycastHit2D[] rays = new RaycastHit2D[1];
    private SpriteColorOscillateUtility? _myColorOsc;
    private SpriteColorOscillateUtility? _myChildColorOsc;
    private StayGrounded? _stayGrounded;
    private Vector3 _rayBase;
    private Transform? _headSprite;

    public float Height => _height;

    protected override void Start()
    {
        _headSprite = Transform.Find(HeadName);
        SetUpRays();
        rays = new RaycastHit2D[1];
        if (Transform.ChildCount > 1)
        {
            // Keep the second child unstretched by the field's scale.
            var child = Transform.GetChild(1);
            child.SetParent(null, true);
            child.LocalScale = Vector3.One;
            child.SetParent(Transform, true);
        }
        _myColorOsc = GetComponent<SpriteColorOscillateUtility>();
        _myChildColorOsc = Owner.GetComponentInChildren<SpriteColorOscillateUtility>();
        _stayGrounded = GetComponent<StayGrounded>();
    }

    private Vector3 HeadPosition => _headSprite != null ? _headSprite.Position : Transform.Position;

    /// <summary>The beam's length along its up axis (the bounds' width when turned by 90 or 270 degrees) and the default side-ray spacing.</summary>
    public void SetUpRays()
    {
        _collider = GetComponent<BoxCollider2D>();
        _rayBase = HeadPosition + Transform.Up;
        int r = Scalar.RoundToInt(Transform.EulerAngles.z);
        r = ((r % 360) + 360) % 360;
        var bounds = _collider != null ? _collider.Bounds : new Bounds(Transform.Position, Vector3.Zero);
        if (r is not (90 or 270))
        {
            _height = bounds.Size.y;
            _width = bounds.Size.x * 0.5f;
        }
        else
        {
            _height = bounds.Size.x;
            _width = bounds.Size.y;
        }
        if (DoSideRayChecks && SideRayWidth <= 0f)
            SideRayWidth = _width * 0.3f;
    }

    protected override void AfterUpdate()
    {
        if (ResetPlatforms)
            ResetPlatformsCheck();
    }

    public void ResetPlatformsCheck()
    {
        var up = Transform.Up;
        var right = Transform.Right;
        _rayBase = HeadPosition + up * 15f;
        // The rays of one check share the beam's axis, worked out once.
        ShootRay(_rayBase, up);
        if (DoSideRayChecks)
        {
            ShootRay(_rayBase - right * SideRayWidth, up);
            ShootRay(_rayBase + right * SideRayWidth, up);
        }
    }

    public void ShootRay(Vector3 pos) => ShootRay(pos, Transform.Up);

    private void ShootRay(Vector3 pos, Vector3 up)
    {
        if (World.Physics.Raycast(pos, (Vector2)up, rays, _height - 15f, PlatformMask) == 0)
            return;
        var c = rays[0].Collider;
        if (c == null || !c.Owner.CompareTag(GameTags.DeformablePlatform))
            return;
        var block = c.GetComponent<DeformablePlatform>();
        if (block == null)
            return;
        ReformPlatform(block);
        if (_stayGrounded == null || !ReferenceEquals(_stayGrounded.AttachedPlatform, block))
            block.InsideResetBeam = true;
    }

    /// <summary>Reforms a block with a throw (skipped while it reforms); a started reform flashes the block and the beam.</summary>
    public void ReformPlatform(DeformablePlatform dPlat)
    {
        ArgumentNullException.ThrowIfNull(dPlat);
        if (dPlat.IsReforming)
            return;
        if (dPlat.Reform(false))
        {
            dPlat.FlashPlatform();
            ActivateBeam();
        }
    }

    public void ActivateBeam()
    {
        if (_myColorOsc != null)
            _myColorOsc.FlashAlpha();
        if (_myChildColorOsc != null)
            _myChildColorOsc.FlashAlpha();
    }

    private static bool Squashed(CharacterBehaviour? p) => p != null && p.SquashStates.CurrentState is { } s && s.Shape != SHAPE.Normal;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.Player) && Squashed(CharacterBehaviour.Instance))
            ActivateBeam();
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        var p = CharacterBehaviour.Instance;
        if (!other.Owner.CompareTag(GameTags.Player) || p == null || !Squashed(p))
            return;
        p.UnSquash();
        p.InResetShapeField = true;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.DeformablePlatform))
        {
            var block = other.GetComponent<DeformablePlatform>();
            if (block != null)
                block.InsideResetBeam = false;
        }
        else if (other.Owner.CompareTag(GameTags.Player))
        {
            var p = CharacterBehaviour.Instance;
            if (p != null)
                p.InResetShapeField = false;
        }
    }
}
