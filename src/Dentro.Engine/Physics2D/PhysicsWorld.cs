using System.Runtime.InteropServices;

namespace Dentro.Engine.Physics2D;

/// <summary>
/// A world's 2D physics: the live colliders in a bounding-volume tree, ray and overlap queries, the trigger-contact
/// pass after every fixed step, and the velocity bodies. Queries see every collider as its transform and shape are
/// at the moment of the call (moved transforms and rewritten paths are picked up first), allocate nothing, and
/// answer the same way for the same scene every run: ties are broken by collider creation order.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    private readonly AabbTree _tree = new();
    private Collider2D[] _live = new Collider2D[64];
    private Transform[] _liveTransforms = new Transform[64];
    private int[] _liveVersions = new int[64];
    private int _liveCount;
    private readonly List<Collider2D> _dirty = [];
    private readonly List<VelocityBody2D> _bodies = [];
    private readonly int[] _ignoredLayers = new int[32];

    internal PhysicsWorld(World world)
        : base(world)
    {
    }

    /// <summary>Added to the velocity of bodies with a gravity scale, per second.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>When true (the default) queries hit trigger colliders too.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Debug lines of the queries for the renderer (off by default).</summary>
    public PhysicsDebug Debug { get; } = new();

    /// <summary>Number of colliders taking part in queries and contacts.</summary>
    public int ColliderCount => _liveCount;

    /// <summary>Sets whether colliders in the two layers make trigger contacts (all pairs do by default).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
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

    public override void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.AfterFixedStep:
                StepBodies(World.Time.FixedDeltaTime);
                RunContacts();
                break;
            case FramePhase.EndOfFrame:
                Debug.EndFrame(World.Time.DeltaTime);
                break;
        }
    }

    // ---- registration ----

    internal void Add(Collider2D c)
    {
        c.Physics = this;
        var g = c.EnsureGeometry();
        c.Proxy = _tree.Add(Fatten(g.Bounds, default), c);
        if (_liveCount == _live.Length)
        {
            int size = _liveCount * 2;
            Array.Resize(ref _live, size);
            Array.Resize(ref _liveTransforms, size);
            Array.Resize(ref _liveVersions, size);
        }
        var t = c.CachedTransform;
        c.Slot = _liveCount;
        _live[_liveCount] = c;
        _liveTransforms[_liveCount] = t;
        _liveVersions[_liveCount] = t.Version;
        _liveCount++;
    }

    internal void Remove(Collider2D c)
    {
        _tree.Remove(c.Proxy);
        c.Proxy = -1;
        int slot = c.Slot;
        int last = --_liveCount;
        if (slot != last)
        {
            var moved = _live[last];
            _live[slot] = moved;
            _liveTransforms[slot] = _liveTransforms[last];
            _liveVersions[slot] = _liveVersions[last];
            moved.Slot = slot;
        }
        _live[last] = null!;
        _liveTransforms[last] = null!;
        c.Slot = -1;
        c.Physics = null;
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

    private static Aabb Fatten(in Aabb box, Vector2 motion)
    {
        float size = MathF.Max(box.MaxX - box.MinX, box.MaxY - box.MinY);
        float margin = MathF.Min(0.1f + 0.02f * size, 0.5f);
        var fat = box.Inflated(margin);
        // Stretch ahead of the last move, so steadily moving colliders are reinserted less often.
        if (motion.x > 0f) fat.MaxX += 2f * motion.x; else fat.MinX += 2f * motion.x;
        if (motion.y > 0f) fat.MaxY += 2f * motion.y; else fat.MinY += 2f * motion.y;
        return fat;
    }

    private void Refit(Collider2D c)
    {
        var g = c.EnsureGeometry();
        var fat = _tree.FatBox(c.Proxy);
        var box = g.Bounds;
        if (fat.Contains(box) && fat.Perimeter <= 2f * box.Perimeter + 4f)
            return;
        var motion = box.Center - fat.Center;
        if (MathF.Abs(motion.x) > 10f * (box.MaxX - box.MinX + 1f) || MathF.Abs(motion.y) > 10f * (box.MaxY - box.MinY + 1f))
            motion = default; // a teleport, not a motion
        _tree.Move(c.Proxy, Fatten(box, motion));
    }

    /// <summary>Brings every proxy up to date with its collider's transform and shape.</summary>
    internal void Sync()
    {
        if (_dirty.Count > 0)
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.InDirtyList = false;
                if (c.Proxy >= 0 && ReferenceEquals(c.Physics, this))
                    Refit(c);
            }
            _dirty.Clear();
        }
        var transforms = _liveTransforms;
        var versions = _liveVersions;
        int n = _liveCount;
        for (int i = 0; i < n; i++)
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

    private static Span<T> Used<T>(T[] array, int count) => array.AsSpan(0, count);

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

    internal ReadOnlySpan<Collider2D> LiveColliders => Used(_live, _liveCount);

    internal static Span<T> AsSpan<T>(List<T> list) => CollectionsMarshal.AsSpan(list);
}
