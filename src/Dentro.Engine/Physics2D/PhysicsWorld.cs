using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dentro.Engine.Physics2D;

/// <summary>
/// A world's 2D physics: the live colliders in two bounding-volume trees (static and moving) with a ray grid over the
/// static ones (those marked static, and those that have kept still for a while), ray and overlap queries, the trigger-contact pass after every fixed step, and the velocity bodies. Queries see every collider as its transform and shape are
/// at the moment of the call (moved transforms and rewritten paths are picked up first), allocate nothing, and answer the
/// same way for the same scene every run: ties are broken by collider creation order.
/// </summary>
[RunsIn(FramePhase.Input, FramePhase.AfterFixedStep, FramePhase.EndOfFrame)]
public sealed partial class PhysicsWorld : WorldSystem
{
    private readonly AabbTree _tree = new(); // colliders in motion
    private readonly AabbTree _statics = new(); // colliders marked static or keeping still
    private readonly StaticGrid _grid = new(); // the static tree's colliders again, for rays
    // The moving tree's colliders not marked static, looked over every few steps for those that have kept still.
    private Collider2D[] _watched = new Collider2D[64];
    private int _watchedCount;
    private int _step; // contact passes so far
    private Collider2D[] _live = new Collider2D[64];
    private Transform[] _liveTransforms = new Transform[64];
    private int[] _liveVersions = new int[64];
    private int _liveCount;
    private int _movingCount;
    private readonly List<Collider2D> _dirty = [];
    private readonly List<VelocityBody2D> _bodies = [];
    private readonly int[] _ignoredLayers = new int[32];
    private const int ContactRoomPerCollider = 4;
    private int _awaitedColliders; // of copies made ahead of play, counted in the room kept for contacts
    private int _awaitedBodies;
    private int _reservedPairs; // contact room taken so far

    // Per layer, changes to what its live colliders are: one going live or not, a place in the live list, a layer, a
    // built shape. A reader that keeps something worked out from a few layers' colliders compares the sum.
    private readonly long[] _layerChanges = new long[32];

    // Per live slot, the number of the last such change to what the slot holds (its collider, layer or built shape),
    // from one count over the world: a reader that keeps something per slot finds the slots changed since.
    private long[] _liveStamps = new long[64];
    private long _stamp;

    internal PhysicsWorld(World world)
        : base(world, SystemOrder.Physics)
    {
        world.TracksTransformChanges = true;
        Gravity = world.Options.Gravity;
    }

    /// <summary>Added to the velocity of bodies with a gravity scale, per second (<see cref="WorldOptions.Gravity"/>).</summary>
    public Vector2 Gravity { get; }

    /// <summary>When true (the default) queries hit trigger colliders too.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Debug lines of the queries for the renderer (off by default).</summary>
    public PhysicsDebug Debug { get; } = new();

    /// <summary>Number of colliders taking part in queries and contacts.</summary>
    public int ColliderCount => _liveCount;

    /// <summary>Number of those not marked static (their transforms are checked before every query).</summary>
    public int MovingColliderCount => _movingCount;

    /// <summary>Times a live collider's tree box was given up for a new one as it moved, for tools and tests.</summary>
    internal long Reinsertions { get; private set; }

