/*
 * Advances tweens and sequences in time. Tick moves a top-level node: it counts off the delay,
 * lets Begin read the start values, then StepForward or StepBackward moves the playhead held in
 * Loop and Local. Evaluate turns that playhead into an eased value for Write, or, for a sequence,
 * into a timeline position for SeqGoto, which places children through GotoNested rather than Tick.
 * User callbacks run in the middle of these steps and may kill the node or destroy its target, so
 * the stepping code tests Alive or Dead before it goes on. A node must be Reset before it is used
 * again.
 */
namespace Dentro.Engine.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. Its generation is bumped when it
/// is killed, so handles to a recycled node read as inactive and their controls do nothing.
/// </summary>
internal sealed class TweenNode
{
    // Frame deltas are float32: a callback placed at N frames' worth must not slip a frame on rounding.
    internal const double Tolerance = 1e-6;

    // A huge step over a tiny loop must not spin: after this many loops in one update the rest is folded.
    private const int MaxLoopsPerUpdate = 64;

    /// <summary>
    /// Holds either a child node or a callback at a time on the sequence's timeline. It is a struct
    /// in a list, so a change to a copy is lost unless the copy is stored back at its index.
    /// </summary>
    internal struct Item
    {
        public double At;
        public TweenNode? Node;
        public TweenCallback Callback;
        /// <summary>
        /// Tells which side of the callback the playhead is on; RunItem compares it with the new
        /// time to detect a crossing. Children do not use it.
        /// </summary>
        public bool Fired;
    }

    /// <summary>
    /// Reset leaves this alone: setting it back to 0 would let an old handle match the node's next
    /// use.
    /// </summary>
    public int Generation;
    public TweenSystem System = null!;
    public TweenKind Kind;

    // settings
    public float Duration;
    public float Delay;
    /// <summary>
    /// Negative means endless. The stepping code ends a finite tween once Loop reaches Loops - 1,
    /// so 0 plays like 1.
    /// </summary>
    public int Loops = 1;
    public LoopKind LoopKind;
    /// <summary>
    /// Applied in Tick, to the delay as well as the motion. GotoNested takes its time straight from
    /// the parent, so a child's own factor has no effect there.
    /// </summary>
    public float TimeScale = 1f;
    public bool Unscaled;
    public Ease Ease;
    public AnimationCurve? Curve;
    public Func<float, float>? CustomEase;
    public EngineObject? Target;
    /// <summary>
    /// Kept apart from Target so that a tween that never had a target is not taken for one whose
    /// target has since come to compare equal to null.
    /// </summary>
    public bool HasTarget;
    public bool LocalPath;
    public PathKind PathKind;

    // values
    public Vector4 From;
    /// <summary>
    /// For a path, BuildPath overwrites this with the last waypoint.
    /// </summary>
    public Vector4 To;
    /// <summary>
    /// Each value kind needs a full pair: this plain form, or the State form below. The plain
    /// delegate wins when both are set, and the State form is called without a null check.
    /// </summary>
    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Vector3>? GetVector;
    public Action<Vector3>? SetVector;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;
    // Or a getter and setter on a state object (StateGetter and StateSetter are the caller's typed delegates).
    public object? State;
    public Delegate? StateGetter;
    public Delegate? StateSetter;
    public Func<Delegate, object, float>? GetFloatOf;
    public Action<Delegate, object, float>? SetFloatOf;
    public Func<Delegate, object, Vector3>? GetVectorOf;
    public Action<Delegate, object, Vector3>? SetVectorOf;
    public Func<Delegate, object, Color>? GetColorOf;
    public Action<Delegate, object, Color>? SetColorOf;
    public Transform? Transform;
    public IColorTarget? ColorTarget;
    public Vector3[]? Waypoints;
    /// <summary>
    /// May be longer than the current path needs, as buffers are reused; entries from _sampleCount
    /// on are stale.
    /// </summary>
    private Vector3[] _samples = [];
    /// <summary>
    /// Distance along the samples from the start to sample i. It never decreases, which the binary
    /// search in PathPoint relies on.
    /// </summary>
    private float[] _lengths = [];
    private int _sampleCount;

