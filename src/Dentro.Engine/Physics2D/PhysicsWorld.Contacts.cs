namespace Dentro.Engine.Physics2D;

public sealed partial class PhysicsWorld
{
    private List<ContactPair> _pairs = [];
    private List<ContactPair> _lastPairs = [];
    private readonly List<ContactPair> _candidates = [];
    private readonly HashSet<PairKey> _candidateKeys = [];
    private readonly List<Collider2D> _moved = [];

    // A cached delegate: sorting with a comparer struct would make a new one every pass.
    private static readonly Comparison<ContactPair> s_pairOrder = static (x, y) => default(ContactPairOrder).Compare(x, y);

    /// <summary>Number of trigger contacts found by the last contact pass.</summary>
    public int ContactCount => _pairs.Count;

    /// <summary>
    /// The trigger-contact pass, run after every fixed step. A contact is a pair of live colliders on different
    /// objects that overlap (touching counts), at least one of them a trigger, whose layers are not ignored by the
    /// layer matrix. New contacts send enter, continuing ones stay, and contacts that ended since the last pass
    /// (apart, switched off, destroyed, no longer a trigger) send exit; exits go first. Each goes to the behaviours of
    /// both objects, in the creation order of the colliders; a destroyed collider is still passed as the other side.
    /// A collider switched off and on again between two passes keeps its contacts without callbacks.
    /// </summary>
    internal void RunContacts()
    {
        SyncAll();
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        _pairs.Clear();

        // Candidates are pairs whose fat boxes overlap; only colliders reinserted since the last pass look for new ones.
        for (int i = 0; i < _moved.Count; i++)
        {
            var m = _moved[i];
            m.InMoveBuffer = false;
            if (!ReferenceEquals(m.Physics, this))
                continue;
            var v = new CandidateVisitor { World = this, Moved = m };
            Query(ref v, FatBox(m));
        }
        _moved.Clear();

        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            var p = _candidates[i];
            Collider2D a = p.A, b = p.B;
            if (!ReferenceEquals(a.Physics, this) || !ReferenceEquals(b.Physics, this) || (!a.IsTrigger && !b.IsTrigger)
                || !FatBox(a).Overlaps(FatBox(b)))
            {
                _candidateKeys.Remove(p.Key);
                _candidates[i] = _candidates[^1];
                _candidates.RemoveAt(_candidates.Count - 1);
                continue;
            }
            var ao = a.Owner;
            var bo = b.Owner;
            if (ReferenceEquals(ao, bo) || (_ignoredLayers[ao.Layer] & (1 << bo.Layer)) != 0)
                continue;
            if (ShapeMath.Overlaps(a.Geometry, b.Geometry))
                _pairs.Add(p);
        }
        AsSpan(_pairs).Sort(s_pairOrder);

        // Both lists are in pair order, so one walk along the other tells which pairs are new, kept or gone.
        // Callbacks may switch colliders off or destroy them; the pair lists are not touched while sending.
        int j = 0;
        foreach (var p in _lastPairs)
            if (!Follows(_pairs, ref j, p))
                Send(p, BehaviourCallbacks.TriggerExit);
        j = 0;
        foreach (var p in _pairs)
            Send(p, Follows(_lastPairs, ref j, p) ? BehaviourCallbacks.TriggerStay : BehaviourCallbacks.TriggerEnter);
    }

    /// <summary>Moves <paramref name="at"/> along the sorted <paramref name="pairs"/> past every pair before <paramref name="p"/>; true when p is there.</summary>
    private static bool Follows(List<ContactPair> pairs, ref int at, in ContactPair p)
    {
        var order = default(ContactPairOrder);
        while (at < pairs.Count && order.Compare(pairs[at], p) < 0)
            at++;
        return at < pairs.Count && order.Compare(pairs[at], p) == 0;
    }

    /// <summary>Queues a collider to look for new contact candidates at the next pass (added, reinserted, made a trigger).</summary>
    internal void MarkMoved(Collider2D c)
    {
        if (c.InMoveBuffer)
            return;
        c.InMoveBuffer = true;
        _moved.Add(c);
    }

    private static void Send(in ContactPair p, BehaviourCallbacks which)
    {
        var a = p.A.OwnerOrNull;
        var b = p.B.OwnerOrNull;
        if (a is not null)
            Lifecycle.SendTrigger(a, which, p.B);
        if (b is not null)
            Lifecycle.SendTrigger(b, which, p.A);
    }

    private struct CandidateVisitor : IBoxVisitor
    {
        public PhysicsWorld World;
        public Collider2D Moved;

        public bool Visit(Collider2D other)
        {
            if (ReferenceEquals(other, Moved) || (!other.IsTrigger && !Moved.IsTrigger))
                return true;
            var pair = Moved.InstanceId < other.InstanceId ? new ContactPair(Moved, other) : new ContactPair(other, Moved);
            if (World._candidateKeys.Add(pair.Key))
                World._candidates.Add(pair);
            return true;
        }
    }
}
