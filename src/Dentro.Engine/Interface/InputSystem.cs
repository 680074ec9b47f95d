namespace Dentro.Engine.Interface;

/// <summary>
/// The world's input: hosts enqueue events at any time between frames; in the input phase of the next frame
/// the pointer events go to the pointer handler (the interface) in order, then the keyboard state is updated.
/// Key edges: a press is seen by per-frame reads (<see cref="WentDown"/>) in the frame of the press, and by
/// fixed-step reads in exactly one fixed step, the first at or after that frame. Events are delivered
/// whatever the time scale.
/// </summary>
[RunsIn(FramePhase.Input, FramePhase.AfterFixedStep)]
public sealed class InputSystem : WorldSystem
{
    private const int KeySlots = 512;
    private readonly Queue<InputEvent> _queue = new(64); // room for a busy frame's events from the start
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _up = new bool[KeySlots];
    private readonly bool[] _fixedDown = new bool[KeySlots];
    private readonly bool[] _fixedUp = new bool[KeySlots];
    private readonly bool[] _fixedDownSeen = new bool[KeySlots];
    private readonly bool[] _fixedUpSeen = new bool[KeySlots];
    private readonly List<IPointerHandler> _handlers = [];
    // Room for a level's key-bound buttons and their copies.
    private readonly List<IKeyDownListener> _keyDownListeners = new(16);

    // Whether an edge was written since the frame's (or the fixed step's) arrays were last cleared: most frames
    // bring no key edge, and clearing arrays already clear is skipped.
    private bool _frameEdges, _fixedEdges;

    public InputSystem(World world)
        : base(world, SystemOrder.Input)
    {
    }

    /// <summary>Size of the game's screen in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Where the pointer was last seen, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Pointer events of the last input phase, in order (for tests and tools).</summary>
    public int PointerEventsThisFrame { get; private set; }

    public void Enqueue(in InputEvent e) => _queue.Enqueue(e);

    public void AddPointerHandler(IPointerHandler handler)
    {
        if (!_handlers.Contains(handler))
            _handlers.Add(handler);
    }

    public void RemovePointerHandler(IPointerHandler handler) => _handlers.Remove(handler);

    /// <summary>Tells the listener of every frame that brings a key pressed down, after the frame's events are read.</summary>
    public void AddKeyDownListener(IKeyDownListener listener)
    {
        if (!_keyDownListeners.Contains(listener))
            _keyDownListeners.Add(listener);
    }

    public void RemoveKeyDownListener(IKeyDownListener listener) => _keyDownListeners.Remove(listener);

    public bool IsHeld(KeyCode key) => Slot(key) is int i && _held[i];

    /// <summary>True in the frame the key went down; inside a fixed step, true in exactly one fixed step for each press.</summary>
    public bool WentDown(KeyCode key)
    {
        if (Slot(key) is not int i)
            return false;
        if (World.Time.InFixedStep)
        {
            if (!_fixedDown[i])
                return false;
            _fixedDownSeen[i] = true;
            return true;
        }
        return _down[i];
    }

    public bool WentUp(KeyCode key)
    {
        if (Slot(key) is not int i)
            return false;
        if (World.Time.InFixedStep)
        {
            if (!_fixedUp[i])
                return false;
            _fixedUpSeen[i] = true;
            return true;
        }
        return _up[i];
    }

    /// <summary>True when any key is held.</summary>
    public bool AnyKeyHeld => Array.IndexOf(_held, true) >= 0;

    private static int? Slot(KeyCode key)
    {
        int k = (int)key;
        return k is > 0 and < KeySlots ? k : null;
    }

    public override void Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.Input)
            DrainQueue();
        else if (phase == FramePhase.AfterFixedStep)
            ConsumeFixedEdges();
    }

    private void DrainQueue()
    {
        if (_frameEdges)
        {
            Array.Clear(_down);
            Array.Clear(_up);
            _frameEdges = false;
        }
        PointerEventsThisFrame = 0;
        bool wentDown = false;
        while (_queue.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown when Slot(e.Key) is int d:
                    if (!_held[d])
                    {
                        wentDown = true;
                        _down[d] = true;
                        _fixedDown[d] = true;
                        _frameEdges = _fixedEdges = true;
                    }
                    _held[d] = true;
                    break;
                case InputEventKind.KeyUp when Slot(e.Key) is int u:
                    if (_held[u])
                    {
                        _up[u] = true;
                        _fixedUp[u] = true;
                        _frameEdges = _fixedEdges = true;
                    }
                    _held[u] = false;
                    break;
                case InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    PointerHeld = e.Kind != InputEventKind.PointerUp && (e.Kind == InputEventKind.PointerDown || PointerHeld);
                    PointerEventsThisFrame++;
                    for (int h = 0; h < _handlers.Count; h++)
                        _handlers[h].HandlePointer(e);
                    break;
            }
        }
        if (!wentDown)
            return;
        for (int i = 0; i < _keyDownListeners.Count; i++)
            _keyDownListeners[i].KeysWentDown();
    }

    // A press stays visible to fixed-step reads until the end of the first fixed step after it: then every edge,
    // seen or not, is spent.
    private void ConsumeFixedEdges()
    {
        // The seen marks are only ever set where an edge is.
        if (!_fixedEdges)
            return;
        _fixedEdges = false;
        Array.Clear(_fixedDown);
        Array.Clear(_fixedDownSeen);
        Array.Clear(_fixedUp);
        Array.Clear(_fixedUpSeen);
    }
}