    // callbacks
    public TweenCallback OnStart;
    public TweenCallback OnUpdate;
    public TweenCallback OnStep;
    public TweenCallback OnComplete;

    // state
    public bool Killed;
    public bool Completed;
    public bool Started;
    public bool Paused;
    public bool Backwards;
    public bool Nested;
    public bool FirstUpdateDone;
    public double CreatedClock;
    public double DelayElapsed;
    public int Loop;
    /// <summary>
    /// Runs from 0 to Duration in each loop, also in a yoyo loop that plays mirrored; Evaluate does
    /// the mirroring.
    /// </summary>
    public double Local;

    // nested state: position on the parent's timeline
    private double _nestedTime = -1;
    private bool _nestedDone;
    /// <summary>
    /// Set once the child's target is gone. GotoNested then returns at once, while the rest of the
    /// sequence plays on.
    /// </summary>
    private bool _lost;

    // sequence
    public readonly List<Item> Items = [];
    private double _seqTime;
    /// <summary>
    /// False until the timeline is first placed, so that first move counts as forward.
    /// </summary>
    private bool _seqEvaluated;

    public bool TargetGone => HasTarget && Target == null;

    public bool Dead => Killed || TargetGone;

    /// <summary>Length on a parent's timeline: delay plus every loop (an endless child counts one loop).</summary>
    public double FullDuration => Delay + (double)Duration * (Loops < 0 ? 1 : Math.Max(1, Loops));

    /// <summary>
    /// Restores the defaults for the next use. System and the path arrays stay; the arrays are
    /// handed over by GiveBackPath. A field added to the class needs a line here, or its value
    /// leaks into the next tween.
    /// </summary>
    public void Reset()
    {
        Kind = TweenKind.Interval;
        Duration = 0f;
        Delay = 0f;
        Loops = 1;
        LoopKind = LoopKind.Restart;
        TimeScale = 1f;
        Unscaled = false;
        Ease = Ease.Unset;
        Curve = null;
        CustomEase = null;
        Target = null;
        HasTarget = false;
        LocalPath = false;
        PathKind = PathKind.Linear;
        From = default;
        To = default;
        GetFloat = null;
        SetFloat = null;
        GetVector = null;
        SetVector = null;
        GetColor = null;
        SetColor = null;
        State = null;
        StateGetter = null;
        StateSetter = null;
        GetFloatOf = null;
        SetFloatOf = null;
        GetVectorOf = null;
        SetVectorOf = null;
        GetColorOf = null;
        SetColorOf = null;
        Transform = null;
        ColorTarget = null;
        Waypoints = null;
        _sampleCount = 0;
        OnStart = default;
        OnUpdate = default;
        OnStep = default;
        OnComplete = default;
        Killed = false;
        Completed = false;
        Started = false;
        Paused = false;
        Backwards = false;
        Nested = false;
        FirstUpdateDone = false;
        CreatedClock = 0;
        DelayElapsed = 0;
        Loop = 0;
        Local = 0;
        // -1 lies off the timeline, so the first GotoNested(0) is not skipped as a move to the
        // same place.
        _nestedTime = -1;
        _nestedDone = false;
        _lost = false;
        Items.Clear();
        _seqTime = 0;
        _seqEvaluated = false;
    }

    // ---- top-level update ----

