using Dentro.Engine.Physics2D;

namespace Dentro.Game;

public partial class Character2DPhysics
{
    // Extra reach of the grounded slope probe below its raised origin.
    private const float SlopeProbeReach = 3f;

    // All-hits casts of the collision-side probes share this buffer; hits come nearest first, so a full buffer keeps the nearest.
    private readonly RaycastHit2D[] _allHits = new RaycastHit2D[16];

    /// <summary>
    /// Moves the body by d (world units, this step) as far as the contour's ray probes allow, turning a walk
    /// onto the slope under it, and raises <see cref="CollisionEvent"/> for the vertical hit, then the
    /// horizontal one. A zero (or not finite) displacement does nothing. <see cref="Velocity"/> is not changed.
    /// </summary>
    public void Move(Vector3 d) => MoveBy(d);

    // The move; false when the displacement was too small to try, and nothing was cast, moved or raised.
    private bool MoveBy(Vector3 d)
    {
        if (!(d.Magnitude >= float.Epsilon))
            return false;
        RaycastHit2D hH = default;
        RaycastHit2D hV = default;
        if (d.y == 0f)
        {
            hH = GroundedHorizontalCollisionDetection(ref d);
        }
        else
        {
            // A side swept with no hit that counts, along d as it still is, is not swept again by the vertical part.
            Vector3 swept = default;
            int sweptSide = 0;
            if (d.x != 0f)
            {
                Vector3 before = d;
                hH = AerialHorizontalCollisionDetection(ref d);
                if (!hH)
                    (swept, sweptSide) = (before, Scalar.Sign3(before.x) > 0f ? 1 : -1);
            }
            hV = AerialVerticalCollisionDetection(ref d, swept, sweptSide);
        }
        Transform.Translate(d);
        // Handlers may change the world: the clear space is known no longer.
        if (hV || hH)
            _clearValid = false;
        if (hV)
            EnterCollision(hV.Collider!, false, hV);
        if (hH)
            EnterCollision(hH.Collider!, false, hH);
        return true;
    }

    /// <summary>A level walk (d.y 0): turned along walkable ground under the leading bottom points, cut at walls steeper than <see cref="MaxSlopeAngle"/>; under 1 unit it moves nothing.</summary>
    public RaycastHit2D GroundedHorizontalCollisionDetection(ref Vector3 d)
    {
        float s = Scalar.Sign3(d.x);
        float m = d.Magnitude;
        Vector3 dir = new(s, 0f, 0f);
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        RaycastHit2D result = default;

        // Moving right: 3N+3, 3N+4 .. 4N+2; moving left: 0, 4N+3 .. 3N+5. The ray reaches SkinWidth + 3 below its
        // raised origin, so it finds the ground the bottom row stands on.
        for (int r = 0; r < n; r++)
        {
            int i = s > 0f ? BottomRight + r : (r == 0 ? 0 : 4 * n + 4 - r);
            Vector2 origin = (Vector2)t.TransformPoint(p[i].ContourPoint) + new Vector2(0f, SkinWidth);
            RaycastHit2D hit = Cast(origin, Vector2.Down, SkinWidth + SlopeProbeReach, CollisionLayer);
            if (!hit)
                continue;
            if (AnyTilt.Against(hit.Normal, Vector2.Up) > float.Epsilon)
                dir = UtilityFunctions.RotateVector(s * -90f, hit.Normal);
            break;
        }
        d = dir.Normalized * m;

        float length = m + SkinWidth;
        for (int r = 0; r < n; r++)
        {
            int i = s > 0f ? 3 * n + 2 - r : 1 + r;
            Vector2 origin = (Vector2)t.TransformPoint(p[i].ContourPoint) - (Vector2)dir * SkinWidth;
            RaycastHit2D hit = Cast(origin, dir, length, CollisionLayer);
            if (hit && SlopeLimit.Against(hit.Normal, Vector2.Up) > MaxSlopeAngle)
            {
                d = dir.Normalized * (hit.Distance - SkinWidth);
                length = d.Magnitude + SkinWidth;
                result = hit;
            }
        }
        if (Vector3.Dot(d, dir) < 0f)
            d = BackOutClear(d, s);
        if (d.Magnitude < 1f)
            d = Vector3.Zero;
        return result;
    }

