using Dentro.Engine.Physics2D;

namespace Dentro.Game;

public partial class Character2DPhysics
{
    /// <summary>The bottom point the latest grounded pass laid the contour from; -1 when it found none.</summary>
    internal int AnchorIndex { get; private set; } = -1;

    /// <summary>
    /// The soft contour pass. Airborne: a reset to the rest shape. Grounded: the bottom row is laid onto the
    /// ground outwards from the point above the highest ground, the sides rise from the bottom corners and the
    /// top follows the bottom (or spans the top corners when the blob stands tilted); then the collider, the
    /// mesh and the eyes are updated. When laying a point meets an obstacle the pass stops, sets resolve and
    /// returns the body-space push-out; otherwise it returns zero.
    /// </summary>
    public Vector3 ContourUpdateCollider(ref bool resolve)
    {
        var p = _colliderPoints;
        var points = _workPath;
        Array.Copy(_colliderPath, points, points.Length);
        if (!Grounded)
        {
            ResetCollider(false);
            resolve = false;
            return Vector3.Zero;
        }

        int n = N;
        int last = 4 * n + 3;
        var t = Transform;
        FindMinMaxColliderPoints(out float min, out float max);
        float best = float.MaxValue;
        int a = -1;
        Vector2 anchorPoint = default;
        Vector3 anchorNormal = default;
        float length = MathF.Abs(max - min) + 20f;
        for (int i = 3 * n + 4; i <= last; i++)
        {
            Vector2 origin = t.TransformPoint(new Vector3(p[i].ContourPoint.x, max + 5f, 0f));
            RaycastHit2D hit = Cast(origin, Vector2.Down, length, CollisionLayer);
            if (hit && hit.Distance > float.Epsilon && hit.Distance < best)
            {
                best = hit.Distance;
                anchorPoint = hit.Point;
                anchorNormal = -(Vector3)hit.Normal;
                a = i;
            }
        }
        AnchorIndex = a;
        if (a < 0)
        {
            UtilityFunctions.BreakOnBool(BreakNoAnchorPoint);
            Log.Info("<color=red>No Anchor Point</color>");
            ResetCollider(true);
            resolve = false;
            return Vector3.Zero;
        }

        p[a].ContourPoint = t.InverseTransformPoint(anchorPoint);
        p[a].Normal = anchorNormal;
        points[a] = p[a].ContourPoint;

        for (int i = a + 1; i <= last + 1; i++)
        {
            int index = i > last ? 0 : i;
            Vector3 push = RaycastContourPlacing(index, i - 1, points, ref resolve);
            if (resolve)
                return push;
        }
        for (int i = a - 1; i >= BottomRight; i--)
        {
            Vector3 push = RaycastContourPlacing(i, i + 1, points, ref resolve);
            if (resolve)
                return push;
        }

        // The blob stands tilted only when both bottom corners lean the same way, the lesser more than the limit.
        Vector3 downL = -p[0].Normal;
        Vector3 downR = -p[BottomRight].Normal;
        float aL = AngleFromUp(downL);
        float sL = Scalar.Sign3(Vector3.Cross(Vector3.Up, downL).z);
        float aR = AngleFromUp(downR);
        float sR = Scalar.Sign3(Vector3.Cross(Vector3.Up, downR).z);
        float angle;
        int c;
        if (aL >= aR)
        {
            angle = aR;
            c = BottomRight;
        }
        else
        {
            angle = aL;
            c = 0;
        }
        bool tilted = sR != -sL && angle > RotateAngleDifference;
        Vector2 side = tilted ? ((Vector2)(-p[c].Normal)).Normalized : Vector2.Up;

        Vector3 leftNormal = UtilityFunctions.RotateVector(-90f, p[0].Normal);
        for (int k = 1; k <= n + 1; k++)
        {
            float d = Vector2.Distance(p[0].BasePoint, p[k].BasePoint);
            p[k].ContourPoint = p[0].ContourPoint + side * d;
            p[k].Normal = leftNormal;
            points[k] = p[k].ContourPoint;
        }
        Vector3 rightNormal = UtilityFunctions.RotateVector(90f, p[BottomRight].Normal);
        for (int k = 2 * n + 2; k <= 3 * n + 2; k++)
        {
            float d = Vector2.Distance(p[BottomRight].BasePoint, p[k].BasePoint);
            p[k].ContourPoint = p[BottomRight].ContourPoint + side * d;
            p[k].Normal = rightNormal;
            points[k] = p[k].ContourPoint;
        }

        float span = Vector2.Distance(p[n + 1].BasePoint, p[2 * n + 2].BasePoint);
        for (int j = 0; j < n; j++)
        {
            int top = n + 2 + j;
            int bottom = last - j;
            p[top].Normal = -p[bottom].Normal;
            if (tilted)
            {
                // A blob of zero width has no span to share out: its top points sit on the top-left corner.
                float f = span > 0f ? Scalar.Clamp01(Vector2.Distance(p[n + 1].BasePoint, p[top].BasePoint) / span) : 0f;
                p[top].ContourPoint = Vector2.LerpUnclamped(p[n + 1].ContourPoint, p[2 * n + 2].ContourPoint, f);
            }
            else
            {
                p[top].ContourPoint = p[top].BasePoint + (p[bottom].ContourPoint - p[bottom].BasePoint);
            }
            points[top] = p[top].ContourPoint;
        }

        Array.Copy(points, _colliderPath, points.Length);
        if (_collider2D != null)
            _collider2D.SetPath(0, _colliderPath);
        if (_drawCharacter != null)
            _drawCharacter.DrawContourShape(p, GetCenterOfMass(), Grounded);
        var character = CharacterBehaviour.Instance;
        if (character != null)
            character.ContourOffsetEyes(tilted ? -p[c].Normal : Vector3.Up);
        resolve = false;
        return Vector3.Zero;
    }

