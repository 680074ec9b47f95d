namespace Dentro.Engine.Physics2D;

public sealed partial class PhysicsWorld
{
    private RaycastHit2D[] _hits = new RaycastHit2D[32];
    private Collider2D[] _found = new Collider2D[32];
    private readonly RaycastHit2D[] _one = new RaycastHit2D[1];
    private readonly ShapeGeometry _probe = new();

    // ---- rays ----

    /// <summary>
    /// Casts a ray and writes the hits, nearest first and each collider at most once, into <paramref name="results"/>.
    /// Returns how many were written (at most its length). A zero or non-finite direction, or a distance that is zero,
    /// negative or NaN, gives 0 hits; +infinity reaches every collider ahead. Hits on solid shapes are where the ray
    /// enters; a ray starting inside one reports it at distance 0 with point = origin and normal = -direction.
    /// Only colliders whose layer is in <paramref name="layerMask"/> and whose depth (world z) is within
    /// [<paramref name="minDepth"/>, <paramref name="maxDepth"/>] are hit; triggers only while <see cref="QueriesHitTriggers"/>.
    /// Equal distances are ordered by collider creation.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0)
            return 0;
        int n = results.Length == 1
            ? CastNearest(origin, direction, distance, layerMask, minDepth, maxDepth, out results[0])
            : CastAll(origin, direction, distance, layerMask, minDepth, maxDepth, results);
        return n;
    }

    /// <summary>The nearest hit of the ray, or a default (false) hit.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CastNearest(origin, direction, distance, layerMask, minDepth, maxDepth, out var hit);
        return hit;
    }

    /// <summary>Every hit of the ray sorted by distance (then creation order), into <paramref name="results"/>; returns the count written.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        return CastAll(origin, direction, distance, layerMask, minDepth, maxDepth, results);
    }

    /// <summary>Every hit of the ray sorted by distance, in a new array (allocates; prefer the buffer overload in loops).</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics2DSettings.DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        int n = CastAll(origin, direction, distance, layerMask, minDepth, maxDepth, null);
        return _hits.AsSpan(0, n).ToArray();
    }

    private struct RaySetup
    {
        public Vector2 Origin;
        public Vector2 Dir;
        public Vector2 Inv;
        public float Length;
        public float Reach;
        public float Tol;
    }

    private bool Prepare(Vector2 origin, Vector2 direction, float distance, out RaySetup ray, bool sync = true)
    {
        ray = default;
        if (!(distance > 0f) || !origin.IsFinite || !direction.IsFinite)
            return false;
        float len = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
        if (!(len > 0f) || !float.IsFinite(len))
            return false;
        if (sync)
            Sync();
        if (_tree.Root < 0 && _statics.Root < 0)
            return false;
        var d = new Vector2(direction.x / len, direction.y / len);
        if (d.x == 0f && d.y == 0f)
            return false;
        ray.Origin = origin;
        ray.Dir = d;
        ray.Inv = new Vector2(d.x != 0f ? 1f / d.x : 1e30f, d.y != 0f ? 1f / d.y : 1e30f);
        ray.Length = distance;
        ray.Tol = ShapeMath.Tolerance(origin);
        float reach = distance;
        if (float.IsPositiveInfinity(distance))
        {
            // Nothing lies past the tree's box: clip infinite rays there.
            var all = _tree.Root < 0 ? _statics.RootBox : _statics.Root < 0 ? _tree.RootBox : Aabb.Union(_tree.RootBox, _statics.RootBox);
            float exit = all.RayExit(origin, ray.Inv);
            if (!(exit >= 0f))
                return false;
            reach = exit + 1f;
        }
        ray.Reach = reach;
        return true;
    }

    private RaycastHit2D MakeHit(in RaySetup ray, Collider2D c, float t, Vector2 point, Vector2 normal) => new()
    {
        Point = point,
        Normal = normal,
        Distance = t,
        Fraction = float.IsPositiveInfinity(ray.Length) ? 0f : t / ray.Length,
        Centroid = point,
        Collider = c,
    };

    private int CastNearest(Vector2 origin, Vector2 direction, float distance, int mask, float minDepth, float maxDepth, out RaycastHit2D hit)
    {
        hit = default;
        if (!Prepare(origin, direction, distance, out var ray))
        {
            if (Debug.Enabled && float.IsFinite(distance) && distance > 0f && direction.IsFinite && direction != Vector2.Zero)
                Debug.RecordRay(origin, direction.Normalized, distance, hit);
            return 0;
        }
        var v = new NearestVisitor { World = this, Ray = ray, Mask = mask, MinDepth = minDepth, MaxDepth = maxDepth };
        _grid.Ray(ref v, ray.Origin, ray.Dir, ray.Inv, ray.Reach, ray.Tol, mask);
        _tree.Ray(ref v, ray.Origin, ray.Inv, v.Best is null ? ray.Reach : v.BestT, mask);
        if (v.Best is not null)
            hit = MakeHit(ray, v.Best, v.BestT, v.BestPoint, v.BestNormal);
        if (Debug.Enabled)
            Debug.RecordRay(origin, ray.Dir, distance, hit);
        return v.Best is null ? 0 : 1;
    }

    // The nearest-hit cast among a neighbourhood's colliders: the same shape tests and the same choice (nearest, then
    // first made) as the walk through the grid and the trees, over every collider the ray can reach. False when the
    // neighbourhood cannot serve, and the ray is the world's.
    internal bool CastNearestAmong(RayNeighbourhood near, Vector2 origin, Vector2 direction, float distance, int mask, out RaycastHit2D hit)
    {
        hit = default;
        if (!Prepare(origin, direction, distance, out var ray))
            return true;
        if (!near.Current(this, out var colliders, out var shapes))
            return false;
        var v = new NearestVisitor { World = this, Ray = ray, Mask = mask, MinDepth = float.NegativeInfinity, MaxDepth = float.PositiveInfinity };
        float tMax = ray.Reach;
        // The layer and trigger tests come after the shape's, for a hit that would be kept, as in the grid.
        for (int i = 0; i < colliders.Length; i++)
            v.Visit(colliders[i]!, shapes[i]!, ref tMax);
        if (v.Best is not null)
            hit = MakeHit(ray, v.Best, v.BestT, v.BestPoint, v.BestNormal);
        return true;
    }

    // The live colliders of the layers whose tree boxes meet the box, brought up to date: -1 when more than fit.
    internal int GatherForRays(in Aabb box, int mask, Collider2D?[] into)
    {
        Sync();
        var v = new GatherVisitor { Into = into, Mask = mask };
        Query(ref v, box, mask);
        return v.Count;
    }

    private struct GatherVisitor : IBoxVisitor
    {
        public Collider2D?[] Into;
        public int Mask;
        public int Count;

        public bool Visit(Collider2D collider)
        {
            if (Count < 0)
                return false;
            if ((Mask & (1 << collider.Owner.Layer)) == 0)
                return true;
            if (Count == Into.Length)
            {
                Count = -1;
                return false;
            }
            Into[Count++] = collider;
            return true;
        }
    }

    /// <summary>
    /// The nearest hit of the ray on a collider it enters, leaving out those it starts inside or on (which
    /// <see cref="RaycastAll(Vector2, Vector2, RaycastHit2D[], float, int, float, float)"/> reports at distance 0):
    /// the first of those sorted hits past distance 0, found without collecting the rest. False when there is none.
    /// </summary>
    internal bool RaycastEntering(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit) =>
        RaycastEntering(origin, direction, distance, layerMask, out hit, sync: true);

    /// <summary>
    /// <see cref="RaycastEntering(Vector2, Vector2, float, int, out RaycastHit2D)"/> for one of a batch of rays cast
    /// after one <see cref="Sync"/>, with no collider, transform or shape changed since (a particle system's step).
    /// </summary>
    internal bool RaycastEnteringSynced(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit) =>
        RaycastEntering(origin, direction, distance, layerMask, out hit, sync: false);

    private bool RaycastEntering(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit, bool sync)
    {
        hit = default;
        if (!Prepare(origin, direction, distance, out var ray, sync))
            return false;
        var v = new NearestVisitor
        {
            World = this, Ray = ray, Mask = layerMask, MinDepth = float.NegativeInfinity, MaxDepth = float.PositiveInfinity, SkipStarts = true,
        };
        _grid.Ray(ref v, ray.Origin, ray.Dir, ray.Inv, ray.Reach, ray.Tol, layerMask);
        _tree.Ray(ref v, ray.Origin, ray.Inv, v.Best is null ? ray.Reach : v.BestT, layerMask);
        if (v.Best is null)
            return false;
        hit = MakeHit(ray, v.Best, v.BestT, v.BestPoint, v.BestNormal);
        return true;
    }

    /// <summary>
    /// False when the ray cannot meet <paramref name="collider"/>: it is not live here, not in the mask, or its shape
    /// lies off the ray. <see cref="RaycastAll(Vector2, Vector2, RaycastHit2D[], float, int, float, float)"/> with
    /// the same arguments then reports no hit on it; true tells nothing, so a caller that looks for one collider's
    /// hit among all casts them only then. Brings the world up to date as that cast would.
    /// </summary>
    public bool RayMayMeet(Collider2D collider, Vector2 origin, Vector2 direction, float distance, int layerMask = Physics2DSettings.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(collider);
        // The full cast records the ray for the debug drawing.
        if (Debug.Enabled)
            return true;
        if (!Prepare(origin, direction, distance, out var ray))
            return false;
        if (!ReferenceEquals(collider.Physics, this) || !Accepts(collider, layerMask))
            return false;
        return RayHitsShape(collider.EnsureGeometry(), ray, float.NegativeInfinity, float.PositiveInfinity, ray.Reach, out _, out _, out _);
    }

    private int CastAll(Vector2 origin, Vector2 direction, float distance, int mask, float minDepth, float maxDepth, RaycastHit2D[]? results)
    {
        if (!Prepare(origin, direction, distance, out var ray))
            return 0;
        var v = new AllVisitor { World = this, Ray = ray, Mask = mask, MinDepth = minDepth, MaxDepth = maxDepth };
        _grid.Ray(ref v, ray.Origin, ray.Dir, ray.Inv, ray.Reach, ray.Tol, mask);
        _tree.Ray(ref v, ray.Origin, ray.Inv, ray.Reach, mask);
        var hits = _hits.AsSpan(0, v.Count);
        SortHits(hits);
        if (Debug.Enabled)
            Debug.RecordRay(origin, ray.Dir, distance, hits.Length > 0 ? hits[0] : default);
        if (results is null)
            return hits.Length;
        int n = Math.Min(hits.Length, results.Length);
        hits[..n].CopyTo(results);
        return n;
    }

    private static void SortHits(Span<RaycastHit2D> hits)
    {
        for (int i = 1; i < hits.Length; i++)
        {
            var x = hits[i];
            int j = i - 1;
            while (j >= 0 && (hits[j].Distance > x.Distance
                || (hits[j].Distance == x.Distance && hits[j].Collider!.InstanceId > x.Collider!.InstanceId)))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = x;
        }
    }

    private void AddHit(in RaycastHit2D hit, ref int count)
    {
        if (count == _hits.Length)
            Array.Resize(ref _hits, count * 2);
        _hits[count++] = hit;
    }

    // The shape tests of a ray candidate; the layer and trigger tests come after, and only for a hit that would be
    // kept, so colliders a ray only passes near are not read at all.
    private static bool RayHitsShape(ShapeGeometry g, in RaySetup ray, float minDepth, float maxDepth, float tMax,
        out float t, out Vector2 point, out Vector2 normal)
    {
        t = 0f;
        point = default;
        normal = default;
        if (g.Depth < minDepth || g.Depth > maxDepth)
            return false;
        return ShapeMath.Ray(g, ray.Origin, ray.Dir, ray.Inv, tMax, ray.Tol, out t, out point, out normal);
    }

    // The static grid hands over shapes already brought up to date by Sync, of the asked layers only; the moving tree's
    // colliders are checked here.
    private struct NearestVisitor : IRayVisitor, IShapeRayVisitor
    {
        public PhysicsWorld World;
        public RaySetup Ray;
        public int Mask;
        public float MinDepth;
        public float MaxDepth;
        public Collider2D? Best;
        public float BestT;
        public Vector2 BestPoint;
        public Vector2 BestNormal;

        // Hits at distance 0 (the ray starts inside or on the collider) neither count nor shorten the ray.
        public bool SkipStarts;

        // A moving collider is read to bring its shape up to date anyway, so its layer is tested first: a ray seldom
        // asks for most of the layers it passes.
        public void Visit(Collider2D collider, ref float tMax)
        {
            if (World.Accepts(collider, Mask))
                Visit(collider, collider.EnsureGeometry(), ref tMax);
        }

        public void Visit(Collider2D collider, ShapeGeometry shape, ref float tMax)
        {
            if (!RayHitsShape(shape, Ray, MinDepth, MaxDepth, tMax, out float t, out var p, out var n))
                return;
            if (SkipStarts && t <= 0f)
                return;
            if (Best is not null && (t > BestT || (t == BestT && collider.InstanceId > Best.InstanceId)))
                return;
            if (!World.Accepts(collider, Mask))
                return;
            Best = collider;
            BestT = t;
            BestPoint = p;
            BestNormal = n;
            tMax = t; // farther colliders cannot win; equal ones may, by creation order
        }
    }

    private struct AllVisitor : IRayVisitor, IShapeRayVisitor
    {
        public PhysicsWorld World;
        public RaySetup Ray;
        public int Mask;
        public float MinDepth;
        public float MaxDepth;
        public int Count;

        public void Visit(Collider2D collider, ref float tMax)
        {
            if (World.Accepts(collider, Mask))
                Visit(collider, collider.EnsureGeometry(), ref tMax);
        }

        public void Visit(Collider2D collider, ShapeGeometry shape, ref float tMax)
        {
            if (!RayHitsShape(shape, Ray, MinDepth, MaxDepth, Ray.Reach, out float t, out var p, out var n) || !World.Accepts(collider, Mask))
                return;
            World.AddHit(World.MakeHit(Ray, collider, t, p, n), ref Count);
        }
    }

    // ---- overlaps ----

    /// <summary>True when some collider in the mask contains the point (boundary included; edges only on their line).</summary>
    public bool OverlapPoint(Vector2 point, int layerMask = Physics2DSettings.AllLayers) => OverlapPointCollider(point, layerMask) is not null;

    /// <summary>The first-made collider in the mask that contains the point (boundary included), or null.</summary>
    public Collider2D? OverlapPointCollider(Vector2 point, int layerMask = Physics2DSettings.AllLayers)
    {
        if (!point.IsFinite)
            return null;
        Sync();
        var v = new PointVisitor { World = this, Point = point, Tol = ShapeMath.Tolerance(point), Mask = layerMask };
        var box = new Aabb(point.x, point.y, point.x, point.y).Inflated(v.Tol);
        Query(ref v, box, layerMask);
        return v.Best;
    }

    /// <summary>Every collider in the mask that contains the point, in creation order; returns the count written.</summary>
    public int OverlapPointAll(Vector2 point, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!point.IsFinite)
            return 0;
        Sync();
        var v = new PointVisitor { World = this, Point = point, Tol = ShapeMath.Tolerance(point), Mask = layerMask, Collect = true };
        var box = new Aabb(point.x, point.y, point.x, point.y).Inflated(v.Tol);
        Query(ref v, box, layerMask);
        return CopyFound(v.Count, results);
    }

    /// <summary>The first-made collider in the mask that touches the disc, or null (touching counts).</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = Physics2DSettings.AllLayers)
    {
        if (!SetCircleProbe(center, radius))
            return null;
        return OverlapProbe(layerMask, null, out _);
    }

    /// <summary>Every collider in the mask touching the disc, in creation order; returns the count written.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!SetCircleProbe(center, radius))
            return 0;
        OverlapProbe(layerMask, results, out int n);
        return n;
    }

    /// <summary>The first-made collider in the mask touching the axis-aligned box with corners a and b, or null.</summary>
    public Collider2D? OverlapArea(Vector2 pointA, Vector2 pointB, int layerMask = Physics2DSettings.AllLayers)
    {
        if (!SetAreaProbe(pointA, pointB))
            return null;
        return OverlapProbe(layerMask, null, out _);
    }

    /// <summary>Every collider in the mask touching the axis-aligned box, in creation order; returns the count written.</summary>
    public int OverlapAreaAll(Vector2 pointA, Vector2 pointB, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!SetAreaProbe(pointA, pointB))
            return 0;
        OverlapProbe(layerMask, results, out int n);
        return n;
    }

    /// <summary>The first-made collider in the mask touching the box of <paramref name="size"/> turned by <paramref name="angle"/> degrees, or null.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = Physics2DSettings.AllLayers)
    {
        if (!SetBoxProbe(center, size, angle))
            return null;
        return OverlapProbe(layerMask, null, out _);
    }

    /// <summary>Every collider in the mask touching the turned box, in creation order; returns the count written.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, Collider2D[] results, int layerMask = Physics2DSettings.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!SetBoxProbe(center, size, angle))
            return 0;
        OverlapProbe(layerMask, results, out int n);
        return n;
    }

    /// <summary>
    /// The index of the first of <paramref name="colliders"/> touching the turned box, tested as
    /// <see cref="OverlapBoxAll"/> tests each collider it finds (layers and triggers are the caller's), or -1. For
    /// searches that try many boxes against a short list gathered once by a query over the whole search area.
    /// </summary>
    public int FirstTouchingBox(Vector2 center, Vector2 size, float angle, ReadOnlySpan<Collider2D> colliders)
    {
        if (colliders.IsEmpty || !SetBoxProbe(center, size, angle))
            return -1;
        Sync();
        for (int i = 0; i < colliders.Length; i++)
            if (ShapeMath.Overlaps(colliders[i].EnsureGeometry(), _probe))
                return i;
        return -1;
    }

    private bool SetCircleProbe(Vector2 center, float radius)
    {
        if (!center.IsFinite || !(radius >= 0f) || !float.IsFinite(radius))
            return false;
        _probe.SetCircle(center, radius);
        return true;
    }

    private bool SetAreaProbe(Vector2 a, Vector2 b)
    {
        if (!a.IsFinite || !b.IsFinite)
            return false;
        float x0 = MathF.Min(a.x, b.x), x1 = MathF.Max(a.x, b.x), y0 = MathF.Min(a.y, b.y), y1 = MathF.Max(a.y, b.y);
        SetQuadProbe(new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1));
        return true;
    }

    private bool SetBoxProbe(Vector2 center, Vector2 size, float angle)
    {
        if (!center.IsFinite || !size.IsFinite || !float.IsFinite(angle))
            return false;
        float hx = MathF.Abs(size.x) * 0.5f, hy = MathF.Abs(size.y) * 0.5f;
        float rad = angle * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        if (angle % 90f == 0f)
        {
            // Quarter turns stay exact.
            int q = ((int)(angle / 90f) % 4 + 4) % 4;
            (c, s) = q switch { 0 => (1f, 0f), 1 => (0f, 1f), 2 => (-1f, 0f), _ => (0f, -1f) };
        }
        Vector2 P(float x, float y) => new(center.x + c * x - s * y, center.y + s * x + c * y);
        SetQuadProbe(P(-hx, -hy), P(hx, -hy), P(hx, hy), P(-hx, hy));
        return true;
    }

    private void SetQuadProbe(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        _probe.BeginPaths(ShapeKind.Polygon, 5);
        _probe.Add(a);
        _probe.Add(b);
        _probe.Add(c);
        _probe.Add(d);
        _probe.EndPath();
        _probe.Finish();
    }

    private Collider2D? OverlapProbe(int mask, Collider2D[]? results, out int written)
    {
        Sync();
        var v = new ProbeVisitor { World = this, Mask = mask, Collect = results is not null };
        Query(ref v, _probe.Bounds, mask);
        written = results is null ? 0 : CopyFound(v.Count, results);
        return v.Best;
    }

    private int CopyFound(int count, Collider2D[] results)
    {
        var found = _found.AsSpan(0, count);
        SortByCreation(found);
        int n = Math.Min(count, results.Length);
        found[..n].CopyTo(results);
        found.Clear();
        return n;
    }

    private void AddFound(Collider2D c, ref int count)
    {
        if (count == _found.Length)
            Array.Resize(ref _found, count * 2);
        _found[count++] = c;
    }

    private struct PointVisitor : IBoxVisitor
    {
        public PhysicsWorld World;
        public Vector2 Point;
        public float Tol;
        public int Mask;
        public bool Collect;
        public int Count;
        public Collider2D? Best;

        public bool Visit(Collider2D collider)
        {
            if (!World.Accepts(collider, Mask))
                return true;
            if (!Collect && Best is not null && collider.InstanceId > Best.InstanceId)
                return true;
            if (ShapeMath.Classify(collider.EnsureGeometry(), Point, Tol) == PointClass.Outside)
                return true;
            if (Collect)
                World.AddFound(collider, ref Count);
            if (Best is null || collider.InstanceId < Best.InstanceId)
                Best = collider;
            return true;
        }
    }

    private struct ProbeVisitor : IBoxVisitor
    {
        public PhysicsWorld World;
        public int Mask;
        public bool Collect;
        public int Count;
        public Collider2D? Best;

        public bool Visit(Collider2D collider)
        {
            if (!World.Accepts(collider, Mask))
                return true;
            if (!Collect && Best is not null && collider.InstanceId > Best.InstanceId)
                return true;
            if (!ShapeMath.Overlaps(collider.EnsureGeometry(), World._probe))
                return true;
            if (Collect)
                World.AddFound(collider, ref Count);
            if (Best is null || collider.InstanceId < Best.InstanceId)
                Best = collider;
            return true;
        }
    }
}