    // A back-out from a wall the leading side reaches into is a move too: the trailing side's rays cut it. Uncut, a
    // blob stuck inside a thick block backed out by SkinWidth a frame, on through the block and whatever was behind.
    private Vector3 BackOutClear(Vector3 d, float s)
    {
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        float m = d.Magnitude;
        Vector2 u = (Vector2)d / m;
        for (int r = 0; r < n && m > 0f; r++)
        {
            int i = s > 0f ? 1 + r : 3 * n + 2 - r;
            RaycastHit2D hit = Cast(t.TransformPoint(p[i].ContourPoint), u, m, CollisionLayer);
            if (hit)
                m = hit.Distance;
        }
        return (Vector3)(u * m);
    }

    /// <summary>The sideways part of a diagonal move, cut by the leading side and its top corner; one-way platforms never block it, and a cut below 0.3 stops x.</summary>
    public RaycastHit2D AerialHorizontalCollisionDetection(ref Vector3 d)
    {
        float s = Scalar.Sign3(d.x);
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        RaycastHit2D result = default;
        for (int r = 0; r <= n; r++)
        {
            int i = s > 0f ? 3 * n + 2 - r : 1 + r;
            Vector3 u = d.Normalized;
            RaycastHit2D hit = Cast(t.TransformPoint(p[i].ContourPoint), u, d.Magnitude, CollisionLayer);
            if (!hit || hit.Collider!.IsOneWayPlatform())
                continue;
            float x = (hit.Distance * u).x;
            d.x = MathF.Abs(x) < 0.3f ? 0f : x;
            result = hit;
        }
        return result;
    }

    /// <summary>The vertical part of a move: the leading row, then the side towards which the blob moves; rising passes one-way platforms, falling lands on them unless the ray starts inside.</summary>
    public RaycastHit2D AerialVerticalCollisionDetection(ref Vector3 d) => AerialVerticalCollisionDetection(ref d, default, 0);

    // sweptSide: the side (1 right, -1 left, 0 none) the horizontal part swept along swept and found no hit on; rays
    // from that side along the same d are the same rays, which would find no hit either.
    private RaycastHit2D AerialVerticalCollisionDetection(ref Vector3 d, Vector3 swept, int sweptSide)
    {
        float s = Scalar.Sign3(d.y);
        RaycastHit2D result = VerticalCollisionDetection(ref d);
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        bool falling = s <= 0f;
        Vector3 normal = p[falling ? 4 * n + 3 : n + 2].Normal;
        Vector3 u0 = d.Normalized;
        if (OneDegree.Against(u0, normal) < 1f)
            return result;
        float c = falling ? Vector3.Cross(u0, normal).z : Vector3.Cross(normal, u0).z;
        if (sweptSide == (c >= 0f ? -1 : 1) && SameBits.Of(d, swept))
            return result;
        for (int r = 0; r < n; r++)
        {
            int i = c >= 0f ? 1 + r : 3 * n + 2 - r;
            Vector3 u = d.Normalized;
            RaycastHit2D hit = Cast(t.TransformPoint(p[i].ContourPoint), u, d.Magnitude, CollisionLayer);
            if (!hit || hit.Collider!.IsOneWayPlatform())
                continue;
            d.y = (hit.Distance * u).y;
            result = hit;
        }
        return result;
    }

    /// <summary>The row sweep of the vertical detection alone: N rays from the leading row's inner points along the move.</summary>
    public RaycastHit2D VerticalCollisionDetection(ref Vector3 d)
    {
        float s = Scalar.Sign3(d.y);
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        RaycastHit2D result = default;
        for (int r = 0; r < n; r++)
        {
            int i = s <= 0f ? 4 * n + 3 - r : n + 2 + r;
            Vector3 u = d.Normalized;
            RaycastHit2D hit = Cast(t.TransformPoint(p[i].ContourPoint), u, d.Magnitude, CollisionLayer);
            if (!hit)
                continue;
            // A ray that starts on the one-way platform the blob stands on is a landing, not a start inside it: a
            // landing finished by the ground snap leaves the fall's speed, which must not carry the blob through.
            if (hit.Collider!.IsOneWayPlatform() && (s == 1f || (hit.Distance < float.Epsilon && !ReferenceEquals(hit.Collider, _oneWayGround))))
                continue;
            d.y = (hit.Distance * u).y;
            result = hit;
        }
        return result;
    }