    /// <summary>One update of a top-level node by <paramref name="frameDelta"/> seconds of its clock.</summary>
    public void Tick(double frameDelta, double clockNow)
    {
        if (Dead)
        {
            // Matters when the target has gone; for a node already killed it does nothing.
            Kill();
            return;
        }
        if (Paused)
            return;
        double dt;
        if (!FirstUpdateDone)
        {
            // Time counts from creation: a tween made earlier in this frame has had no time yet.
            FirstUpdateDone = true;
            // Example: made at clock 10.00 and first ticked at 10.02, it gets 0.02 s whatever the
            // frame delta. Pause sets FirstUpdateDone, so time spent paused before the first
            // update is not counted here.
            dt = Math.Max(0, clockNow - CreatedClock) * TimeScale;
        }
        else
        {
            dt = frameDelta * TimeScale;
        }
        if (!Started)
        {
            if (DelayElapsed + dt < Delay - Tolerance)
            {
                DelayElapsed += dt;
                return;
            }
            // Time left over after the delay goes into the motion. With Delay 0.5, DelayElapsed
            // 0.49 and dt 0.02, 0.01 ends the delay and 0.01 moves the playhead.
            dt = Math.Max(0, dt - (Delay - DelayElapsed));
            DelayElapsed = Delay;
            if (!Begin())
                return;
        }
        if (Backwards)
            StepBackward(dt);
        else
            StepForward(dt);
    }

