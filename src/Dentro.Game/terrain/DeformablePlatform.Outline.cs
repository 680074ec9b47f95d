namespace Dentro.Game;

// The routines that drive the block's outline.
public partial class DeformablePlatform
{
    public const float PulseTime = 1f;
    public const float FadeOffTime = 0.5f;
    public const float FlashHoldTime = 0.5f;
    public const float FlashFadeTime = 1f;

    /// <summary>
    /// Runs for the block's life, one step a frame: while a reset beam touches the block (and it is not reforming)
    /// the outline breathes between 0.3 and 1; otherwise it keeps fading over 0.5 s from where it stands.
    /// </summary>
    public IEnumerator<Wait> PulsingOutline()
    {
        var steps = new OutlineSteps(this);
        steps.Rearm();
        return steps;
    }

    private OutlineSteps? _outline;

    // The block's outline routine, made with the block and started under the routine's name.
    private void StartPulsingOutline()
    {
        var steps = _outline is { Busy: false } kept ? kept : _outline = new OutlineSteps(this);
        steps.Rearm();
        if (StartRoutine(steps, nameof(PulsingOutline)).IsDone)
            steps.Dispose();
    }

    // The outline's loop: a pulse while the beam touches the block, then a fade from the last intensity that runs its
    // 0.5 s (or until the beam comes back or a reform starts), a frame's pause, and again.
    private sealed class OutlineSteps(DeformablePlatform owner) : RoutineSteps
    {
        private const int Pulsing = 1;
        private const int Fading = 2;
        private const int Pausing = 3;

        private float _last;
        private float _timer;
        private float _from;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            var o = owner;
            int step = Step;
            if (step == 0)
                _last = 0f;
            if (step is 0 or Pausing)
                _timer = 0f;
            if (step is 0 or Pausing or Pulsing)
            {
                if (o.InsideResetBeam && !o._reforming)
                {
                    _last = Scalar.Clamp01(0.3f + 0.7f * PingPong(_timer, PulseTime));
                    o.SetOutline(_last);
                    _timer += o.World.Time.DeltaTime;
                    Step = Pulsing;
                    return true;
                }
                _timer = 0f;
                _from = _last;
            }
            if (_timer < FadeOffTime && !o.InsideResetBeam && !o._reforming)
            {
                _last = _from - _from * _timer / FadeOffTime;
                o.SetOutline(_last);
                _timer += o.World.Time.DeltaTime;
                Step = Fading;
                return true;
            }
            Step = Pausing;
            return true;
        }
    }

    /// <summary>Lights outline and block up fully for 0.5 s and fades them over 1 s; restarts a running flash. Nothing on an immune block.</summary>
    public void FlashPlatform()
    {
        if (immuneResetField)
            return;
        StopRoutine(FlashName);
        var steps = _flash is { Busy: false } kept ? kept : _flash = new FlashSteps(this);
        steps.Rearm();
        StartRoutine(steps, FlashName);
    }

    private const string FlashName = "FlashPlatformCoroutine";
    private FlashSteps? _flash;

    // The flash, kept as blocks flash at every hit: full for the hold time, then a fade of one step a frame.
    private sealed class FlashSteps(DeformablePlatform owner) : RoutineSteps
    {
        private float _t;
        private PlatformHighlighter? _h;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step == 0)
            {
                _h = owner._highlighter;
                if (_h != null)
                    _h.Highlight = true;
                owner.SetOutline(1f);
                wait = Wait.ForSeconds(FlashHoldTime);
                _t = 0f;
                Step = 1;
                return true;
            }
            if (Step == 2)
                _t += owner.World.Time.DeltaTime;
            Step = 2;
            if (_t < FlashFadeTime)
            {
                owner.SetOutline(1f - _t / FlashFadeTime);
                return true;
            }
            owner.SetOutline(0f);
            if (_h != null)
                _h.Highlight = false;
            _h = null;
            return false;
        }
    }

    // Rises from 0 to length over length seconds, falls back over the next, and so on.
    private static float PingPong(float t, float length)
    {
        float m = t % (2f * length);
        return length - MathF.Abs(m - length);
    }

    private void SetOutline(float intensity)
    {
        if (_highlighter != null)
            _highlighter.SetIntensity(intensity);
    }
}
