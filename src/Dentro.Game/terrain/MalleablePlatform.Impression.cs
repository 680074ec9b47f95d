using Dentro.Engine.Physics2D;

namespace Dentro.Game;

// The soft impression: a blob resting on or leaning against the block presses the touched side in a little.
public partial class MalleablePlatform
{
    public const string ImpressionIndexError = "<color=red>INDEX OUT OF BOUNDS - IMPRESSION</color>";

    // Side-walk action made once, so a contact step allocates nothing.
    private SidePointAction? _impressVertsAction;

    // The blob's shape size as read by the last contact step.
    private Vector2 _contactSize;

    // Omega and zeta of the preset in force and the step length, worked out once per update (the same for every point).
    private float _omega;
    private float _zeta;
    private float _springDt;
    private bool _springReady;

    private void CacheSideActions() => _impressVertsAction = ImpressVerts;

    private void PrepareSpring()
    {
        _omega = SpringIdentity.FrequencyToOmega(Frequency);
        _zeta = SpringIdentity.DecayToZeta(PercentageDecay, TimeDecay, _omega);
        _springDt = World.Time.FixedDeltaTime;
        _springReady = true;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.Player))
            Impression();
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.Player))
            Impression();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        ClearPlayerOffset();
        if (CurrentState != DeformationState.DEFORM)
            ChangeState(DeformationState.IMPRESS);
    }

    /// <summary>
    /// One contact step: finds the side points facing the blob, offsets the blob's drawing into the block and
    /// pushes the side's displayed points in (never in DEFORM, nor under a grounded blob on the bottom side).
    /// </summary>
    public void Impression()
    {
        if (CurrentState == DeformationState.DEFORM)
            return;
        if (!ReadPlayerContact(out var centre, out _contactSize, out var hitPos, out var blobSide, out bool grounded))
            return;
        var side = UtilityFunctions.GetOppositeCollisionSide(blobSide);
        FindCollisionSide(side, centre, hitPos, _impressionInfo);
        if (_impressionInfo.Side == COLLISIONSIDE.UNKNOWN)
            return;
        var index = _impressionInfo.PlatformColliderPoint;
        if (!ValidIndexPointII(index))
        {
            Log.Error(ImpressionIndexError);
            return;
        }
        var p = _deformPoints[IndexOf(index.x, index.y)];
        var contact = _impressionInfo.WorldPoint;
        float w = _contactSize.x, h = _contactSize.y;
        side = _impressionInfo.Side;
        if (side is COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM)
        {
            float radius = w * 0.5f + ImpressRadius;
            float m = UtilityFunctions.Map(Vector3.Distance(contact, p.StaticPosition), 0f, radius, ImpressForce, 0f);
            var dir = side == COLLISIONSIDE.TOP ? Vector3.Down : Vector3.Up;
            if (!(side == COLLISIONSIDE.BOTTOM && grounded))
            {
                SetPlayerOffsetY(dir.y * m);
                DeformImpressSide(side, contact, index, radius, DeformationState.IMPRESS, _impressVertsAction!);
            }
        }
        else
        {
            float radius = h * 0.5f + ImpressRadius;
            float m = UtilityFunctions.Map(Vector3.Distance(contact, p.StaticPosition), 0f, w * 0.5f + ImpressRadius, ImpressForce, 0f);
            var dir = side == COLLISIONSIDE.LEFT ? Vector3.Right : Vector3.Left;
            SetPlayerOffsetX(dir.x * (m + 6f));
            DeformImpressSide(side, contact, index, radius, DeformationState.IMPRESS, _impressVertsAction!);
        }
        ChangeState(DeformationState.IMPRESS);
        UtilityFunctions.BreakOnBool(BreakOnPlatform);
    }

    /// <summary>The side walk's action: shows the point and the next ones inward pushed by the falloff of its distance from midPoint.</summary>
    public void ImpressVerts(IndexPoint2D vert, Vector3 forceDirection, Vector3 midPoint, COLLISIONSIDE side)
    {
        float r = (_impressionInfo.Side is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT ? _contactSize.y : _contactSize.x) * 0.5f + ImpressRadius;
        var p = _deformPoints[IndexOf(vert.x, vert.y)];
        float f = UtilityFunctions.Map(Vector3.Distance(p.StaticPosition, midPoint), 0f, r, ImpressForce, 0f);
        p.InstantDeform(forceDirection * f, _deformPoints, midPoint, r, 0);
    }

    /// <summary>
    /// The IMPRESS step: shows fresh pushes, springs the rest of the side points and their lines back, hands the
    /// vertices to the meshes, tells the followers, and sleeps once no side point moves faster than 0.01.
    /// </summary>
    protected void ImpressUpdate()
    {
        float maxSpringVel = 0f;
        int nc = _columnCount, nr = _rowCount;
        PrepareSpring();
        for (int col = 0; col <= nc; col++)
            Impression(col, nr, Vector3.Down, ref maxSpringVel);
        for (int row = 0; row <= nr; row++)
            Impression(0, row, Vector3.Right, ref maxSpringVel);
        for (int row = 0; row <= nr; row++)
            Impression(nc, row, Vector3.Left, ref maxSpringVel);
        for (int col = 0; col <= nc; col++)
            Impression(col, 0, Vector3.Up, ref maxSpringVel);
        _springReady = false;
        HandOverVertices();
        OnUpdatePlatformEvent?.Invoke();
        if (maxSpringVel < 0.01f)
            ChangeState(DeformationState.SLEEP);
    }

    /// <summary>One side point of the IMPRESS step; a point at rest is skipped with its line and does not count.</summary>
    public void Impression(int col, int row, Vector3 direction, ref float maxSpringVel)
    {
        var p = _deformPoints[IndexOf(col, row)];
        var a = p.Position;
        if (UtilityFunctions.WithinPointRect(a.StaticPosition, a.AnimationPosition, new Vector2(0.01f, 0.01f)))
            return;
        if (p.Impressed)
        {
            p.Impress(direction, _deformPoints, _vertices, _worldToLocal, 0);
            return;
        }
        if (!_springReady)
            PrepareSpring();
        p.ImpressSpringSim(_zeta, _omega, _springDt, direction, _vertices, _worldToLocal, _deformPoints, 0);
        float v = a.SpringVelocity.Magnitude;
        if (v > maxSpringVel)
            maxSpringVel = v;
    }
}
