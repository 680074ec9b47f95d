namespace Dentro.Engine.Physics2D;

public sealed partial class PhysicsWorld
{
    private List<ContactPair> _pairs = [];
    private List<ContactPair> _lastPairs = [];
    private HashSet<PairKey> _keys = [];
    private HashSet<PairKey> _lastKeys = [];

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
        Sync();
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        (_keys, _lastKeys) = (_lastKeys, _keys);
        _pairs.Clear();
        _keys.Clear();

        for (int i = 0; i < _liveCount; i++)
        {
            var c = _live[i];
            if (!c.IsTrigger)
                continue;
            var v = new TriggerVisitor { World = this, Trigger = c, Layer = c.Owner.Layer };
            _tree.Query(ref v, c.Geometry.Bounds);
        }
        AsSpan(_pairs).Sort(s_pairOrder);
        foreach (var p in _pairs)
            _keys.Add(p.Key);

        // Callbacks may switch colliders off or destroy them; the pair lists are not touched while sending.
        foreach (var p in _lastPairs)
            if (!_keys.Contains(p.Key))
                Send(p, BehaviourCallbacks.TriggerExit);
        foreach (var p in _pairs)
            Send(p, _lastKeys.Contains(p.Key) ? BehaviourCallbacks.TriggerStay : BehaviourCallbacks.TriggerEnter);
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

    private struct TriggerVisitor : IBoxVisitor
    {
        public PhysicsWorld World;
        public Collider2D Trigger;
        public int Layer;

        public bool Visit(Collider2D other)
        {
            if (ReferenceEquals(other, Trigger))
                return true;
            // Two triggers meet once: from the one made first.
            if (other.IsTrigger && other.InstanceId < Trigger.InstanceId)
                return true;
            var otherOwner = other.Owner;
            if (ReferenceEquals(otherOwner, Trigger.Owner))
                return true;
            if ((World._ignoredLayers[Layer] & (1 << otherOwner.Layer)) != 0)
                return true;
            if (!ShapeMath.Overlaps(Trigger.Geometry, other.Geometry))
                return true;
            World._pairs.Add(Trigger.InstanceId < other.InstanceId ? new ContactPair(Trigger, other) : new ContactPair(other, Trigger));
            return true;
        }
    }
}
