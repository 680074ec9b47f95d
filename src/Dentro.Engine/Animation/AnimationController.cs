namespace Dentro.Engine.Animation;

/// <summary>
/// A state-machine stand-in: named trigger, bool, float and integer parameters, a current state, and a record of
/// every call in <see cref="History"/>. A trigger with a matching <see cref="Transitions"/> entry plays that state;
/// any other trigger stays set until reset. When a state has played (on the scaled clock, times
/// <see cref="Speed"/>) for the duration of one of its <see cref="EndBindings"/>, the binding's method is called by
/// name on the object, once per play.
/// </summary>
public sealed class AnimationController : Behaviour
{
    private const float Tolerance = 1e-5f;

    public List<AnimationEndBinding> EndBindings = [];
    public List<TriggerTransition> Transitions = [];

    /// <summary>Played when the component initialises, unless empty.</summary>
    public string DefaultState = string.Empty;

    public float Speed = 1f;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private long _stateFrame;
    private float _timeBefore;
    private int _plays;

    /// <summary>Every call made on the controller, in order (with room for a level's first few, so a trigger set in play grows nothing).</summary>
    public List<ControllerCall> History { get; } = new(16);

    /// <summary>The state playing, or null before any.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime { get; private set; }

    protected internal override void Initialize()
    {
        if (!string.IsNullOrEmpty(DefaultState))
            Enter(DefaultState);
    }

    public void SetTrigger(string name)
    {
        Record(ControllerCallKind.SetTrigger, name, null);
        foreach (var t in Transitions)
        {
            if (t.Trigger == name)
            {
                _triggers.Remove(name);
                Enter(t.State);
                return;
            }
        }
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        Record(ControllerCallKind.ResetTrigger, name, null);
        _triggers.Remove(name);
    }

    /// <summary>True while a trigger is set and not consumed or reset (not recorded).</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        Record(ControllerCallKind.SetBool, name, value);
        _bools[name] = value;
    }

    /// <summary>The bool parameter, false when never set.</summary>
    public bool GetBool(string name)
    {
        bool v = _bools.GetValueOrDefault(name);
        Record(ControllerCallKind.GetBool, name, v);
        return v;
    }

    public void SetFloat(string name, float value)
    {
        Record(ControllerCallKind.SetFloat, name, value);
        _floats[name] = value;
    }

    public float GetFloat(string name)
    {
        float v = _floats.GetValueOrDefault(name);
        Record(ControllerCallKind.GetFloat, name, v);
        return v;
    }

    public void SetInteger(string name, int value)
    {
        Record(ControllerCallKind.SetInteger, name, value);
        _ints[name] = value;
    }

    public int GetInteger(string name)
    {
        int v = _ints.GetValueOrDefault(name);
        Record(ControllerCallKind.GetInteger, name, v);
        return v;
    }

    /// <summary>Plays a state from its start (again if it is playing).</summary>
    public void Play(string state)
    {
        Record(ControllerCallKind.Play, state, null);
        Enter(state);
    }

    protected internal override void Update()
    {
        if (CurrentState is null || _stateFrame == World.Time.FrameCount)
            return;
        float before = _timeBefore;
        StateTime += Time.DeltaTime * Speed;
        _timeBefore = StateTime;
        string state = CurrentState;
        int play = _plays;
        foreach (var b in EndBindings)
        {
            if (b.State != state || !(before + Tolerance < b.Duration) || StateTime + Tolerance < b.Duration)
                continue;
            Owner.CallByName(b.Method);
            // The method may have played a state: that play's bindings wait for their own time.
            if (_plays != play)
                return;
        }
    }

    private void Enter(string state)
    {
        _plays++;
        CurrentState = state;
        StateTime = 0f;
        _timeBefore = -1f;
        _stateFrame = World.Time.FrameCount;
    }

    private void Record(ControllerCallKind kind, string name, object? value) =>
        History.Add(new ControllerCall(kind, name, value, World.Time.FrameCount));
}
