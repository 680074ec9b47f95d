using System.Globalization;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

// A wedged blob: one that stays put while it cannot take its shape where it is. Squashed into a notch narrower than
// its new shape, grown under a shelf lower than it, or tilted into a shallow dent under a ceiling, the contour pass
// either asks every step for a push-out that a face right behind the blob cuts to nothing, or lays a contour that
// reaches into the ceiling; walking and jumping then start their rays inside a collider and go nowhere. After a
// short while such a blob is moved to the nearest place where its rest shape fits.
public partial class Character2DPhysics
{
    /// <summary>Steps in a row a body stays wedged before it is moved to free space (a quarter of a second at 60 fps).</summary>
    internal const int WedgedStepLimit = 15;

    // After a search that found no free space, the next one waits this many times as long.
    private const int FailedSearchBackOff = 8;

    // A step that moved the body less than this did not move it; one that began slower than this did not try to.
    private const float StillDistance = 0.5f;
    private const float TryingSpeed = 1f;

    // How far into a collider the contour must reach to count as inside it.
    private const float WedgeInset = 1f;

    // The free-space search tries places on rings this far apart, out to this many times the rest shape's larger side.
    private const float FreeSpaceStep = 3f;
    private const float FreeSpaceReach = 2.5f;

    // The rest shape may touch the ground by this much; above and beside it a free place leaves room, a fraction of
    // the shape's larger side but at least a few units: a contour laid tilted in a dent stands taller than its rest box.
    private const float FreeSpaceMargin = 0.5f;
    private const float FreeSpaceRoom = 0.1f;
    private const float FreeSpaceMinRoom = 4f;

    // A blob wedged again this soon after it was moved is moved on to roomier space: the room doubles each time,
    // up to this many times. Walking on into a ceiling over a dent otherwise wedged it anew in the same dent.
    private const int RepeatSteps = 120;
    private const int MaxRoomDoublings = 3;

    private readonly Collider2D[] _overlaps = new Collider2D[16];
    private int _wedgedSteps;
    private bool _restBlocked;
    private int _stepsSinceFreed = int.MaxValue;
    private int _roomDoublings;
    // The free-space search's colliders, gathered once per search: the solid ones (the one that turned the last place
    // down first) and how many others there are; whether a collider is solid is worked out once, not per place.
    private Collider2D[] _searchArea = new Collider2D[64];
    private Collider2D[] _searchSolids = new Collider2D[64];
    private int _searchSolidCount;
    private int _searchOthers;

    /// <summary>
    /// Counts a step in which the blob tried to move (the step began with a velocity) and was wedged; at the limit,
    /// moves it to free space. A wedged blob left alone keeps still; steps in which nothing moves it neither count
    /// nor end the count.
    /// </summary>
    private void TrackWedge(Vector3 start, bool resolve, bool pushedOut)
    {
        if (_stepsSinceFreed < int.MaxValue)
            _stepsSinceFreed++;
        bool trying = LastVelocity.Magnitude > TryingSpeed;
        // Not trying to move, the step can only end a count, and with none running there is nothing to test.
        if (!trying && _wedgedSteps == 0)
            return;
        if (!IsWedged(start, resolve, pushedOut))
        {
            _wedgedSteps = 0;
            return;
        }
        if (!trying)
            return;
        if (++_wedgedSteps < WedgedStepLimit)
            return;
        int doublings = _stepsSinceFreed <= RepeatSteps ? Math.Min(_roomDoublings + 1, MaxRoomDoublings) : 0;
        if (MoveToFreeSpace(1 << doublings, out Vector2 offset))
        {
            // Worded when read: the line keeps the name and the offset, so a wedge freed in play makes nothing.
            Log.Sink.Write(LogLevel.Info, WedgeWording.Freed(_wedgedSteps), Name, offset.x, offset.y);
            _wedgedSteps = 0;
            _stepsSinceFreed = 0;
            _roomDoublings = doublings;
        }
        else
        {
            Log.Sink.Write(LogLevel.Warning, WedgeWording.Stuck(_wedgedSteps), Name, 0f, 0f);
            _wedgedSteps = -WedgedStepLimit * FailedSearchBackOff;
        }
    }

    // The wedge lines' wordings are made as the body loads, not at its first wedge in play.
    private static void ReadyWedgeWordings()
    {
        WedgeWording.Freed(WedgedStepLimit);
        WedgeWording.Stuck(WedgedStepLimit);
    }

    // "NAME: wedged for N steps, moved by (X, Y) to free space" when freed, else "NAME: wedged for N steps and no free
    // space within reach"; the numbers as the current culture writes them.
    internal sealed class WedgeWording(int steps, bool freed) : LogWording
    {
        private static WedgeWording? s_freedAtLimit, s_stuckAtLimit;
        private readonly string _steps = steps.ToString(CultureInfo.CurrentCulture);
        private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

        public static WedgeWording Freed(int steps) => Of(steps, freed: true, ref s_freedAtLimit);

        public static WedgeWording Stuck(int steps) => Of(steps, freed: false, ref s_stuckAtLimit);