    /// <summary>The lowest and highest current y over the bottom row.</summary>
    public void FindMinMaxColliderPoints(out float min, out float max)
    {
        var p = _colliderPoints;
        min = float.MaxValue;
        max = -float.MaxValue;
        for (int i = BottomRight; i <= p.Length; i++)
        {
            float y = p[i == p.Length ? 0 : i].ContourPoint.y;
            min = MathF.Min(min, y);
            max = MathF.Max(max, y);
        }
    }

    /// <summary>
    /// Places contour point i one rest spacing from its placed neighbour before, along the neighbour's ground:
    /// snapped to walkable "Platform" ground under its target (corners never snap), else continuing the line.
    /// An obstacle between the two sets resolve and returns the move back by one rest spacing.
    /// </summary>
    public Vector3 RaycastContourPlacing(int i, int before, Vector2[] points, ref bool resolve)
    {
        ArgumentNullException.ThrowIfNull(points);
        var pp = _colliderPoints;
        var p = pp[before];
        var q = pp[i];
        var t = Transform;
        Vector2 pn = p.Normal;

        Turn(pn, out float cos, out float sin);
        float bd = Vector2.Distance(q.BasePoint, p.BasePoint);
        // Coincident rest points give no direction; the point then lands on its neighbour.
        Vector2 rest = (q.BasePoint - p.BasePoint).Normalized;
        Vector2 dir = new(rest.x * cos - rest.y * sin, rest.x * sin + rest.y * cos);

        Vector2 w = t.TransformPoint(p.ContourPoint);
        // Walkable ground under the target decides before any obstacle; corners never snap, so they cast no ground ray.
        if (i != 0 && i != BottomRight)
        {
            Vector2 target = w + dir * bd;
            RaycastHit2D ground = Cast(target - pn * 5f, pn, 10f, PlatformMask);
            if (ground && SlopeLimit.Against(ground.Normal, Vector2.Up) < MaxSlopeAngle)
            {
                q.ContourPoint = t.InverseTransformPoint(ground.Point);
                q.Normal = -(Vector3)ground.Normal;
                points[i] = q.ContourPoint;
                resolve = false;
                return Vector3.Zero;
            }
        }
        RaycastHit2D obstacle = Cast(w - pn * 0.05f, dir, bd, CollisionLayer);
        if (obstacle)
        {
            resolve = true;
            return -dir * bd;
        }
        q.ContourPoint = p.ContourPoint + dir * bd;
        q.Normal = p.Normal;
        points[i] = q.ContourPoint;
        resolve = false;
        return Vector3.Zero;
    }

