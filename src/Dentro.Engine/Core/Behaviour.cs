using Dentro.Engine.Loop;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Core;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Initialize"/> once, inside Instantiate or scene load (parents before children, document
/// order), or when the object is first switched on; then <see cref="OnEnable"/> if enabled.</item>
/// <item><see cref="Start"/> once, in the start pass at the beginning of the frame after it was created
/// (or first enabled), before any fixed step, trigger or per-frame callback.</item>
/// <item>Each frame, at the places <see cref="World.Step"/> lists: <see cref="FixedStep"/> once per fixed step
/// (with <see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/> after each),
/// <see cref="Update"/>, <see cref="AfterUpdate"/>, and <see cref="OnBecameVisible"/> /
/// <see cref="OnBecameInvisible"/> while drawing.</item>
/// <item><see cref="OnDisable"/> whenever it or its object is switched off, and before <see cref="OnDestroy"/>.</item>
/// </list>
/// Only the callbacks a type overrides are called; the most derived override replaces the base one.
/// Within a per-frame phase, behaviours run by their type's <see cref="RunOrderAttribute"/> place, then in creation
/// order; the start pass runs in creation order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Initialized;
    internal bool EnableCalled;
    internal bool Started;
    internal bool StartQueued;
    internal int RunOrder;

    // The per-frame and after-frame lists this behaviour stays out of while it has nothing to do there.
    internal CallbackList? SkippedUpdate, SkippedAfterUpdate;

    protected Behaviour()
    {
        IsBehaviour = true;
        (Callbacks, RunOrder) = BehaviourCallbackTable.For(GetType());
    }

    /// <summary>A disabled behaviour gets no per-frame, fixed-step, after-frame or trigger callback.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            // Graphics, groups, selectables and canvases: the interface lays out again.
            if (Role != Interface.InterfaceRole.None)
                OwnerOrNull?.Transform.Ui?.Changed();
            if (OwnerOrNull is { Scene: not null } owner && !IsDestroyed)
                owner.World.Lifecycle.EnabledChanged(this);
        }
    }

    internal override bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>
    /// Takes this behaviour out of the per-frame (<see cref="Update"/>) pass while its Update would do nothing, or
    /// puts it back in its place (run order, then creation order). It stays out while switched off and on again. A
    /// behaviour put back while the pass is running is called from the next frame's pass on.
    /// </summary>
    protected void SkipUpdates(bool skip)
    {
        if (OwnerOrNull is { } owner)
            Skip(ref SkippedUpdate, owner.World.Lifecycle.Update, BehaviourCallbacks.Update, skip);
    }

    /// <summary>As <see cref="SkipUpdates"/>, for the after-frame (<see cref="AfterUpdate"/>) pass.</summary>
    protected void SkipAfterUpdates(bool skip)
    {
        if (OwnerOrNull is { } owner)
            Skip(ref SkippedAfterUpdate, owner.World.Lifecycle.AfterUpdate, BehaviourCallbacks.AfterUpdate, skip);
    }

    private void Skip(ref CallbackList? skipped, CallbackList list, BehaviourCallbacks which, bool skip)
    {
        if (skip == ReferenceEquals(skipped, list))
            return;
        skipped = skip ? list : null;
        // Listed only while started and on: the start pass and switching on list it later themselves.
        if (!Lifecycle.IsLive(this) || (Callbacks & which) == 0)
            return;
        if (skip)
            list.Remove(this);
        else
            list.Add(this);
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && OwnerOrNull is { } o && o.ActiveInHierarchy;

    /// <summary>Frame and fixed-step time of this behaviour's world.</summary>
    protected TimeInfo Time => World.Time;

    protected internal virtual void Initialize() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedStep() { }

    protected internal virtual void AfterUpdate() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider2D other) { }

    protected internal virtual void OnTriggerStay(Collider2D other) { }

    protected internal virtual void OnTriggerExit(Collider2D other) { }

    protected internal virtual void OnBecameVisible() { }

    protected internal virtual void OnBecameInvisible() { }

    /// <summary>Starts a routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body, null);

    /// <summary>
    /// Starts a routine under a name, as if started by that method's name: <see cref="StopRoutine(string)"/> stops it.
    /// For a body its owner keeps and rearms, so a routine started often starts without allocating.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body, string name) => World.Routines.Start(this, body, name);

    /// <summary>Starts the routine returned by the named method (no parameter or one), which may be private.</summary>
    /// <returns>The routine, or null (with an error logged) when no such method exists.</returns>
    public Routine? StartRoutine(string method, object? argument = null) => World.Routines.StartByName(this, method, argument);

    /// <summary>Stops the routine if it still runs; a handle to one that ended (or null) is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is { } r)
            World.Routines.Stop(r);
    }

    /// <summary>Stops the routines this behaviour started by the given method name.</summary>
    public void StopRoutine(string method) => World.Routines.StopByName(this, method);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string method, float delay) => World.DelayedCalls.Add(this, method, delay, 0f);

    /// <summary>Calls the named method after <paramref name="first"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void CallRepeating(string method, float first, float period) => World.DelayedCalls.Add(this, method, first, period);

    public void CancelCall(string method) => World.DelayedCalls.Cancel(this, method);

    public void CancelAllCalls() => World.DelayedCalls.Cancel(this, null);

    /// <summary>True when a call of the given name (any name when null) is pending for this behaviour.</summary>
    public bool IsCallPending(string? method = null) => World.DelayedCalls.IsPending(this, method);
}