    /// <summary>Sets whether colliders in the two layers make trigger contacts (all pairs do by default).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        _layerEpoch++;
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1 << layerB;
            _ignoredLayers[layerB] |= 1 << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1 << layerB);
            _ignoredLayers[layerB] &= ~(1 << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_ignoredLayers[layerA] & (1 << layerB)) != 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31u)
            throw new ArgumentOutOfRangeException(name, "Layers are 0..31.");
    }

    public override void Run(FramePhase phase, float dt)
    {
        switch (phase)
        {
            case FramePhase.AfterFixedStep:
                StepBodies(dt);
                RunContacts();
                break;
            case FramePhase.Input:
                SyncAll();
                break;
            case FramePhase.EndOfFrame:
                Debug.EndFrame(dt);
                break;
        }
    }

    // ---- registration ----

    // Live colliders sit in dense arrays, moving ones first: [0, _movingCount) are checked before every query,
    // [_movingCount, _liveCount) are static and checked once per fixed step and frame.
    internal void Add(Collider2D c)
    {
        // Its object's layer may have changed while it was off, unseen.
        _layerEpoch++;
        c.CountedLayer = c.Owner.Layer;
        _layerChanges[c.CountedLayer]++;
        c.Physics = this;
        Link(c, c.IsStatic);
        if (_liveCount == _live.Length)
        {
            int size = _liveCount * 2;
            Array.Resize(ref _live, size);
            Array.Resize(ref _watched, size);
            Array.Resize(ref _liveTransforms, size);
            Array.Resize(ref _liveVersions, size);
            Array.Resize(ref _liveStamps, size);
        }
        var t = c.CachedTransform;
        c.StillBox = c.EnsureGeometry().Bounds;
        c.StillSince = _step;
        c.Restarts = 0;
        int slot = _liveCount++;
        c.Slot = slot;
        _live[slot] = c;
        _liveStamps[slot] = ++_stamp;
        _liveTransforms[slot] = t;
        _liveVersions[slot] = t.Version;
        t.CountColliders(1);
        if (!c.IsStatic)
            Swap(slot, _movingCount++);
        ReserveContacts();
    }

    // A level's colliders are added while it loads; the contact lists take room for several times as many pairs
    // then, so contacts made in play (and the colliders added at the blob's arrival) do not grow them mid-frame.
    // The colliders of copies prepared for later (World.PrepareCopy) count as added: placing one grows nothing.
    internal void ReserveContacts()
    {
        int colliders = _liveCount + _awaitedColliders;
        int pairs = colliders * ContactRoomPerCollider;
        // Against the room taken before, not a list's first size: a small level reserves too.
        if (pairs <= _reservedPairs)
            return;
        pairs *= 2;
        _reservedPairs = pairs;
        _candidates.EnsureCapacity(pairs);
        _candidateKeys.EnsureCapacity(pairs);
        _fresh.EnsureCapacity(pairs);
        _pairs.EnsureCapacity(pairs);
        _lastPairs.EnsureCapacity(pairs);
        _moved.EnsureCapacity(colliders * 2);
        _dirty.EnsureCapacity(colliders * 2);
        // Colliders keeping still go to the static tree and the grid in play, and back: room for all of them in both.
        _tree.Reserve(colliders * 2);
        _statics.Reserve(colliders * 2);
        _grid.Reserve(_statics.Capacity);
    }

    // Room for the colliders and bodies of a copy made ahead of play to be put into it later, so that putting it into
    // play grows none of the collider, body and contact lists. The room stays taken. A copy without any leaves the
    // world's physics as it is (not made yet, perhaps).
    internal static void ReserveFor(World world, SceneObject copy)
    {
        int colliders = 0, bodies = 0;
        Count(copy, ref colliders, ref bodies);
        if (colliders + bodies == 0)
            return;
        var physics = world.Physics;
        physics._awaitedColliders += colliders;
        physics._awaitedBodies += bodies;
        int room = physics._liveCount + physics._awaitedColliders;
        if (room > physics._live.Length)
        {
            int size = Math.Max(room, physics._live.Length * 2);
            Array.Resize(ref physics._live, size);
            Array.Resize(ref physics._watched, size);
            Array.Resize(ref physics._liveTransforms, size);
            Array.Resize(ref physics._liveVersions, size);
            Array.Resize(ref physics._liveStamps, size);
        }
        physics._bodies.EnsureCapacity(physics._bodies.Count + physics._awaitedBodies);
        physics.ReserveContacts();
    }

    // A copy made ahead of play is being put into it: its colliders and bodies are counted as live from now on.
    internal static void Placing(World world, SceneObject copy)
    {
        int colliders = 0, bodies = 0;
        Count(copy, ref colliders, ref bodies);
        if (colliders + bodies == 0)
            return;
        var physics = world.Physics;
        physics._awaitedColliders = Math.Max(0, physics._awaitedColliders - colliders);
        physics._awaitedBodies = Math.Max(0, physics._awaitedBodies - bodies);
    }

    private static void Count(SceneObject o, ref int colliders, ref int bodies)
    {
        foreach (var c in o.ComponentList)
            if (c is Collider2D)
                colliders++;
            else if (c is VelocityBody2D)
                bodies++;
        foreach (var child in o.Transform.ChildList)
            Count(child.Owner, ref colliders, ref bodies);
    }

    internal void Remove(Collider2D c)
    {
        _layerChanges[c.CountedLayer]++;
        Unlink(c);
        int slot = c.Slot;
        _liveTransforms[slot].CountColliders(-1); // the transform counted at Add, even if the owner is gone since
        if (slot < _movingCount)
        {
            Swap(slot, --_movingCount);
            slot = _movingCount;
        }
        int last = --_liveCount;
        Swap(slot, last);
        _live[last] = null!;
        _liveTransforms[last] = null!;
        c.Slot = -1;
        c.Physics = null;
    }

    internal void StaticChanged(Collider2D c)
    {
        int slot = c.Slot;
        if (c.IsStatic && slot < _movingCount)
            Swap(slot, --_movingCount);
        else if (!c.IsStatic && slot >= _movingCount)
            Swap(slot, _movingCount++);
        Unlink(c);
        Link(c, c.IsStatic);
    }

    // Static colliders live in their own tree and in the ray grid, the rest in the moving tree.
    private void Link(Collider2D c, bool asStatic)
    {
        var g = c.EnsureGeometry();
        c.InStaticTree = asStatic;
        c.Proxy = TreeOf(c).Add(Fatten(g.Bounds, default, asStatic), c, 1 << c.Owner.Layer);
        if (asStatic)
            _grid.Add(c.Proxy, c, g.Bounds, c.Owner.Layer);
        else if (!c.IsStatic)
            Watch(c);
        MarkMoved(c);
    }

    private void Unlink(Collider2D c)
    {
        TreeOf(c).Remove(c.Proxy);
        if (c.InStaticTree)
            _grid.Remove(c.Proxy);
        else if (c.WatchedAt >= 0)
            Unwatch(c);
        c.Proxy = -1;
    }

    private void Watch(Collider2D c)
    {
        if (_watchedCount == _watched.Length)
            Array.Resize(ref _watched, _watched.Length * 2); // not in play: it has room for every live collider
        c.WatchedAt = _watchedCount;
        _watched[_watchedCount++] = c;
    }

    private void Unwatch(Collider2D c)
    {
        int at = c.WatchedAt, last = --_watchedCount;
        var moved = _watched[last];
        _watched[at] = moved;
        moved.WatchedAt = at;
        _watched[last] = null!;
        c.WatchedAt = -1;
    }

    // A collider not marked static goes to the static tree and the ray grid, which rays cross fastest, once its box has
    // kept still for a while, and back to the moving tree at its first change of box. Each return doubles the wait
    // before it is placed as static again (up to a limit), so one that stops and starts over and over stays moving.
    // Queries and contacts answer the same whichever tree holds a collider.
    internal const int SettleCheckSteps = 8;
    internal const int SettleSteps = 30;
    internal const int MaxSettleDoublings = 4;

    /// <summary>
    /// Whether colliders not marked static are placed as static while they keep still (the default). Turned off, every
    /// such collider goes back to the moving tree and stays there: for comparisons of the two placements.
    /// </summary>
    internal bool PlacesStillColliders
    {
        get => _placesStill;
        set
        {
            if (_placesStill == value)
                return;
            _placesStill = value;
            if (value)
                return;
            for (int i = 0; i < _liveCount; i++)
            {
                var c = _live[i];
                if (c.InStaticTree && !c.IsStatic)
                {
                    Unlink(c);
                    Link(c, asStatic: false);
                }
            }
        }
    }

    private bool _placesStill = true;

    private void SettleStill()
    {
        if (!_placesStill)
            return;
        int step = _step;
        for (int i = _watchedCount - 1; i >= 0; i--)
        {
            var c = _watched[i];
            if (step - c.StillSince < SettleSteps << Math.Min(c.Restarts, MaxSettleDoublings))
                continue;
            Unlink(c); // takes it off the list in place of the last one, already looked at
            Link(c, asStatic: true);
        }
    }

    /// <summary>Whether the collider is held by the static tree and the ray grid (marked static, or keeping still).</summary>
    internal static bool PlacedAsStatic(Collider2D c) => c.InStaticTree;

    private AabbTree TreeOf(Collider2D c) => c.InStaticTree ? _statics : _tree;

    // The trees keep each leaf's layer, so walks for a few layers skip the rest of the tree.
    internal void LayerChanged(Collider2D c)
    {
        _layerEpoch++;
        _layerChanges[c.CountedLayer]++;
        c.CountedLayer = c.Owner.Layer;
        _layerChanges[c.CountedLayer]++;
        _liveStamps[c.Slot] = ++_stamp;
        TreeOf(c).SetLayers(c.Proxy, 1 << c.Owner.Layer);
        if (c.InStaticTree)
            _grid.SetLayer(c.Proxy, c.Owner.Layer);
    }

    private Aabb FatBox(Collider2D c) => TreeOf(c).FatBox(c.Proxy);

    private void Query<T>(ref T visitor, in Aabb box, int layers = -1) where T : struct, IBoxVisitor
    {
        _tree.Query(ref visitor, box, layers);
        _statics.Query(ref visitor, box, layers);
    }

    private void Swap(int i, int j)
    {
        if (i == j)
            return;
        _layerChanges[_live[i].CountedLayer]++;
        _layerChanges[_live[j].CountedLayer]++;
        (_live[i], _live[j]) = (_live[j], _live[i]);
        (_liveTransforms[i], _liveTransforms[j]) = (_liveTransforms[j], _liveTransforms[i]);
        (_liveVersions[i], _liveVersions[j]) = (_liveVersions[j], _liveVersions[i]);
        _liveStamps[i] = ++_stamp;
        _liveStamps[j] = ++_stamp;
        _live[i].Slot = i;
        _live[j].Slot = j;
    }

    internal void MarkDirty(Collider2D c)
    {
        c.InDirtyList = true;
        _dirty.Add(c);
    }

    internal void AddBody(VelocityBody2D body) => _bodies.Add(body);

    internal void RemoveBody(VelocityBody2D body) => _bodies.Remove(body);

    private void StepBodies(float dt)
    {
        var gravity = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
            _bodies[i].Integrate(gravity, dt);
    }

    // ---- keeping the tree current ----

    private static Aabb Fatten(in Aabb box, Vector2 motion, bool isStatic)
    {
        float size = MathF.Max(box.MaxX - box.MinX, box.MaxY - box.MinY);
        // Static colliders rarely change: a thin margin keeps their boxes (and the tree above them) tight.
        float margin = isStatic ? 0.01f + 0.002f * size : MathF.Min(0.1f + 0.02f * size, 0.5f);
        var fat = box.Inflated(margin);
        // Stretch ahead of the move since the last reinsertion, so steadily moving colliders are reinserted less often.
        // Three times the move about halves the blob's and the platforms' reinsertions against two; more makes boxes
        // too big to take in the old one or to pass the size test in Refit, and swinging ones no longer settle.
        if (motion.x > 0f) fat.MaxX += 3f * motion.x; else fat.MinX += 3f * motion.x;
        if (motion.y > 0f) fat.MaxY += 3f * motion.y; else fat.MinY += 3f * motion.y;
        return fat;
    }

    private void Refit(Collider2D c)
    {
        var g = c.EnsureGeometry();
        var box = g.Bounds;
        if (!c.IsStatic && !box.SameAs(c.StillBox))
        {
            c.StillBox = box;
            c.StillSince = _step;
            if (c.InStaticTree)
            {
                // Kept still until now: back to the moving tree.
                c.Restarts++;
                Unlink(c);
                Link(c, asStatic: false);
                return;
            }
        }
        var tree = TreeOf(c);
        var fat = tree.FatBox(c.Proxy);
        if (c.InStaticTree)
            _grid.Update(c.Proxy, box);
        bool isStatic = c.InStaticTree;
        if (fat.Contains(box) && fat.Perimeter <= 2f * box.Perimeter + (isStatic ? 0.5f : 4f))
            return;
        var motion = box.Center - fat.Center;
        if (MathF.Abs(motion.x) > 10f * (box.MaxX - box.MinX + 1f) || MathF.Abs(motion.y) > 10f * (box.MaxY - box.MinY + 1f))
            motion = default; // a teleport, not a motion
        var next = Fatten(box, motion, isStatic);
        if (!isStatic)
        {
            // One that swings to and fro leaves its box on alternate sides: keeping the old box in the new one while
            // both stay close settles it on a box over its whole swing, and it stops being reinserted.
            var both = Aabb.Union(next, fat);
            if (both.Perimeter <= 1.75f * box.Perimeter + 3f)
                next = both;
        }
        tree.Move(c.Proxy, next);
        Reinsertions++;
        MarkMoved(c);
    }

    /// <summary>
    /// Brings the proxies and the ray grid up to date before a query: rewritten shapes, and the colliders under every
    /// transform that changed since (the world lists them). Afterwards every live collider's world shape is current,
    /// which the ray grid relies on. <see cref="SyncAll"/> also compares every transform's version.
    /// </summary>
    internal void Sync()
    {
        SyncShapes();
        DrainTransformChanges();
        _tree.BuildIfWorn();
        _statics.BuildIfWorn();
    }

    // The world lists the top of every subtree that moved; only colliders under those are refreshed.
    private void DrainTransformChanges()
    {
        var changed = World.ChangedTransforms;
        if (changed.Count == 0)
            return;
        for (int i = 0; i < changed.Count; i++)
        {
            var t = changed[i];
            t.ChangeQueued = false;
            if (!t.IsDestroyed && t.SubtreeColliders > 0)
                RefitSubtree(t);
        }
        changed.Clear();
    }

    // Transforms keep a count of the live colliders under them, so only branches holding colliders are walked.
    private void RefitSubtree(Transform t)
    {
        if (t.OwnColliders > 0)
        {
            var comps = t.Owner.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!comps[i].IsCollider2D)
                    continue;
                var c = Unsafe.As<Collider2D>(comps[i]);
                if (c.Proxy >= 0 && ReferenceEquals(c.Physics, this))
                {
                    _liveVersions[c.Slot] = c.CachedTransform.Version;
                    Refit(c);
                }
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SubtreeColliders > 0)
                RefitSubtree(child);
        }
    }

    /// <summary>Brings every proxy up to date, static colliders included.</summary>
    internal void SyncAll()
    {
        SyncShapes();
        DrainTransformChanges();
        Sweep(_liveCount);
    }

    private void SyncShapes()
    {
        if (_dirty.Count == 0)
            return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.InDirtyList = false;
            if (c.Proxy >= 0 && ReferenceEquals(c.Physics, this))
                Refit(c);
        }
        _dirty.Clear();
    }

    private void Sweep(int count)
    {
        var transforms = _liveTransforms;
        var versions = _liveVersions;
        if ((uint)count > (uint)transforms.Length || (uint)count > (uint)versions.Length)
            return;
        for (int i = 0; i < count; i++)
        {
            int v = transforms[i].Version;
            if (v != versions[i])
            {
                versions[i] = v;
                Refit(_live[i]);
            }
        }
    }

    private bool Accepts(Collider2D c, int mask)
    {
        if ((mask & (1 << c.Owner.Layer)) == 0)
            return false;
        return QueriesHitTriggers || !c.IsTrigger;
    }

    internal static void SortByCreation(Span<Collider2D> found)
    {
        for (int i = 1; i < found.Length; i++)
        {
            var x = found[i];
            int j = i - 1;
            while (j >= 0 && found[j].InstanceId > x.InstanceId)
            {
                found[j + 1] = found[j];
                j--;
            }
            found[j + 1] = x;
        }
    }

    // A live collider's shape was built again (while it goes live, before it has a slot, too).
    internal void ShapeBuilt(Collider2D c)
    {
        _layerChanges[c.CountedLayer]++;
        if (c.Slot >= 0)
            _liveStamps[c.Slot] = ++_stamp;
    }

    /// <summary>
    /// Changes so far to the live colliders in <paramref name="mask"/>'s layers (which they are, their order in
    /// <see cref="LiveColliders"/>, their built shapes): the same count means the same colliders with the same shapes.
    /// </summary>
    internal long ChangesIn(int mask)
    {
        long sum = 0;
        uint bits = (uint)mask;
        while (bits != 0)
        {
            sum += _layerChanges[System.Numerics.BitOperations.TrailingZeroCount(bits)];
            bits &= bits - 1;
        }
        return sum;
    }

    /// <summary>
    /// Per slot of <see cref="LiveColliders"/>, the number of the last change to what it holds: a collider put there,
    /// its layer, its built shape. Numbers only grow; one above <see cref="LiveStamp"/> as read before is newer.
    /// </summary>
    internal ReadOnlySpan<long> LiveStamps => _liveStamps.AsSpan(0, _liveCount);

    /// <summary>The number of the latest change in <see cref="LiveStamps"/>.</summary>
    internal long LiveStamp => _stamp;

    /// <summary>Room kept for live colliders: the live list grows past it only when a level adds more in play.</summary>
    internal int LiveRoom => _live.Length;

    /// <summary>The live colliders (moving ones first), for tools and benchmarks.</summary>
    internal ReadOnlySpan<Collider2D> LiveColliders => _live.AsSpan(0, _liveCount);

    internal static Span<T> AsSpan<T>(List<T> list) => CollectionsMarshal.AsSpan(list);
}
