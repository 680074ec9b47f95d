namespace Dentro.Engine.Interface;

/// <summary>
/// An ordered list of actions run together (a button's clicks, a toggle's changes). Content binds entries as
/// <see cref="Calls"/>; the game adds, replaces (<c>list[0] = Hide</c>), removes or clears them. Running the list
/// runs the entries present when it starts, in order; one that throws is logged and the rest still run.
/// </summary>
[Serializable]
public sealed class ActionList
{
    /// <summary>The entries bound in content; they become the list's first entries when it is first used.</summary>
    public List<SceneCall> Calls = [];

    private List<Action>? _actions;
    private Action[] _running = [];

    private List<Action> Actions
    {
        get
        {
            if (_actions is null)
            {
                _actions = new List<Action>(Calls.Count);
                foreach (var call in Calls)
                    _actions.Add(call.Invoke);
            }
            return _actions;
        }
    }

    public int Count => _actions?.Count ?? Calls.Count;

    public Action this[int index]
    {
        get => Actions[index];
        set => Actions[index] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Actions.Add(action);
    }

    /// <summary>Removes the last entry equal to <paramref name="action"/>; false when there is none.</summary>
    public bool Remove(Action action)
    {
        int i = Actions.LastIndexOf(action);
        if (i < 0)
            return false;
        Actions.RemoveAt(i);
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

    public void Clear() => Actions.Clear();

    public bool Contains(Action action) => Actions.Contains(action);

    public void Invoke()
    {
        // Untouched by the game, the list is its bound calls: they run without a delegate made for each.
        if (_actions is null)
        {
            InvokeCalls();
            return;
        }
        var actions = _actions;
        int n = actions.Count;
        if (n == 0)
            return;
        if (_running.Length < n)
            _running = new Action[n];
        // Entries may change the list while it runs.
        var running = _running;
        _running = [];
        actions.CopyTo(0, running, 0, n);
        for (int i = 0; i < n; i++)
        {
            try
            {
                running[i]();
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
        // Entries added while the calls run make the list of delegates; the bound calls stay as they were.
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
}
