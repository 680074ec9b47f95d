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
        float last = 0f;
        while (true)
        {
            float timer = 0f;
            while (InsideResetBeam && !_reforming)
            {
                last = Scalar.Clamp01(0.3f + 0.7f * PingPong(timer, PulseTime));
                SetOutline(last);
                timer += World.Time.DeltaTime;
                yield return Wait.NextFrame;
            }
            timer = 0f;
            float f0 = last;
            while (timer < FadeOffTime && !InsideResetBeam && !_reforming)
            {
                last = f0 - f0 * timer / FadeOffTime;
                SetOutline(last);
                timer += World.Time.DeltaTime;
                yield return Wait.NextFrame;
            }
            yield return Wait.NextFrame;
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