    /// <summary>The first hit, on <see cref="CollisionLayer"/>, of rays from inside the side facing vector.x, |vector.x| beyond it.</summary>
    public RaycastHit2D CheckHorizontal(Vector3 vector, bool debug = false) => CheckHorizontal(vector, CollisionLayer, debug);

    /// <summary>The first hit, on layer, of N rays from SkinWidth inside the left (x ≤ 0) or right side, reaching |vector.x| beyond it; empty when none hits.</summary>
    public RaycastHit2D CheckHorizontal(Vector3 vector, LayerMask layer, bool debug = false)
    {
        _ = debug;
        float s = Scalar.Sign3(vector.x);
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        var dir = new Vector2(s, 0f);
        for (int r = 0; r < n; r++)
        {
            int i = s <= 0f ? 1 + r : 3 * n + 2 - r;
            Vector2 origin = (Vector2)t.TransformPoint(p[i].ContourPoint) - new Vector2(s * SkinWidth, 0f);
            RaycastHit2D hit = Cast(origin, dir, MathF.Abs(vector.x) + SkinWidth, layer);
            if (hit)
                return hit;
        }
        return default;
    }

    /// <summary>The first hit, on <see cref="CollisionLayer"/>, of rays from inside the row facing vector.y.</summary>
    public RaycastHit2D CheckVertical(Vector3 vector, ShapeType shape = ShapeType.Contour, bool debug = false) =>
        CheckVertical(vector, CollisionLayer, shape, debug);

    /// <summary>
    /// The first hit, on layer, of N rays from SkinWidth inside the bottom (y ≤ 0) or top row's inner points,
    /// reaching |vector.y| beyond it; with <see cref="ShapeType.Original"/> the rays start from the rest shape
    /// where a reset would put it. Empty when none hits.
    /// </summary>
    public RaycastHit2D CheckVertical(Vector3 vector, LayerMask layer, ShapeType shape = ShapeType.Contour, bool debug = false)
    {
        _ = debug;
        float s = Scalar.Sign3(vector.y);
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        Vector2 anchor = shape == ShapeType.Original ? ResetAnchor() : default;
        var dir = new Vector2(0f, s);
        for (int r = 0; r < n; r++)
        {
            int i = s <= 0f ? 4 * n + 3 - r : n + 2 + r;
            Vector2 local = shape == ShapeType.Original ? anchor + p[i].BasePoint - p[0].BasePoint : p[i].ContourPoint;
            Vector2 origin = (Vector2)t.TransformPoint(local) + new Vector2(0f, -s * SkinWidth);
            RaycastHit2D hit = Cast(origin, dir, MathF.Abs(vector.y) + SkinWidth, layer);
            if (hit)
                return hit;
        }
        return default;
    }

    /// <summary>Where coll touches the row facing this frame's vertical velocity (optionally also the side the blob moves to); empty when it does not.</summary>
    public RaycastHit2D FindColliderVertical(Collider2D coll, bool checkSides = false, bool debug = false) =>
        VerticalRayCasts(coll, Scalar.Sign3(Velocity.y), MathF.Abs(Velocity.y) * DeltaTime + SkinWidth, checkSides, debug);

    /// <summary>Where coll touches the side facing this frame's horizontal velocity; empty when it does not.</summary>
    public RaycastHit2D FindColliderHorizontal(Collider2D coll, bool debug = false) =>
        HorizontalRaycasts(coll, Scalar.Sign3(Velocity.x), MathF.Abs(Velocity.x) * DeltaTime + SkinWidth, debug);

