using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dentro.Engine.Interface;

/// <summary>
/// An ordered list of actions run together (a button's clicks, a toggle's changes). Content binds entries as
/// <see cref="Calls"/>; the game adds, replaces (<c>list[0] = Hide</c>), removes or clears them. Running the list
/// runs the entries present when it starts, in order; one that throws is logged and the rest still run.
/// </summary>
[Serializable]
public sealed class ActionList
{
    // Room made with the list (at load) for the entries the game sets and for a run's copy of them, so that the
    // first change or run in play grows nothing.
    private const int Room = 4;

    private static readonly MethodInfo s_callInvoke = typeof(SceneCall).GetMethod(nameof(SceneCall.Invoke))!;

    /// <summary>The entries bound in content; they become the list's first entries when it is first used.</summary>
    public List<SceneCall> Calls = [];

    // Once the game has touched the list, its entries: each a bound call (a SceneCall, run as it is, with no
    // delegate made for it) or an action. Until then the entries are Calls.
    private bool _touched;
    private object[] _entries = new object[Room];
    private int _count;
    private object[] _running = new object[Room];

    public int Count => _touched ? _count : Calls.Count;

    public Action this[int index]
    {
        get
        {
            Touch();
            return _entries[Checked(index)] switch
            {
                Action a => a,
                var e => Unsafe.As<SceneCall>(e).Invoke,
            };
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Touch();
            _entries[Checked(index)] = value;
        }
    }

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Touch();
        if (_count == _entries.Length)
            Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = action;
    }

    /// <summary>Removes the last entry equal to <paramref name="action"/>; false when there is none.</summary>
    public bool Remove(Action action)
    {
        Touch();
        int i = LastIndexOf(action);
        if (i < 0)
            return false;
        _count--;
        Array.Copy(_entries, i + 1, _entries, i, _count - i);
        _entries[_count] = null!;
        return true;
    }

    /// <summary>Replaces the first entry, or adds it when the list is empty.</summary>
    public void SetFirst(Action action)
    {
        if (Count == 0)
            Add(action);
        else
            this[0] = action;
    }

    public void Clear()
    {
        Touch();
        Array.Clear(_entries, 0, _count);
        _count = 0;
    }

    public bool Contains(Action action)
    {
        Touch();
        return LastIndexOf(action) >= 0;
    }

    public void Invoke()
    {
        // Untouched by the game, the list is its bound calls.
        if (!_touched)
        {
            InvokeCalls();
            return;
        }
        int n = _count;
        if (n == 0)
            return;
        if (_running.Length < n)
            _running = new object[n];
        // Entries may change the list while it runs.
        var running = _running;
        _running = [];
        Array.Copy(_entries, running, n);
        for (int i = 0; i < n; i++)
        {
            try
            {
                if (running[i] is Action a)
                    a();
                else
                    Unsafe.As<SceneCall>(running[i]).Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"Interface action failed: {e}");
            }
            running[i] = null!;
        }
        _running = running;
    }

    private void InvokeCalls()
    {
        // Entries added while the calls run make the list's own entries; the bound calls stay as they were.
        var calls = Calls;
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                calls[i].Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"Interface action failed: {e}");
            }
        }
    }

    // The first use by the game: the bound calls become the first entries.
    private void Touch()
    {
        if (_touched)
            return;
        _touched = true;
        var calls = Calls;
        int n = calls.Count;
        if (_entries.Length < n)
            _entries = new object[n * 2];
        for (int i = 0; i < n; i++)
            _entries[i] = calls[i];
        _count = n;
    }

    private int Checked(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return index;
    }

    // An entry equals an action as a delegate made of it would: a bound call equals a delegate to its Invoke.
    private int LastIndexOf(Action? action)
    {
        if (action is null)
            return -1;
        for (int i = _count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e is Action a ? a.Equals(action) : action.HasSingleTarget && ReferenceEquals(action.Target, e) && action.Method == s_callInvoke)
                return i;
        }
        return -1;
    }
}