        // The count is the limit whenever the line is written; another count gets a wording of its own.
        private static WedgeWording Of(int steps, bool freed, ref WedgeWording? atLimit)
        {
            if (atLimit is { } made && made.Steps == steps && ReferenceEquals(made._culture, CultureInfo.CurrentCulture))
                return made;
            var fresh = new WedgeWording(steps, freed);
            if (steps == WedgedStepLimit)
                atLimit = fresh;
            return fresh;
        }

        private int Steps { get; } = steps;

        public override bool TryWord(Span<char> destination, out int written, string subject, float a, float b)
        {
            written = 0;
            if (!(Put(ref destination, ref written, subject) && Put(ref destination, ref written, ": wedged for ")
                && Put(ref destination, ref written, _steps)))
                return false;
            return freed
                ? Put(ref destination, ref written, " steps, moved by (") && Put(ref destination, ref written, a, "0.0", _culture)
                    && Put(ref destination, ref written, ", ") && Put(ref destination, ref written, b, "0.0", _culture)
                    && Put(ref destination, ref written, ") to free space")
                : Put(ref destination, ref written, " steps and no free space within reach");
        }
    }

    // Wedged: the step left the body where it was, and it could not take its shape there: the contour pass asked
    // for a push-out that was cut to nothing, or (airborne, falling) the rest shape did not fit, or the laid
    // contour reaches into a collider.
    private bool IsWedged(Vector3 start, bool resolve, bool pushedOut)
    {
        if ((Transform.Position - start).Magnitude >= StillDistance)
            return false;
        if (resolve)
            return !pushedOut;
        if (!Grounded)
            return ApplyGravity && _restBlocked && RestShapeInsideSolid();
        return ContourInsideSolid();
    }

    /// <summary>
    /// True when the rest shape, laid where the blob would take it, reaches into a solid collider of
    /// <see cref="CollisionLayer"/>: one of its points, moved <see cref="WedgeInset"/> towards the shape's middle,
    /// lies inside one. A rest shape that only touches a face (a floating blob held against a wall by the water)
    /// does not count, though it keeps the contour as it is.
    /// </summary>
    internal bool RestShapeInsideSolid()
    {
        var p = _colliderPoints;
        if (p.Length == 0)
            return false;
        var t = Transform;
        Vector2 anchor = ResetAnchor();
        Vector2 base0 = p[0].BasePoint;
        Vector2 middle = Vector2.Zero;
        for (int i = 0; i < p.Length; i++)
            middle += p[i].BasePoint;
        middle = middle / p.Length;
        var physics = World.Physics;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 inward = middle - p[i].BasePoint;
            float length = inward.Magnitude;
            Vector2 point = anchor + p[i].BasePoint - base0;
            if (length > WedgeInset)
                point += inward * (WedgeInset / length);
            int count = physics.OverlapPointAll(t.TransformPoint(point), _overlaps, CollisionLayer);
            for (int c = 0; c < count; c++)
            {
                if (IsSolid(_overlaps[c]))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True when the laid contour reaches into a solid collider of <see cref="CollisionLayer"/>: the middle of one of
    /// its edges, moved <see cref="WedgeInset"/> inwards square to the edge, lies inside one. A contour that only
    /// touches faces (standing on the ground, against a wall, under a ceiling) does not count.
    /// </summary>
    internal bool ContourInsideSolid()
    {
        var t = Transform;
        var p = _colliderPoints;
        Span<Vector2> probes = p.Length <= MaxStackProbes ? stackalloc Vector2[p.Length] : new Vector2[p.Length];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i].ContourPoint;
            Vector2 edge = p[(i + 1) % p.Length].ContourPoint - a;
            float length = edge.Magnitude;
            if (length < 1e-3f)
                continue;
            // The contour runs clockwise, so the inside lies to the right of each edge.
            Vector2 inward = new(edge.y / length, -edge.x / length);
            Vector2 probe = a + edge * 0.5f + inward * WedgeInset;
            probes[k++] = t.TransformPoint(probe);
        }
        return AnyPointInCollider(probes[..k], CollisionLayer, solidOnly: true);
    }

    /// <summary>
    /// Moves the body to the nearest place, searched outwards in rings from where it is (upwards first), where its
    /// rest shape with some room above and beside it (scaled by roomScale) overlaps no solid collider and the way
    /// there from the contour's middle crosses none; stops it and lays the rest shape there. False, and nothing
    /// moved, when no such place lies within reach.
    /// </summary>
    internal bool MoveToFreeSpace(float roomScale, out Vector2 offset)
    {
        if (!FindFreeSpace(roomScale, plain: false, out offset))
            return false;
        Transform.TranslateWorld(offset);
        Velocity = Vector3.Zero;
        ResetCollider(true);
        return true;
    }

