using System.Runtime.InteropServices;

namespace Dentro.Engine.Physics2D;

public sealed partial class PhysicsWorld
{
    // A pair whose fat boxes overlap, with the shape test's answer for the two shapes as they were then.
    private struct Candidate
    {
        public ContactPair Pair;
        public int VersionA;
        public int VersionB;
        public bool Tested;
        public bool Overlap;
        // Whether the two objects may make a contact (different objects, layers not ignored), as of LayerEpoch.
        public bool Allowed;
        public int LayerEpoch;
    }

    // Bumped by every change that can change whether two colliders' layers allow a contact: a layer of a live
    // collider's object, the layer matrix, a collider going live (its layer may have changed while it was off).
    // A new candidate's 0 is never current.
    private int _layerEpoch = 1;

    private List<ContactPair> _pairs = [];
    private List<ContactPair> _lastPairs = [];
    // In pair order, so the contacts come out of one walk along them already sorted. Room for a level's usual count
    // from the start, so play does not grow them.
    private readonly List<Candidate> _candidates = new(64);
    private readonly List<Candidate> _fresh = new(16);
    private readonly HashSet<PairKey> _candidateKeys = [];
    private readonly List<Collider2D> _moved = [];

    // A cached delegate: sorting with a comparer struct would make a new one every pass.
    private static readonly Comparison<ContactPair> s_pairOrder = static (x, y) => default(ContactPairOrder).Compare(x, y);
    private static readonly Comparison<Candidate> s_candidateOrder = static (x, y) => default(ContactPairOrder).Compare(x.Pair, y.Pair);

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
        if (++_step % SettleCheckSteps == 0)
            SettleStill();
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
        if (_fresh.Count > 0)
            MergeFresh();

        // One walk keeps the candidates in order, drops those that ended, and tests only pairs whose shapes changed.
        var candidates = CollectionsMarshal.AsSpan(_candidates);
        int kept = 0;
        bool sorted = true;
        var order = default(ContactPairOrder);
        for (int i = 0; i < candidates.Length; i++)
        {
            var c = candidates[i];
            Collider2D a = c.Pair.A, b = c.Pair.B;
            if (!ReferenceEquals(a.Physics, this) || !ReferenceEquals(b.Physics, this) || (!a.IsTrigger && !b.IsTrigger)
                || !FatBox(a).Overlaps(FatBox(b)))
            {
                _candidateKeys.Remove(c.Pair.Key);
                continue;
            }
            if (c.LayerEpoch != _layerEpoch)
            {
                var ao = a.Owner;
                var bo = b.Owner;
                c.Allowed = !ReferenceEquals(ao, bo) && (_ignoredLayers[ao.Layer] & (1 << bo.Layer)) == 0;
                c.LayerEpoch = _layerEpoch;
            }
            if (c.Allowed)
            {
                if (!c.Tested || c.VersionA != a.GeometryVersion || c.VersionB != b.GeometryVersion)
                {
                    c.Tested = true;
                    c.Overlap = ShapeMath.Overlaps(a.Geometry, b.Geometry);
                    c.VersionA = a.GeometryVersion;
                    c.VersionB = b.GeometryVersion;
                }
                if (c.Overlap)
                {
                    // Ids renewed since a pair was listed would break the order: sort as before then.
                    if (_pairs.Count > 0 && order.Compare(_pairs[^1], c.Pair) >= 0)
                        sorted = false;
                    _pairs.Add(c.Pair);
                }
            }
            candidates[kept++] = c;
        }
        _candidates.RemoveRange(kept, candidates.Length - kept);
        if (!sorted)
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

    // Sorts the pass's new candidates (a few) and merges them into the ordered list in place, from its end.
    private void MergeFresh()
    {
        var fresh = CollectionsMarshal.AsSpan(_fresh);
        if (fresh.Length > 1)
            fresh.Sort(s_candidateOrder);
        int i = _candidates.Count - 1, k = fresh.Length - 1;
        CollectionsMarshal.SetCount(_candidates, _candidates.Count + fresh.Length);
        var all = CollectionsMarshal.AsSpan(_candidates);
        var order = default(ContactPairOrder);
        for (int w = all.Length - 1; k >= 0; w--)
            all[w] = i >= 0 && order.Compare(all[i].Pair, fresh[k].Pair) > 0 ? all[i--] : fresh[k--];
        _fresh.Clear();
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
                World._fresh.Add(new Candidate { Pair = pair });
            return true;
        }
    }
}