    /// <summary>Takes the start values and runs the start callback; false when that ended the tween.</summary>
    private bool Begin()
    {
        Started = true;
        // Read after the delay, not at creation, and before OnStart, so a start callback that
        // changes the driven value does not change From.
        CaptureFrom();
        Invoke(OnStart);
        if (Dead)
        {
            Kill();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Spends dt loop by loop and carries the rest over each boundary. With Duration 1, Local 0.9
    /// and dt 0.3, the loop's end is evaluated, OnStep runs, and the next loop is placed at 0.2.
    /// OnUpdate runs once per call, however many loops were crossed.
    /// </summary>
    private void StepForward(double dt)
    {
        double d = Duration;
        if (d <= Tolerance)
        {
            // A zero-length loop takes one whole loop per update, so an endless one never spins.
            Evaluate(Loops < 0 ? Loop : Math.Max(0, Loops - 1), d);
            if (!Alive())
                return;
            Invoke(OnUpdate);
            if (!Alive())
                return;
            if (Loops < 0)
            {
                Invoke(OnStep);
                if (!Alive())
                    return;
                Loop++;
                if (Kind == TweenKind.Sequence)
                    SeqJump(0);
                return;
            }
            Invoke(OnStep);
            if (Alive())
                Finish();
            return;
        }
        double remaining = dt;
        int guard = 0;
        while (true)
        {
            // A step that lands within Tolerance of the end takes the branch below, which sets
            // Local to exactly d.
            if (Local + remaining < d - Tolerance)
            {
                Local += remaining;
                Evaluate(Loop, Local);
                if (Alive())
                    Invoke(OnUpdate);
                if (Dead)
                    Kill();
                return;
            }
            // Clamped because a landing just short of the end, within Tolerance, would leave a
            // tiny negative rest.
            remaining = Math.Max(0, remaining - (d - Local));
            Local = d;
            Evaluate(Loop, d);
            if (!Alive())
                return;
            if (Loops >= 0 && Loop >= Loops - 1)
            {
                Invoke(OnUpdate);
                if (!Alive())
                    return;
                Invoke(OnStep);
                if (Alive())
                    Finish();
                return;
            }
            Invoke(OnStep);
            if (!Alive())
                return;
            Loop++;
            Local = 0;
            // Marks the callback items as not fired, so the new loop runs them again. A yoyo loop
            // instead turns round where it is and crosses them the other way.
            if (Kind == TweenKind.Sequence && LoopKind != LoopKind.Yoyo)
                SeqJump(0);
            if (remaining <= Tolerance)
            {
                // Landed on a loop boundary: the end value shows this frame, the next loop moves on from it.
                Invoke(OnUpdate);
                if (Dead)
                    Kill();
                return;
            }
            // Example: for a 0.01 s loop and a 10 s step, 64 loops use 0.64 s and the other 9.36 s
            // shrink to less than one loop. The folded loops run no OnStep and are not added to
            // Loop.
            if (++guard == MaxLoopsPerUpdate)
                remaining %= d;
        }
    }

    /// <summary>
    /// Mirror of StepForward. With Duration 1, Loop 1, Local 0.1 and dt 0.3, it evaluates the start
    /// of loop 1, runs OnStep, then goes to loop 0 at 0.8.
    /// </summary>
    private void StepBackward(double dt)
    {
        double d = Duration;
        // A zero-length loop has no earlier position to go back to, so the node is left as it is.
        if (d <= Tolerance)
            return;
        double remaining = dt;
        int guard = 0;
        while (true)
        {
            if (Local - remaining > Tolerance)
            {
                Local -= remaining;
                Evaluate(Loop, Local);
                if (Alive())
                    Invoke(OnUpdate);
                if (Dead)
                    Kill();
                return;
            }
            remaining = Math.Max(0, remaining - Local);
            Local = 0;
            if (Loops >= 0 && Loop <= 0)
            {
                // Rewound to the very start: it rests there, still alive, until played again.
                Evaluate(0, 0);
                if (Alive())
                    Invoke(OnUpdate);
                // Pausing stops Tick from evaluating the start and running OnUpdate again on each
                // update; PlayForward clears it.
                if (Alive())
                    Paused = true;
                return;
            }
            Evaluate(Loop, 0);
            if (!Alive())
                return;
            // Rewinding through a loop's start finishes that loop step as well; its callback may turn the tween round.
            Invoke(OnStep);
            if (!Alive())
                return;
            if (!Backwards)
            {
                // Loop is still the loop just rewound and Local is 0, so the unspent time replays
                // it from its start. If the callback also paused the tween, the rest is dropped.
                if (!Paused && remaining > Tolerance)
                {
                    StepForward(remaining);
                    return;
                }
                Invoke(OnUpdate);
                if (Dead)
                    Kill();
                return;
            }
            // Goes below 0 for an endless tween. The yoyo test (loop & 1) still holds there, as -1
            // & 1 is 1.
            Loop--;
            Local = d;
            // Marks the callback items as already fired, so that moving back over them runs them.
            if (Kind == TweenKind.Sequence && LoopKind != LoopKind.Yoyo)
                SeqJump(Duration);
            if (++guard == MaxLoopsPerUpdate)
                remaining %= d;
        }
    }

    /// <summary>
    /// Not a plain test: it also kills the node when the target is gone. Call it after anything
    /// that runs user code, and stop if it returns false.
    /// </summary>
    private bool Alive()
    {
        if (Killed)
            return false;
        if (TargetGone)
        {
            Kill();
            return false;
        }
        return true;
    }

    private void Finish()
    {
        // Set before the callback, so a Complete called from inside it returns at once instead of
        // finishing twice. Kill comes last, so handles can still read the node during the
        // callback.
        Completed = true;
        Invoke(OnComplete);
        Kill();
    }

    /// <summary>Jumps to the end and completes; sequence callbacks on the way run only when asked.</summary>
    public void CompleteNow(bool withCallbacks)
    {
        // The Completed test stops OnComplete from re-entering.
        if (Killed || Completed || Nested)
            return;
        if (TargetGone)
        {
            Kill();
            return;
        }
        // Skips whatever is left of the delay; a tween not yet started still takes its start
        // values and runs OnStart.
        FirstUpdateDone = true;
        DelayElapsed = Delay;
        if (!Started && !Begin())
            return;
        // An endless tween keeps its current loop and ends at that loop's end.
        if (Loops >= 0)
            Loop = Math.Max(0, Loops - 1);
        Local = Duration;
        // When the timeline ends at Duration, this marks the callback items as fired beforehand,
        // so the Evaluate below does not run them. That call still moves the children to their
        // places.
        if (Kind == TweenKind.Sequence && !withCallbacks)
            SeqJump(SeqTimeOf(Loop, Duration));
        Evaluate(Loop, Duration);
        if (Alive())
            Finish();
    }

    public void Kill()
    {
        if (Killed)
            return;
        Killed = true;
        // Raised once per use, thanks to the early return above. Items stays filled because a
        // callback may kill the sequence while SeqGoto is still walking the list.
        Generation++;
        foreach (var item in Items)
            item.Node?.Kill();
    }

    // ---- values ----

    private void CaptureFrom()
    {
        // Every kind is stored in a Vector4 so that Evaluate needs one formula; floats and alpha
        // use x alone. Intervals and sequences have nothing to read.
        switch (Kind)
        {
            case TweenKind.Float:
                From = new Vector4(GetFloat is { } getFloat ? getFloat() : GetFloatOf!(StateGetter!, State!), 0f, 0f, 0f);
                break;
            case TweenKind.Vector3:
                From = GetVector is { } getVector ? getVector() : GetVectorOf!(StateGetter!, State!);
                break;
            case TweenKind.Color:
                From = GetColor is { } getColor ? getColor() : GetColorOf!(StateGetter!, State!);
                break;
            case TweenKind.LocalScale:
                From = Transform!.LocalScale;
                break;
            case TweenKind.LocalPosition:
                From = Transform!.LocalPosition;
                break;
            case TweenKind.Position:
                From = Transform!.Position;
                break;
            case TweenKind.Path:
                From = LocalPath ? Transform!.LocalPosition : Transform!.Position;
                BuildPath(ToVector3(From));
                break;
            case TweenKind.TargetColor:
                From = ColorTarget!.Color;
                break;
            case TweenKind.TargetAlpha:
                From = new Vector4(ColorTarget!.Color.a, 0f, 0f, 0f);
                break;
        }
    }

    /// <summary>
    /// Odd yoyo loops run the timeline in reverse: with Duration 2, loop 1 at local 0.5 gives 1.5.
    /// </summary>
    private double SeqTimeOf(int loop, double local) =>
        LoopKind == LoopKind.Yoyo && (loop & 1) != 0 ? Duration - local : local;

    /// <summary>Sets the driven value for a position within a loop.</summary>
    private void Evaluate(int loop, double local)
    {
        if (Kind == TweenKind.Interval)
            return;
        if (Kind == TweenKind.Sequence)
        {
            SeqGoto(SeqTimeOf(loop, local));
            return;
        }
        double d = Duration;
        // A zero-length loop counts as finished, which also avoids dividing by zero.
        float f = d <= Tolerance ? 1f : (float)Math.Clamp(local / d, 0, 1);
        if (local >= d - Tolerance)
            f = 1f;
        // Flipped before easing, so the way back retraces the same curve: 0.25 into an odd loop is
        // eased as 0.75.
        if (LoopKind == LoopKind.Yoyo && (loop & 1) != 0)
            f = 1f - f;
        float e = EaseValue(f);
        // The exact ends are copied, as the formula could miss To by rounding. Eased values
        // outside 0 to 1 are not clamped and overshoot the ends.
        Vector4 v = e == 1f ? To : e == 0f ? From : From + (To - From) * e;
        // From 2 to 5, loop 2 adds 6 and so runs from 8 to 11. Write shifts paths itself, as it
        // does not use v for them.
        if (LoopKind == LoopKind.Incremental && loop != 0)
            v += (To - From) * loop;
        Write(v, e, loop);
    }

    private float EaseValue(float f)
    {
        // Curve comes first, then CustomEase, then Ease, which is why each SetEase overload clears
        // the forms that would hide its own.
        if (Curve is not null)
            return f <= 0f ? Curve.Evaluate(0f) : Curve.Evaluate(f);
        if (CustomEase is not null)
            return CustomEase(f);
        // The default ease is looked up at each evaluation, so a change to it also reaches running
        // tweens that set none.
        return Easing.Evaluate(Ease == Ease.Unset ? System.DefaultEase : Ease, f);
    }

    private void Write(Vector4 v, float eased, int loop)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                if (SetFloat is { } setFloat)
                    setFloat(v.x);
                else
                    SetFloatOf!(StateSetter!, State!, v.x);
                break;
            case TweenKind.Vector3:
                if (SetVector is { } setVector)
                    setVector(new Vector3(v.x, v.y, v.z));
                else
                    SetVectorOf!(StateSetter!, State!, new Vector3(v.x, v.y, v.z));
                break;
            case TweenKind.Color:
                if (SetColor is { } setColor)
                    setColor(v);
                else
                    SetColorOf!(StateSetter!, State!, v);
                break;
            case TweenKind.LocalScale:
                Transform!.LocalScale = new Vector3(v.x, v.y, v.z);
                break;
            case TweenKind.LocalPosition:
                Transform!.LocalPosition = new Vector3(v.x, v.y, v.z);
                break;
            case TweenKind.Position:
                Transform!.Position = new Vector3(v.x, v.y, v.z);
                break;
            case TweenKind.Path:
            {
                var p = PathPoint(eased);
                // Incremental loops shift the whole path by the loops done.
                if (LoopKind == LoopKind.Incremental && loop != 0)
                    p += ToVector3(To - From) * loop;
                if (LocalPath)
                    Transform!.LocalPosition = p;
                else
                    Transform!.Position = p;
                break;
            }
            case TweenKind.TargetColor:
                ColorTarget!.Color = v;
                break;
            case TweenKind.TargetAlpha:
            {
                // Read afresh on each write, so red, green and blue set by other code meanwhile
                // are kept.
                var c = ColorTarget!.Color;
                c.a = v.x;
                ColorTarget.Color = c;
                break;
            }
        }
    }