    /// <summary>
    /// All-hits rays from one unit inside the bottom (yDirection ≤ 0) or top row along (0, yDirection); the last
    /// hit on coll wins. With checkSides, the side the velocity leans to is swept too. Empty when coll is not met.
    /// </summary>
    public RaycastHit2D VerticalRayCasts(Collider2D coll, float yDirection, float rayLength, bool checkSides = false, bool debug = false)
    {
        _ = debug;
        var p = _colliderPoints;
        int n = N;
        bool down = yDirection <= 0f;
        var dir = new Vector2(0f, yDirection);
        RaycastHit2D result = default;
        // The last ray that meets coll wins: the rays are cast last first, and the first to meet it ends the search.
        if (checkSides)
        {
            Vector3 normal = p[down ? 4 * n + 3 : n + 2].Normal;
            Vector3 u = Velocity.Normalized;
            if (OneDegree.Against(u, normal) >= 1f)
            {
                float c = down ? Vector3.Cross(u, normal).z : Vector3.Cross(normal, u).z;
                for (int r = n - 1; r >= 0; r--)
                    if (MatchAll(p[c >= 0f ? 1 + r : 3 * n + 2 - r], dir, rayLength, coll, ref result))
                        return result;
            }
        }
        for (int r = n - 1; r >= 0; r--)
            if (MatchAll(p[down ? 4 * n + 3 - r : n + 2 + r], dir, rayLength, coll, ref result))
                return result;
        return result;
    }

    // The ray's last hit on coll; false when it meets coll nowhere.
    private bool MatchAll(CharacterColliderPoint point, Vector2 dir, float rayLength, Collider2D coll, ref RaycastHit2D result)
    {
        Vector2 origin = Transform.TransformPoint((Vector3)point.ContourPoint - point.Normal);
        // Most of these rays miss coll: only a ray that may meet it casts against everything.
        var physics = World.Physics;
        if (!physics.RayMayMeet(coll, origin, dir, rayLength, Physics2DSettings.DefaultRaycastLayers))
            return false;
        int count = physics.RaycastAll(origin, dir, _allHits, rayLength);
        for (int h = count - 1; h >= 0; h--)
        {
            if (ReferenceEquals(_allHits[h].Collider, coll))
            {
                result = _allHits[h];
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// All-hits rays from SkinWidth inside the right (xDirection ≥ 1) or left side, along the ground's tangent
    /// under the bottom corner on that side; the first hit on coll. Empty when coll is not met.
    /// </summary>
    public RaycastHit2D HorizontalRaycasts(Collider2D coll, float xDirection, float rayLength, bool debug = false)
    {
        _ = debug;
        var p = _colliderPoints;
        var t = Transform;
        int n = N;
        Vector2 cornerNormal = p[xDirection >= 0f ? BottomRight : 0].Normal;
        Vector2 dir = UtilityFunctions.RotateVector(xDirection * 90f, cornerNormal).Normalized;
        for (int r = 0; r < n; r++)
        {
            int i = xDirection >= 1f ? 3 * n + 2 - r : 1 + r;
            Vector2 origin = (Vector2)t.TransformPoint(p[i].ContourPoint) - new Vector2(xDirection * SkinWidth, 0f);
            var physics = World.Physics;
            if (!physics.RayMayMeet(coll, origin, dir, rayLength, Physics2DSettings.DefaultRaycastLayers))
                continue;
            int count = physics.RaycastAll(origin, dir, _allHits, rayLength);
            for (int h = 0; h < count; h++)
                if (ReferenceEquals(_allHits[h].Collider, coll))
                    return _allHits[h];
        }
        return default;
    }

    // The limits the move's angle tests compare with: their comparisons skip the arc cosine away from the limit.
    private static readonly AngleLimit OneDegree = new(1f);
    private static readonly AngleLimit AnyTilt = new(float.Epsilon);
    private AngleLimit _slopeLimit = new(0f);

    private AngleLimit SlopeLimit
    {
        get
        {
            if (BitConverter.SingleToInt32Bits(_slopeLimit.Limit) != BitConverter.SingleToInt32Bits(MaxSlopeAngle))
                _slopeLimit = new AngleLimit(MaxSlopeAngle);
            return _slopeLimit;
        }
    }

    private RaycastHit2D Cast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (CastIsClear(origin, direction, distance, layerMask))
            return default;
        if (_near.TryRaycast(origin, direction, distance, layerMask, out var hit))
            return _raycastArray[0] = hit;
        return World.Physics.Raycast(origin, direction, _raycastArray, distance, layerMask) > 0 ? _raycastArray[0] : default;
    }
}
