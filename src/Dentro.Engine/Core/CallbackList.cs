namespace Dentro.Engine.Core;

/// <summary>
/// Behaviours that receive one callback, kept by their type's run order, then creation order. Adds made while the
/// list is being walked wait until the walk ends; removals leave a hole that is closed afterwards, so walking never
/// allocates.
/// </summary>
internal sealed class CallbackList
{
    // Made with room, so the behaviours a level adds in play seldom grow them.
    private readonly List<Behaviour?> _items = new(256);
    private readonly List<Behaviour> _pending = new(32);
    private int _walkers;
    private int _holes;

    public int Count => _items.Count - _holes + _pending.Count;

    public void Add(Behaviour b)
    {
        // A behaviour that left this list while it has nothing to do there stays out until it asks back in.
        if (ReferenceEquals(b.SkippedUpdate, this) || ReferenceEquals(b.SkippedAfterUpdate, this))
            return;
        if (_walkers > 0)
        {
            _pending.Add(b);
            return;
        }
        Insert(b);
    }

    private void Insert(Behaviour b)
    {
        int lo = 0, hi = _items.Count;
        if (hi > 0 && _items[hi - 1] is { } last && RunsBefore(last, b))
        {
            _items.Add(b);
            return;
        }
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var m = _items[mid];
            // Holes only exist outside walks after Compact, so every slot is set here.
            if (RunsBefore(m!, b))
                lo = mid + 1;
            else
                hi = mid;
        }
        // Listed once: one asking back in during its own start is listed by the start pass too.
        if (lo < _items.Count && ReferenceEquals(_items[lo], b))
            return;
        _items.Insert(lo, b);
    }

    private static bool RunsBefore(Behaviour a, Behaviour b) =>
        a.RunOrder != b.RunOrder ? a.RunOrder < b.RunOrder : a.InstanceId < b.InstanceId;

    public void Remove(Behaviour b)
    {
        int p = _pending.IndexOf(b);
        if (p >= 0)
        {
            _pending.RemoveAt(p);
            return;
        }
        int i = _items.IndexOf(b);
        if (i < 0)
            return;
        if (_walkers > 0)
        {
            _items[i] = null;
            _holes++;
        }
        else
        {
            _items.RemoveAt(i);
        }
    }

    /// <summary>Room for <paramref name="more"/> behaviours beyond those listed now.</summary>
    public void Reserve(int more) => _items.EnsureCapacity(_items.Count + _pending.Count + more);

    public int BeginWalk()
    {
        _walkers++;
        return _items.Count;
    }

    public Behaviour? this[int index] => _items[index];

    public void EndWalk()
    {
        if (--_walkers > 0)
            return;
        if (_holes > 0)
        {
            _items.RemoveAll(static b => b is null);
            _holes = 0;
        }
        if (_pending.Count > 0)
        {
            foreach (var b in _pending)
                Insert(b);
            _pending.Clear();
        }
    }
}