    // ---- paths ----

    /// <summary>Samples of a path through that many waypoints: the start, then each segment's.</summary>
    internal static int PathSampleCount(int waypoints, PathKind kind) =>
        waypoints * (kind == PathKind.CatmullRom ? Tween.PathResolution : 1) + 1;

    // The node's path buffers go back to the system with the node, for the next path tween to take.
    internal void GiveBackPath()
    {
        System.KeepPathBuffers(_samples, _lengths);
        // Drops the references once handed over, so this node cannot write into arrays another
        // path tween has taken.
        _samples = [];
        _lengths = [];
    }

    /// <summary>
    /// Fills _samples with points and _lengths with running distances. Without waypoints the path
    /// is the start point alone and To equals it.
    /// </summary>
    private void BuildPath(Vector3 start)
    {
        var w = Waypoints ?? [];
        int controls = w.Length + 1;
        To = w.Length > 0 ? w[^1] : start;
        int perSegment = PathKind == PathKind.CatmullRom ? Tween.PathResolution : 1;
        int needed = PathSampleCount(w.Length, PathKind);
        // Arrays that are big enough are kept. Otherwise they go back to the system, and new ones
        // are allocated only if it has none to give. Three Catmull-Rom waypoints need 31 samples.
        if (_samples.Length < needed)
        {
            System.KeepPathBuffers(_samples, _lengths);
            if (!System.TakePathBuffers(needed, out _samples, out _lengths))
            {
                _samples = new Vector3[needed];
                _lengths = new float[needed];
            }
        }
        _samples[0] = start;
        _lengths[0] = 0f;
        int n = 1;
        for (int seg = 0; seg < controls - 1; seg++)
        {
            Vector3 p1 = Control(start, w, seg), p2 = Control(start, w, seg + 1);
            if (PathKind == PathKind.CatmullRom)
            {
                Vector3 p0 = Control(start, w, seg - 1), p3 = Control(start, w, seg + 2);
                // Starts at 1 because the point at 0 is the previous segment's last sample. The
                // last sample is p2 itself, so the path meets each waypoint without rounding.
                for (int k = 1; k <= perSegment; k++)
                    _samples[n++] = k == perSegment ? p2 : CatmullRom(p0, p1, p2, p3, k / (float)perSegment);
            }
            else
            {
                _samples[n++] = p2;
            }
        }
        // Samples at (0,0,0), (3,0,0) and (3,4,0) give lengths 0, 3 and 7.
        for (int i = 1; i < n; i++)
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        _sampleCount = n;
    }