    /// <summary>
    /// The step to the place <see cref="MoveToFreeSpace"/> would move the body to, without moving it. Plain tests
    /// each place with its own query; otherwise the colliders of the whole search area are gathered once and each
    /// place is tested against the solid ones among them, which finds the same place.
    /// </summary>
    internal bool FindFreeSpace(float roomScale, bool plain, out Vector2 offset)
    {
        offset = default;
        var p = _colliderPoints;
        if (p.Length == 0)
            return false;
        var t = Transform;
        Vector2 anchor = ResetAnchor();
        Vector2 base0 = p[0].BasePoint;
        Vector2 lo = new(float.MaxValue, float.MaxValue), hi = new(-float.MaxValue, -float.MaxValue);
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 q = t.TransformPoint(anchor + p[i].BasePoint - base0);
            lo = Vector2.Min(lo, q);
            hi = Vector2.Max(hi, q);
        }
        Vector2 from = _collider2D != null ? (Vector2)_collider2D.Bounds.center : (lo + hi) * 0.5f;
        float side = MathF.Max(MathF.Max(hi.x - lo.x, hi.y - lo.y), 24f);
        float room = MathF.Max(FreeSpaceRoom * side, FreeSpaceMinRoom) * roomScale;
        lo = new Vector2(lo.x - room, lo.y + FreeSpaceMargin);
        hi = new Vector2(hi.x + room, hi.y + room);
        Vector2 centre = (lo + hi) * 0.5f;
        Vector2 size = hi - lo;
        float reach = FreeSpaceReach * side;
        if (!plain)
            GatherSearchArea(centre, size, reach);
        for (float r = FreeSpaceStep; r <= reach; r += FreeSpaceStep)
        {
            int n = Math.Max(8, (int)MathF.Ceiling(2f * MathF.PI * r / FreeSpaceStep));
            float slice = 2f * MathF.PI / n;
            for (int k = 0; k < n; k++)
            {
                // Straight up first, then alternately left and right of it, straight down last.
                int j = (k + 1) / 2 * ((k & 1) == 1 ? 1 : -1);
                float a = MathF.PI * 0.5f + j * slice;
                var step = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                bool free = plain ? IsFree(centre + step, size) : IsFreeInArea(centre + step, size);
                if (!free || !IsClearWay(from, centre + step))
                    continue;
                offset = step;
                ForgetSearchArea();
                return true;
            }
        }
        ForgetSearchArea();
        return false;
    }

    private void ForgetSearchArea()
    {
        Array.Clear(_searchSolids, 0, _searchSolidCount);
        _searchSolidCount = 0;
        _searchOthers = 0;
    }

    private void GatherSearchArea(Vector2 centre, Vector2 size, float reach)
    {
        // Every place tried lies within reach of the centre; the unit more keeps rounding at the edge inside.
        Vector2 half = size * 0.5f + new Vector2(reach + 1f, reach + 1f);
        var physics = World.Physics;
        int count;
        while ((count = physics.OverlapAreaAll(centre - half, centre + half, _searchArea, CollisionLayer)) == _searchArea.Length)
            _searchArea = new Collider2D[_searchArea.Length * 2];
        if (_searchSolids.Length < count)
            _searchSolids = new Collider2D[_searchArea.Length];
        _searchSolidCount = 0;
        _searchOthers = 0;
        for (int c = 0; c < count; c++)
        {
            var collider = _searchArea[c];
            if (IsSolid(collider))
                _searchSolids[_searchSolidCount++] = collider;
            else
                _searchOthers++;
        }
        Array.Clear(_searchArea, 0, count);
    }

    // The same answer as IsFree: a solid collider touching the place turns it down, and with none, so does a full
    // probe buffer, which only enough other colliders in the area can fill.
    private bool IsFreeInArea(Vector2 centre, Vector2 size)
    {
        var solids = _searchSolids;
        int hit = World.Physics.FirstTouchingBox(centre, size, 0f, solids.AsSpan(0, _searchSolidCount));
        if (hit >= 0)
        {
            (solids[0], solids[hit]) = (solids[hit], solids[0]);
            return false;
        }
        return _searchOthers < _overlaps.Length || IsFree(centre, size);
    }

    private bool IsFree(Vector2 centre, Vector2 size)
    {
        int count = World.Physics.OverlapBoxAll(centre, size, 0f, _overlaps, CollisionLayer);
        // A full buffer may have left a solid collider out.
        if (count == _overlaps.Length)
            return false;
        for (int c = 0; c < count; c++)
        {
            if (IsSolid(_overlaps[c]))
                return false;
        }
        return true;
    }

    // The way counts as clear when no solid face is crossed after the start; a collider the start lies in may be left.
    private bool IsClearWay(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float length = d.Magnitude;
        if (length < 1e-3f)
            return true;
        int count = World.Physics.RaycastAll(from, d / length, _allHits, length, CollisionLayer);
        for (int h = 0; h < count; h++)
        {
            if (_allHits[h].Distance > 0f && IsSolid(_allHits[h].Collider!))
                return false;
        }
        return count < _allHits.Length;
    }

    private static bool IsSolid(Collider2D collider) => !collider.IsTrigger && !collider.IsOneWayPlatform();
}