    // The turn from a point's rest direction to its placing direction depends on the placed neighbour's normal alone,
    // and runs of points share one normal: the cosine and sine of the last normal's turn are kept for the next point
    // whose normal has the same bits, as the rotation of that rest direction by (180 - angle) * side degrees.
    private bool _turnKept;
    private int _turnX, _turnY;
    private float _turnCos, _turnSin;

    internal void Turn(Vector2 pn, out float cos, out float sin)
    {
        int x = BitConverter.SingleToInt32Bits(pn.x), y = BitConverter.SingleToInt32Bits(pn.y);
        if (!_turnKept || x != _turnX || y != _turnY)
        {
            float ang = Vector2.Angle(Vector2.Down, -pn);
            Vector2 negN = -pn;
            float s = negN.x * Vector2.Down.y - negN.y * Vector2.Down.x < 0f ? -1f : 1f;
            float angle = (180f - ang) * s;
            float a = angle * Scalar.Deg2Rad;
            _turnCos = MathF.Cos(a);
            _turnSin = MathF.Sin(a);
            _turnX = x;
            _turnY = y;
            _turnKept = true;
        }
        cos = _turnCos;
        sin = _turnSin;
    }

    // Degrees between a direction and straight up. A level floor's normal (0, y > 0) gives a cosine of exactly 1 in
    // Angle, so exactly 0 degrees: it is answered without the arc cosine.
    internal static float AngleFromUp(Vector2 v) =>
        v.x == 0f && v.y > 0f && v.y <= float.MaxValue ? 0f : Vector2.Angle(v, Vector2.Up);

    internal static float AngleFromUp(Vector3 v) =>
        v.x == 0f && v.z == 0f && v.y > 0f && v.y <= float.MaxValue ? 0f : Vector3.Angle(Vector3.Up, v);

    // How far short of a face a cut push-out stops, so the next pass's rays start outside it.
    private const float PushOutSkin = 0.05f;

    // A point leads a push when its normal turns less than about 84 degrees from the push.
    private const float LeadingSide = 0.1f;

    /// <summary>
    /// Moves the body by the contour pass's push-out (body space), cut short where a contour point on the side
    /// facing the push would meet a collider of <see cref="CollisionLayer"/>, and not at all when such a point
    /// already touches one. Without the cut, a blob wedged between two faces was pushed one spacing a frame into
    /// whatever lay behind it, and on through it. True when the body moved.
    /// </summary>
    internal bool PushOut(Vector3 pushOut)
    {
        var t = Transform;
        Vector2 delta = t.Rotation * pushOut;
        float length = delta.Magnitude;
        if (!(length > 0f))
            return false;
        Vector2 dir = delta / length;
        float allowed = length;
        var physics = World.Physics;
        var p = _colliderPoints;
        for (int i = 0; i < p.Length && allowed > 0f; i++)
        {
            if (Vector2.Dot(t.Rotation * p[i].Normal, dir) <= LeadingSide)
                continue;
            Vector2 origin = t.TransformPoint(p[i].ContourPoint);
            int count = physics.RaycastAll(origin, dir, _allHits, allowed + PushOutSkin, CollisionLayer);
            for (int h = 0; h < count; h++)
            {
                var hit = _allHits[h];
                if (hit.Collider!.IsTrigger || (dir.y > 0f && hit.Collider.IsOneWayPlatform()))
                    continue;
                allowed = MathF.Max(hit.Distance - PushOutSkin, 0f);
                break;
            }
        }
        if (!(allowed > 0f))
            return false;
        t.TranslateWorld(dir * allowed);
        return true;
    }

    private static readonly int PlatformMask = Layers.GetMask("Platform");
}
