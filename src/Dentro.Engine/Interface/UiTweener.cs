namespace Dentro.Engine.Interface;

/// <summary>
/// A toolkit tween configured in content: over <see cref="Duration"/> seconds (after <see cref="Delay"/>) its factor
/// runs from 0 to 1 (forward) or 1 to 0 (reverse); <see cref="Curve"/> (over 0..1, linear when empty) maps it to the
/// amount a subclass applies between its from and to values. It plays while enabled, on unscaled time when
/// <see cref="IgnoreTimeScale"/>. A <see cref="UiTweenStyle.Once"/> tween that reaches its end applies the end value,
/// switches itself off and runs its finish listeners (each held once however often it is added), every time it
/// finishes. Playing towards the end it already stands at finishes in the next frame.
/// </summary>
public abstract class UiTweener : Behaviour
{
    public float Duration = 1f;
    public float Delay;
    public AnimationCurve Curve = new();
    public bool IgnoreTimeScale = true;
    public UiTweenStyle Style = UiTweenStyle.Once;

    /// <summary>Finish listeners; content binds calls here.</summary>
    public ActionList OnFinished = new();

    private float _factor;
    private float _delayLeft = -1f;
    private bool _forward = true;

    /// <summary>Where the tween stands, 0 (beginning) to 1 (end).</summary>
    public float Factor => _factor;

    /// <summary>True when playing (or last played) forward.</summary>
    public bool IsForward => _forward;

    /// <summary>Plays towards the end from where it stands.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays back towards the beginning from where it stands.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _forward = forward;
        _delayLeft = Delay;
        Enabled = true;
    }

    /// <summary>Puts the tween at the beginning of its current direction (0 forward, 1 reverse) and applies it.</summary>
    public void ResetToBeginning()
    {
        _factor = _forward ? 0f : 1f;
        _delayLeft = Delay;
        Sample(_factor, false);
    }

    /// <summary>Adds a finish listener unless it is already there.</summary>
    public void AddOnFinished(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!OnFinished.Contains(listener))
            OnFinished.Add(listener);
    }

    public bool RemoveOnFinished(Action listener) => OnFinished.Remove(listener);

    /// <summary>Makes <paramref name="listener"/> the only finish listener.</summary>
    public void SetOnFinished(Action listener)
    {
        OnFinished.Clear();
        AddOnFinished(listener);
    }

    /// <summary>Applies the tween at a factor without playing it.</summary>
    public void Sample(float factor, bool finished)
    {
        float t = Scalar.Clamp01(factor);
        float v = Curve.Length == 0 ? t : Curve.Evaluate(t);
        Apply(v, finished);
    }

    /// <summary>Applies the curve's value: 0 is the from value, 1 the to value (others extrapolate).</summary>
    protected abstract void Apply(float amount, bool finished);

    protected internal override void Update() => Advance(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds (the frame does this while it is enabled).</summary>
    public void Advance(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
                return;
            dt = -_delayLeft;
        }
        _delayLeft = 0f;
        float step = Duration > 0f ? dt / Duration : 1f;
        _factor += _forward ? step : -step;
        switch (Style)
        {
            case UiTweenStyle.Loop when _factor > 1f || _factor < 0f:
                _factor -= MathF.Floor(_factor);
                break;
            case UiTweenStyle.PingPong when _factor > 1f:
                _factor = 2f - _factor;
                _forward = false;
                break;
            case UiTweenStyle.PingPong when _factor < 0f:
                _factor = -_factor;
                _forward = true;
                break;
        }
        bool done = Style == UiTweenStyle.Once && (_forward ? _factor >= 1f : _factor <= 0f);
        if (!done)
        {
            Sample(_factor, false);
            return;
        }
        _factor = _forward ? 1f : 0f;
        Sample(_factor, true);
        Enabled = false;
        OnFinished.Invoke();
    }
}