    // Control point i of the path: the start, then the waypoints, with the ends repeated beyond them.
    private static Vector3 Control(Vector3 start, Vector3[] w, int i)
    {
        if (i <= 0)
            return start;
        // With two waypoints, index 1 is w[0], and indices 2 and 3 are both w[1].
        return w[Math.Min(i, w.Length) - 1];
    }

    /// <summary>
    /// Passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the bend between them.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at a fraction of the path's length (constant speed along the samples).</summary>
    private Vector3 PathPoint(float fraction)
    {
        int n = _sampleCount;
        if (n == 0)
            return ToVector3(From);
        // An ease that overshoots is held at the path's ends, unlike the straight kinds.
        if (fraction >= 1f)
            return _samples[n - 1];
        float total = _lengths[n - 1];
        if (fraction <= 0f || total <= 0f)
            return fraction <= 0f ? _samples[0] : _samples[n - 1];
        float dist = fraction * total;
        int lo = 0, hi = n - 1;
        // Narrows to the neighbouring samples around dist. For lengths 0, 3, 7 and fraction 0.5,
        // dist is 3.5, lo becomes 1, hi stays 2, and u is 0.5 / 4 = 0.125.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= dist)
                lo = mid;
            else
                hi = mid;
        }
        float segLen = _lengths[hi] - _lengths[lo];
        float u = segLen > 0f ? (dist - _lengths[lo]) / segLen : 0f;
        return Vector3.LerpUnclamped(_samples[lo], _samples[hi], u);
    }

    // ---- nested positioning (a child of a sequence) ----

    /// <summary>Puts a child at time <paramref name="x"/> of its own timeline (delay included), running its callbacks.</summary>
    private void GotoNested(double x)
    {
        if (_lost)
            return;
        if (TargetGone)
        {
            _lost = true;
            return;
        }
        // RunItem clamps the time to the child's length, so a child past its end gets the same x
        // again and is left alone, with no write and no OnUpdate.
        if (x == _nestedTime)
            return;
        double full = FullDuration;
        bool wasDone = _nestedDone;
        _nestedTime = x;
        if (x < Delay - Tolerance)
        {
            // Rewound into its delay, a started child shows its start value; one not yet started
            // writes nothing.
            if (Started)
                Evaluate(0, 0);
            _nestedDone = false;
            return;
        }
        // Happens once in the child's life: when the parent loops, From is not read again and
        // OnStart does not repeat.
        if (!Started)
        {
            Started = true;
            CaptureFrom();
            Invoke(OnStart);
            if (TargetGone)
            {
                _lost = true;
                return;
            }
        }
        int loops = Loops < 0 ? 1 : Math.Max(1, Loops);
        double y = x - Delay;
        double d = Duration;
        int prevLoop = Loop;
        bool atEnd = x >= full - Tolerance;
        if (atEnd || d <= Tolerance)
        {
            Loop = loops - 1;
            Local = d;
        }
        else
        {
            // With Delay 0.5, Duration 1, Loops 3 and x = 2.7, y is 2.2, so Loop is 2 and Local
            // 0.2.
            Loop = Math.Min(loops - 1, (int)Math.Floor(y / d));
            Local = y - Loop * d;
        }
        // A nested sequence entering another loop resets its callback items from the side it
        // enters: unfired going forward, fired going back.
        if (Kind == TweenKind.Sequence && Loop != prevLoop && LoopKind != LoopKind.Yoyo)
            SeqJump(Loop > prevLoop ? 0 : Duration);
        Evaluate(Loop, Local);
        Invoke(OnUpdate);
        // Runs once per move even if several loops were passed, and not when going back to an
        // earlier loop.
        if (Loop > prevLoop)
            Invoke(OnStep);
        // wasDone keeps OnComplete to one run per arrival at the end. Moving back before the end
        // clears the flag, so a replay runs it again.
        if (atEnd && !wasDone)
        {
            _nestedDone = true;
            Invoke(OnStep);
            Invoke(OnComplete);
        }
        else if (!atEnd)
        {
            _nestedDone = false;
        }
        if (TargetGone)
            _lost = true;
    }

    // ---- sequences ----

    /// <summary>Moves the sequence's timeline to t, running children and the callbacks crossed on the way.</summary>
    private void SeqGoto(double t)
    {
        double prev = _seqTime;
        bool first = !_seqEvaluated;
        _seqEvaluated = true;
        _seqTime = t;
        // Forward goes in list order and backward in reverse, whatever the items' At. Where two
        // children drive the same value, the later one in the list has the last word going
        // forward, the earlier one going back.
        if (t >= prev || first)
        {
            for (int i = 0; i < Items.Count; i++)
            {
                if (Dead)
                    return;
                RunItem(i, t, forward: true);
            }
        }
        else
        {
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                if (Dead)
                    return;
                RunItem(i, t, forward: false);
            }
        }
    }

    private void RunItem(int i, double t, bool forward)
    {
        var item = Items[i];
        if (item.Node is { } child)
        {
            double local = t - item.At;
            if (local < -Tolerance)
            {
                // The timeline is before this child. One that has played goes back to its start;
                // one that has not is left untouched, so it does not take its start values too
                // early.
                if (child.Started)
                    child.GotoNested(0);
                return;
            }
            // A step that jumps past the child still lands it exactly on its end: At 2, length 1
            // and t 5 give 1, not 3.
            child.GotoNested(Math.Min(local, child.FullDuration));
            return;
        }
        if (forward && !item.Fired && t + Tolerance >= item.At)
        {
            item.Fired = true;
            // Stored before the callback runs, so a callback that moves this sequence again does
            // not find the item still unfired.
            Items[i] = item;
            Invoke(item.Callback);
        }
        else if (!forward && item.Fired && t + Tolerance < item.At)
        {
            item.Fired = false;
            Items[i] = item;
            Invoke(item.Callback);
        }
    }

    /// <summary>Moves the timeline to t without running callbacks: a loop restart or a silent completion.</summary>
    private void SeqJump(double t)
    {
        _seqTime = t;
        _seqEvaluated = true;
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item.Node is null)
            {
                // The t > 0 test leaves callbacks at time 0 unfired after a restart; otherwise
                // they would be skipped in the new loop.
                item.Fired = t > 0 && item.At <= t + Tolerance;
                Items[i] = item;
            }
        }
    }

    public void AddItem(double at, TweenNode? node, TweenCallback callback)
    {
        Items.Add(new Item { At = at, Node = node, Callback = callback });
        // The child's length is read now, so its delay, loops and duration must be set before it
        // is added to count towards the sequence's.
        double end = at + (node is null ? 0 : node.FullDuration);
        if (end > Duration)
            Duration = (float)end;
    }

    /// <summary>
    /// Makes room at the front: items at 0 and 1 in a sequence of length 2, shifted by 0.5, end up
    /// at 0.5 and 1.5 with length 2.5.
    /// </summary>
    public void ShiftItems(double by)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            item.At += by;
            Items[i] = item;
        }
        Duration += (float)by;
    }

    private static Vector3 ToVector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>
    /// A callback that throws is logged and the tween goes on as if it had returned. Getters,
    /// setters and custom eases are not called through here, so their exceptions reach the caller
    /// of Tick.
    /// </summary>
    private void Invoke(in TweenCallback action)
    {
        if (!action.IsSet)
            return;
        try
        {
            action.Run();
        }
        catch (Exception e)
        {
            Log.Error($"Tween callback failed: {e}");
        }
    }
}
